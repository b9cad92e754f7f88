/*
 * Shapes of the bodies the handlers in Endpoints read and return; a nullable member marks a value
 * that may be absent, such as Rank and Best for an account without an accepted run or a Name not
 * yet set.
 */
namespace Plummet.Server;

internal sealed record NewAccountReply(long AccountId, string Secret, string Token, DateTimeOffset ExpiresAt);

internal sealed record SignInRequest(string? Secret);

internal sealed record SessionReply(long AccountId, string Token, DateTimeOffset ExpiresAt, string? Name, int Picture, int ReachedLevel);

internal sealed record ProfileRequest(string? Name, int Picture);

internal sealed record MeReply(long AccountId, string? Name, int Picture, int ReachedLevel, long? Rank, int? Best);

internal sealed record EntryReply(long Rank, long AccountId, string Name, int Picture, int Score);

internal sealed record PageReply(string Statistic, long Offset, IReadOnlyList<EntryReply> Entries);

internal sealed record SubmitReply(bool Accepted, bool Duplicate, int Score, long? Rank, int ReachedLevel);
