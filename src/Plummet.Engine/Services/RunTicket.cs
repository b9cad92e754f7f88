namespace Plummet.Engine;

/// <summary>
/// A run the leaderboard dealt: the seed both random sources start from and the server's signed
/// token that binds it to one account. The token is opaque here; only the server reads it.
/// </summary>
public sealed record RunTicket(string Token, ulong Seed, DateTimeOffset Expires);
