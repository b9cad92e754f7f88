namespace Plummet.Server.Verification;

/// <summary>
/// Tells a run the game cannot play back from a server that cannot verify. A playback that
/// crashed counts against its run only while the verifier is working, that is when the latest
/// verification of another run ended in a verdict; a run with <see cref="Limit"/> such crashes
/// is refused for good (the player keeps its replay). A verifier that crashes on every run, a full
/// disk or a game that cannot be started never counts against a run: those stay transient. The
/// counts are this server's, kept for the latest runs only.
/// </summary>
internal sealed class RunFaults
{
    public const int Limit = 3;

    private const int Kept = 4096;

    private readonly Lock gate = new();
    private readonly Dictionary<string, int> crashes = new(StringComparer.Ordinal);
    private readonly Queue<string> counted = new();

    // The latest run a verification ended for, and the latest before it of another run.
    private (string Run, bool Worked)? latest;
    private (string Run, bool Worked)? before;

    /// <summary>A verification of the run ended in a verdict, whichever: the verifier works.</summary>
    public void Worked(byte[] hash)
    {
        string run = Convert.ToHexString(hash);
        lock (gate)
        {
            crashes.Remove(run);
            Ended(run, worked: true);
        }
    }

    /// <summary>A verification of the run ended without one for a reason of the server's (no disk, no game).</summary>
    public void Failed(byte[] hash)
    {
        lock (gate)
        {
            Ended(Convert.ToHexString(hash), worked: false);
        }
    }

    /// <summary>The run's playback crashed; true once it has done so <see cref="Limit"/> times while other runs verified.</summary>
    public bool Crashed(byte[] hash)
    {
        string run = Convert.ToHexString(hash);
        lock (gate)
        {
            (string Run, bool Worked)? other = latest?.Run == run ? before : latest;
            Ended(run, worked: false);
            if (other is not (_, true))
            {
                return false;
            }
            if (!crashes.TryGetValue(run, out int n))
            {
                if (crashes.Count >= Kept)
                {
                    while (counted.TryDequeue(out string? oldest) && !crashes.Remove(oldest))
                    {
                    }
                }
                counted.Enqueue(run);
            }
            crashes[run] = ++n;
            return n >= Limit;
        }
    }

    private void Ended(string run, bool worked)
    {
        if (latest?.Run != run)
        {
            before = latest;
        }
        latest = (run, worked);
    }
}
