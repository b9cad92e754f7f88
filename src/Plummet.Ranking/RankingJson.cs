using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plummet.Ranking;

// What the client and the leaderboard server say to each other. The serialiser's code for these is
// generated at build time, so the trimmed and native builds keep every member they need.
internal sealed record Reply(long AccountId, string Token, DateTimeOffset ExpiresAt, string? Name, string? Secret, int Picture);

internal sealed record Entry(long Rank, string Name, int Score, int Picture);

internal sealed record Page(List<Entry> Entries);

internal sealed record Me(long? Rank, int? Best);

internal sealed record SecretBody(string Secret);

internal sealed record TicketBody(string Ticket, string Seed, DateTimeOffset ExpiresAt);

internal sealed record ProfileBody(string Name, int Picture);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Page))]
[JsonSerializable(typeof(Me))]
[JsonSerializable(typeof(Reply))]
[JsonSerializable(typeof(SecretBody))]
[JsonSerializable(typeof(TicketBody))]
[JsonSerializable(typeof(ProfileBody))]
internal sealed partial class RankingJson : JsonSerializerContext;
