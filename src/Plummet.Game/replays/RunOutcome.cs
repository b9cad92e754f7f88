namespace Plummet.Game;

/// <summary>How a run ended: its score, the levels it finished, whether a loss ended it, its frames and the state hash at its end.</summary>
public sealed record RunOutcome(int Score, int Levels, bool Lost, int Frames, ulong StateHash)
{
    public string Ending => Lost ? "loss" : "quit";
}
