namespace Plummet.Game;

/// <summary>
/// The first checkpoint at which a playback's scene differed from the recording's: its number
/// (from 1), the frames played before it, the recorded time there in seconds, and both hashes.
/// </summary>
public sealed record ReplayDeparture(int Checkpoint, int Frame, double Seconds, uint Recorded, uint Played)
{
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it departs at checkpoint {Checkpoint}, t={Seconds:0.00}s (after frame {Frame}; recorded {Recorded:x8}, played {Played:x8})");
}
