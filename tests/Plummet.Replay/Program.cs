using System.Globalization;

namespace Plummet.Replay;

/// <summary>`dotnet Plummet.Replay.dll [seed] [frames]` prints the state hash of a scripted run, so that runs in separate processes can be compared.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ulong seed = args.Length > 0 ? ulong.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : ReplayRun.DefaultFrames;
        Console.WriteLine(ReplayRun.Hash(seed, frames));
        return 0;
    }
}
