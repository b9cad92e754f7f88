using System.Globalization;
using Plummet.Game;

namespace Plummet.Headless;

/// <summary>A headless run as asked for: the bot's run (seed, limits, mode) or a replay to check.</summary>
internal sealed class HeadlessCommand
{
    public string? DataDir { get; set; }

    public ulong? Seed { get; set; }

    /// <summary>Stop after this many frames (0 = no frame limit).</summary>
    public int Frames { get; set; }

    /// <summary>Stop after this many finished levels (0 = no level limit).</summary>
    public int Levels { get; set; }

    /// <summary>Play endless mode instead of the game's levels.</summary>
    public bool Endless { get; set; }

    /// <summary>Play the daily drop of the given seed: main-game levels, every attempt from a fresh profile, never submitted.</summary>
    public bool Daily { get; set; }

    /// <summary>Play this recorded run and check it instead of letting the bot play.</summary>
    public string? Replay { get; set; }

    /// <summary>Play replays sent on standard input back to back (the leaderboard's verifier).</summary>
    public bool Verify { get; set; }

    public bool Help { get; set; }

    public bool Version { get; set; }
}

/// <summary>The headless executable's own command line; the desktop parses the same options in its own and hands them over.</summary>
internal static class HeadlessCommandLine
{
    public const string Usage = """
        usage: plummet-headless --frames N | --levels N [--seed N] [--mode main|endless|daily] [--data-dir DIR]
               plummet-headless --replay FILE      play a recorded run as fast as possible, print its figures and check them
               plummet-headless --verify           play replays sent on standard input back to back (the leaderboard's verifier)
               plummet-headless save show [--data-dir DIR]   print the save files of a data folder
          --frames N            stop after N frames
          --levels N            stop after N finished levels (with --frames: whichever comes first)
          --seed N              seed the game's random numbers (a whole number)
          --mode MODE           main (the levels, the default), endless, or daily (the day's board of --seed N
                                from a fresh profile, as the daily drop plays it; never submitted)
          --data-dir DIR        keep the run's saves in DIR (default: a fresh folder, removed afterwards)
          --headless            accepted, as the desktop game takes it; this program never opens a window
          --version             print the version
          --help                show this help
        """;

    public static HeadlessCommand Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HeadlessCommand();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value() => i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) ? null : args[++i];
            switch (a)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--verify":
                    o.Verify = true;
                    break;
                case "--headless":
                case "--verbose":
                    break;
                case "--mode":
                    {
                        string? v = Value();
                        if (PlayModes.Named(v) is not PlayMode mode)
                        {
                            error = $"--mode needs main, endless or daily, got '{v ?? ""}'";
                            return o;
                        }
                        o.Endless = mode == PlayModes.Endless;
                        o.Daily = mode == PlayModes.Daily;
                        break;
                    }
                case "--levels":
                case "--frames":
                    {
                        if (!TryParseCount(a, Value(), out int n, out error))
                        {
                            return o;
                        }
                        if (a == "--levels")
                        {
                            o.Levels = n;
                        }
                        else
                        {
                            o.Frames = n;
                        }
                        break;
                    }
                case "--seed":
                    {
                        if (!TryParseSeed(Value(), out ulong seed, out error))
                        {
                            return o;
                        }
                        o.Seed = seed;
                        break;
                    }
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                    {
                        error = "--data-dir needs a folder";
                        return o;
                    }
                    break;
                case "--replay":
                    o.Replay = Value();
                    if (string.IsNullOrWhiteSpace(o.Replay))
                    {
                        error = "--replay needs a replay file";
                        return o;
                    }
                    break;
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return o;
            }
        }
        if (o.Help || o.Version)
        {
            return o;
        }
        if (o.Replay != null && o.Verify)
        {
            error = "--replay plays one file and --verify the runs on standard input: give one of them";
        }
        else if ((o.Replay != null || o.Verify) && (o.Levels > 0 || o.Seed != null || o.Frames > 0 || o.Endless || o.Daily || o.DataDir != null))
        {
            error = (o.Verify ? "--verify plays recorded runs" : "--replay plays a recorded run") + ": it takes no --levels, --frames, --seed, --mode or --data-dir";
        }
        else if (o.Replay == null && !o.Verify && o.Frames == 0 && o.Levels == 0)
        {
            error = "--headless needs --frames N or --levels N";
        }
        else if (o.Levels > 0 && o.Endless)
        {
            error = "--levels only works in the main game";
        }
        else if (o.Daily && o.Seed == null)
        {
            error = "--mode daily plays the board of a day's seed: give it with --seed N";
        }
        return o;
    }

    /// <summary>A positive whole number given to <paramref name="option"/>; false, with the line to show, when it is missing or not one.</summary>
    public static bool TryParseCount(string option, string? v, out int n, out string? error)
    {
        n = 0;
        error = v == null ? option + " needs a value (a positive whole number)"
            : !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) || n < 1 ? $"{option} needs a positive whole number, got '{v}'"
            : null;
        return error == null;
    }

    /// <summary>A seed given to --seed; false, with the line to show, when it is missing or not one.</summary>
    public static bool TryParseSeed(string? v, out ulong seed, out string? error)
    {
        seed = 0;
        error = v == null ? "--seed needs a value (a whole number)"
            : !ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out seed) ? $"--seed needs a whole number from 0 to {ulong.MaxValue}, got '{v}'"
            : null;
        return error == null;
    }
}
