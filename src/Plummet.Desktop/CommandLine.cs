using System.Globalization;

namespace Plummet.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
internal sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? DataDir { get; set; }

    public ulong? Seed { get; set; }

    public bool Fullscreen { get; set; }

    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>Quit after this many frames (0 = run until the window closes).</summary>
    public int Frames { get; set; }

    public string? Screenshot { get; set; }

    public bool Help { get; set; }

    /// <summary>Run the small built-in showcase scene instead of the game.</summary>
    public bool Demo { get; set; }

    /// <summary>The bot plays the game in the window (attract mode).</summary>
    public bool Autoplay { get; set; }

    /// <summary>Run the bot without a window as fast as possible and print one JSON line.</summary>
    public bool Headless { get; set; }

    /// <summary>With --headless: stop after this many finished levels (0 = no level limit).</summary>
    public int Levels { get; set; }

    /// <summary>Play this recorded run (in the window, or with --headless as fast as possible).</summary>
    public string? Replay { get; set; }

    /// <summary>Only check a saved screenshot (used by CI) and exit.</summary>
    public string? CheckScreenshot { get; set; }
}

/// <summary>Parses the command line; every mistake becomes one line that says what was wrong.</summary>
internal static class CommandLine
{
    public const string Usage = """
        usage: plummet [options]
               plummet save show [--data-dir DIR]   print the save files of a data folder
          --data-dir DIR        keep saves in DIR instead of the per-user data folder
          --seed N              seed the game's random numbers (a whole number)
          --windowed            start in a window (the default)
          --fullscreen          start full screen (F11 or Alt+Enter toggles)
          --size WxH            window size in pixels, e.g. 540x960
          --frames N            quit after N frames
          --screenshot FILE     save the last frame as a PNG picture
          --demo                show the built-in demo scene
          --autoplay            let the bot play in the window (attract mode)
          --headless            no window: the bot plays as fast as possible, then one JSON line of figures
          --levels N            with --headless: stop after N finished levels (with --frames: whichever comes first)
          --replay FILE         play a recorded run: in the window (Esc or Space pauses, 1 2 3 4 play at
                                0.5x 1x 2x 4x, R restarts), or with --headless print its figures and check them
          --check-screenshot FILE  check that FILE is a PNG with more than one colour, then exit
          --help                show this help
        replays of the last 20 runs and the best run are kept in the data folder's replays folder.
        keys: Esc pauses and resumes, F11 or Alt+Enter toggles full screen; hold the left mouse button and drag to steer.
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        bool windowed = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--windowed":
                    windowed = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--levels":
                    {
                        string? v = Value();
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = $"--levels needs a positive whole number, got '{v ?? ""}'";
                            return o;
                        }
                        o.Levels = n;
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
                case "--seed":
                    {
                        string? v = Value();
                        if (v == null || !ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                        {
                            error = $"--seed needs a whole number from 0 to {ulong.MaxValue}, got '{v ?? ""}'";
                            return o;
                        }
                        o.Seed = seed;
                        break;
                    }
                case "--size":
                    {
                        string? v = Value();
                        if (!TryParseSize(v, out int w, out int h))
                        {
                            error = $"--size needs WIDTHxHEIGHT between 100 and 16384, e.g. 540x960, got '{v ?? ""}'";
                            return o;
                        }
                        o.Width = w;
                        o.Height = h;
                        break;
                    }
                case "--frames":
                    {
                        string? v = Value();
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        {
                            error = $"--frames needs a positive whole number, got '{v ?? ""}'";
                            return o;
                        }
                        o.Frames = n;
                        break;
                    }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot))
                    {
                        error = "--screenshot needs a file name";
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
                case "--check-screenshot":
                    o.CheckScreenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.CheckScreenshot))
                    {
                        error = "--check-screenshot needs a file name";
                        return o;
                    }
                    break;
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return o;
            }
        }
        if (windowed && o.Fullscreen)
        {
            error = "--windowed and --fullscreen cannot be used together";
        }
        else if (o.Replay != null && (o.Autoplay || o.Demo || o.Levels > 0 || o.Seed != null))
        {
            error = "--replay plays a recorded run: it takes no --autoplay, --demo, --levels or --seed";
        }
        else if (o.Headless && o.Replay == null && o.Frames == 0 && o.Levels == 0)
        {
            error = "--headless needs --frames N or --levels N";
        }
        else if (o.Levels > 0 && !o.Headless)
        {
            error = "--levels only works with --headless";
        }
        return o;
    }

    private static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        if (text == null)
        {
            return false;
        }
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 100 and <= 16384 && h is >= 100 and <= 16384;
    }
}
