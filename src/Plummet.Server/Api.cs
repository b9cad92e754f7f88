namespace Plummet.Server;

internal sealed record NewAccountReply(long AccountId, string Secret, string Token, DateTimeOffset ExpiresAt, string? Name = null);

internal sealed record SignInRequest(string? Secret);

internal sealed record SessionReply(long AccountId, string Token, DateTimeOffset ExpiresAt, string? Name, int Picture, int ReachedLevel);

internal sealed record ProfileRequest(string? Name, int Picture);

internal sealed record MeReply(long AccountId, string? Name, int Picture, int ReachedLevel, long? Rank, int? Best);

internal sealed record EntryReply(long Rank, long AccountId, string Name, int Picture, int Score);

/// <summary>A page of the board; <c>Next</c>, when the page is full, asks for the page after it (<c>?after=</c>), read from there however deep.</summary>
internal sealed record PageReply(string Statistic, long Offset, IReadOnlyList<EntryReply> Entries, string? Next = null);

internal sealed record SubmitReply(bool Accepted, bool Duplicate, int Score, long? Rank, int ReachedLevel);

/// <summary>A run ticket: the signed ticket, the seed the run starts from (as text: it is 64 bits), and its issue and last moment.</summary>
internal sealed record TicketReply(string Ticket, string Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>A run stored for verification: its number, to ask about at /v1/runs/{id}, and "checking".</summary>
internal sealed record RunCheckingReply(long Run, string State);

/// <summary>Where a stored run stands: "checking", "accepted" (with its score, the account's rank and reached level) or "refused" (with the reason).</summary>
internal sealed record RunReply(long Run, string State, string? Reason, int? Score, long? Rank, int? ReachedLevel);
