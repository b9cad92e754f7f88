namespace Plummet.Server.Daily;

/// <summary>Today's drop: its day, its seed (as text: it is 64 bits) and when its board closes to new runs.</summary>
internal sealed record DailyReply(string Day, string Seed, DateTimeOffset EndsAt, DateTimeOffset ClosesAt);

/// <summary>A daily ticket: the signed ticket, the day and its seed, its issue and last moment.</summary>
internal sealed record DailyTicketReply(string Ticket, string Day, string Seed, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);

/// <summary>A page of a day's board.</summary>
internal sealed record DailyBoardReply(string Day, string Seed, long Offset, IReadOnlyList<EntryReply> Entries);

internal sealed record DailySubmitReply(bool Accepted, bool Duplicate, string Day, int Score, long? Rank, int? Best);

internal sealed record StreakReply(long AccountId, int Days, int Longest, string? LastDay);
