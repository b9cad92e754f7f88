namespace Plummet.Contract;

public sealed record NewAccountReply(long AccountId, string Secret, string Token, DateTimeOffset ExpiresAt, string? Name = null);

public sealed record SignInRequest(string? Secret);

public sealed record SessionReply(long AccountId, string Token, DateTimeOffset ExpiresAt, string? Name, int Picture, int ReachedLevel);

public sealed record ProfileRequest(string? Name, int Picture);

public sealed record MeReply(long AccountId, string? Name, int Picture, int ReachedLevel, long? Rank, int? Best);

public sealed record EntryReply(long Rank, long AccountId, string Name, int Picture, int Score);

/// <summary>A page of the board; <c>Next</c>, when the page is full, asks for the page after it (<c>?after=</c>), read from there however deep.</summary>
public sealed record PageReply(string Statistic, long Offset, IReadOnlyList<EntryReply> Entries, string? Next = null);

public sealed record SubmitReply(bool Accepted, bool Duplicate, int Score, long? Rank, int ReachedLevel);

/// <summary>A run ticket: the signed ticket, the seed the run starts from (as text: it is 64 bits), and its issue and last moment.</summary>
public sealed record TicketReply(string Ticket, string Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>A run stored for checking (202, with Location at its <see cref="Routes.Run"/>).</summary>
public sealed record RunCheckingReply(long Run, string State);

/// <summary>A submitted run's state (<see cref="RunStates"/>); once accepted, what <see cref="SubmitReply"/> says.</summary>
public sealed record RunReply(long Run, string State, string? Reason = null, int? Score = null, long? Rank = null, int? ReachedLevel = null);
