/*
 * Stands in for the ranking service in tests: it reports nobody signed in, returns an empty
 * leaderboard and keeps what SubmitRun receives.
 */
using Plummet.Engine;

namespace Plummet.Tests.Game.Replays;

/// <summary>A leaderboard that only notes the runs handed to it, with their tickets.</summary>
internal sealed class SubmitLog : IRankingService
{
    public List<byte[]> Runs { get; } = new();

    public List<RunTicket?> Tickets { get; } = new();

    public string TitleId => "test";

    public bool IsSignedInSocial => false;

    public bool IsSignedInBackend => false;

    public string UserName => "";

    public string? UserPicture => null;

    /// <summary>
    /// Neither callback is invoked, so code that waits for a sign-in result gets none from this
    /// service.
    /// </summary>
    public void SignIn(Action? onSuccess, Action? onFailure)
    {
    }

    public void SignOut()
    {
    }

    public void UpdateStatistic(string statistic, int value, Action? done)
    {
    }

    public IReadOnlyList<(string Name, int Value)> Leaderboard(string statistic) => [];

    /// <summary>
    /// Both lists grow together, null tickets included, so Tickets[i] belongs to Runs[i]. The
    /// statistic and score are dropped.
    /// </summary>
    public void SubmitRun(string statistic, int score, byte[] replay, RunTicket? ticket)
    {
        Runs.Add(replay);
        Tickets.Add(ticket);
    }
}
