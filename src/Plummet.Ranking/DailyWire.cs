using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plummet.Ranking;

/// <summary>Today's drop as the server names it: the day (yyyy-MM-dd), its seed and when its board closes.</summary>
public sealed record DailyDrop(string Day, ulong Seed, DateTimeOffset ClosesAt);

/// <summary>One player's best on a day's board.</summary>
public sealed record DailyEntry(long Rank, long AccountId, string Name, int Picture, int Score);

/// <summary>What the server said to a daily run: accepted (with its rank on its day's board), or why not and whether to send it again.</summary>
public sealed record DailySent(bool Accepted, bool Retry, string? Reason, long? Rank, int? Best);

// The daily routes' bodies, as the server writes them. The serialiser's code for these is
// generated at build time, so the trimmed and native builds keep every member they need.
internal sealed record DailyBody(string Day, string Seed, DateTimeOffset EndsAt, DateTimeOffset ClosesAt);

internal sealed record DailyTicketBody(string Ticket, string Day, string Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

internal sealed record DailyBoardBody(string Day, string Seed, long Offset, List<DailyEntry> Entries);

internal sealed record DailySubmitBody(bool Accepted, bool Duplicate, string Day, int Score, long? Rank, int? Best);

internal sealed record StreakBody(long AccountId, int Days, int Longest, string? LastDay);

internal sealed record ProblemBody(string? Detail);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(DailyBody))]
[JsonSerializable(typeof(DailyTicketBody))]
[JsonSerializable(typeof(DailyBoardBody))]
[JsonSerializable(typeof(DailySubmitBody))]
[JsonSerializable(typeof(StreakBody))]
[JsonSerializable(typeof(ProblemBody))]
internal sealed partial class DailyJson : JsonSerializerContext;
