using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// What becomes of a finished run: it goes into the data folder's replays and, with the ticket it
/// started from, to the leaderboard (the bot's runs never do). A host calls <see cref="Keep"/> for
/// every run its <see cref="RunRecorder"/> hands over, on whatever thread suits it (the window's
/// worker, a headless run's own), so every host keeps runs alike. A replays folder that takes no
/// files is said once and play goes on.
/// </summary>
public sealed class RunKeeping
{
    // The one statistic the game ranks runs on.
    private const string Statistic = "Default";

    private readonly ReplayLibrary library;
    private readonly IRankingService ranking;
    private readonly Action<string> logError;
    private bool failed;

    public RunKeeping(ReplayLibrary library, IRankingService ranking, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(ranking);
        ArgumentNullException.ThrowIfNull(logError);
        this.library = library;
        this.ranking = ranking;
        this.logError = logError;
    }

    /// <summary>Keeps one finished run; one run at a time.</summary>
    public void Keep(ReplayFile run, RunTicket? ticket)
    {
        ArgumentNullException.ThrowIfNull(run);
        // A leaderboard that checks scores gets every run with its replay and ticket; it sends
        // them in the background. A replays folder that takes no files must not cost the run
        // its place on the board, so each goes on whatever the other did. The run is
        // encoded once for both: at the best compression that is most of the work.
        byte[] bytes = run.Encode();
        try
        {
            if (!run.Start.Bot)
            {
                ranking.SubmitRun(Statistic, run.Outcome.Score, bytes, ticket);
            }
        }
        finally
        {
            try
            {
                library.Keep(run, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failed)
                {
                    failed = true;
                    logError("could not keep the replay: " + e.Message);
                }
            }
        }
    }
}
