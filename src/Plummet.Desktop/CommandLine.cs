/*
 * Turns the argument list into one DesktopOptions object, or into a single line naming a mistake.
 * Parse works in two passes: a loop reads the arguments in order and fills the options, then a
 * chain of checks refuses combinations that make no sense together. The loop leaves at the first
 * bad argument, and the chain reports the first conflict it meets, so one message comes out at a
 * time. The options object comes back even when a message is set, possibly half filled, so a
 * caller has to look at the error before using it.
 */
using System.Globalization;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
internal sealed class DesktopOptions
{
    /// <summary>
    /// Null when not given; a blank folder name is refused while parsing.
    /// </summary>
    public string? DataDir { get; set; }

    /// <summary>
    /// Null means no seed was asked for, which differs from a seed of 0: the checks for --replay
    /// and --mode daily test for null, so --seed 0 counts as given.
    /// </summary>
    public ulong? Seed { get; set; }

    /// <summary>True for --fullscreen, false for --windowed, null when neither was given (the saved state holds).</summary>
    public bool? Fullscreen { get; set; }

    /// <summary>The window size asked for with --size; null when not given (the saved or fitted size holds).</summary>
    public int? Width { get; set; }

    /// <summary>
    /// Set together with Width from the same --size value, so both are null or both are in range.
    /// </summary>
    public int? Height { get; set; }

    /// <summary>Every log line to the terminal too.</summary>
    public bool Verbose { get; set; }

    public bool Version { get; set; }

    /// <summary>Left out of the help: the release script has the icon files written into this folder.</summary>
    public string? WriteIcons { get; set; }

    /// <summary>For window tests: the bot writes the steering key it would hold to this file, and a script presses it.</summary>
    public string? AdviseKeys { get; set; }

    /// <summary>One of the alternative steering components to try in the demo scene.</summary>
    public string? Steering { get; set; }

    /// <summary>Quit after this many frames (0 = run until the window closes).</summary>
    public int Frames { get; set; }

    /// <summary>
    /// Where the picture is written; asking for it rules out --headless.
    /// </summary>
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

    /// <summary>Play endless mode instead of the game's levels (--mode endless).</summary>
    public bool Endless { get; set; }

    /// <summary>With --headless: play the daily drop of --seed N (--mode daily).</summary>
    public bool Daily { get; set; }

    /// <summary>Open on the ball-selection screen (--mode balls), to look at it without losing a run first.</summary>
    public bool Balls { get; set; }

    /// <summary>The scene to start in.</summary>
    public int StartScene => Balls ? SceneIndex.BallSelection : (Endless ? PlayModes.Endless : PlayModes.Main).Scene;

    /// <summary>Play this recorded run (in the window, or with --headless as fast as possible).</summary>
    public string? Replay { get; set; }

    /// <summary>A recorded run raced as a ghost in the window's runs (--ghost FILE).</summary>
    public string? Ghost { get; set; }

    /// <summary>Only check a saved screenshot (used by CI) and exit.</summary>
    public string? CheckScreenshot { get; set; }
}

/// <summary>Parses the command line; every mistake becomes one line that says what was wrong.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Repeats by hand the steering names of SteeringNames, so a change there needs one here too.
    /// The "save show" form is not known to Parse, which would answer "unknown option 'save'"; that
    /// command has to be picked out before Parse is called.
    /// </summary>
    public const string Usage = """
        usage: plummet [options]
               plummet save show [--data-dir DIR]   print the save files of a data folder
          --data-dir DIR        keep saves in DIR instead of the per-user data folder
          --seed N              seed the game's random numbers (a whole number)
          --windowed            start in a window (also after a session that ended full screen)
          --fullscreen          start full screen (F11 or Alt+Enter toggles; the window remembers its last state)
          --size WxH            window size in pixels for this run, e.g. 540x960 (default: the last size, or fitted to the screen)
          --frames N            quit after N frames
          --screenshot FILE     save the last frame as a PNG picture
          --demo                show the built-in demo scene
          --mode MODE           main (the levels, the default), endless (an endless strip with pickups and hazards),
                                daily (the day's board of --seed N from a fresh profile, never submitted)
                                or balls (open on the ball-selection screen)
          --autoplay            let the bot play in the window (attract mode)
          --headless            no window: the bot plays as fast as possible, then one JSON line of figures
          --levels N            with --headless: stop after N finished levels (with --frames: whichever comes first)
          --replay FILE         play a recorded run: in the window (Esc or Space pauses, 1 2 3 4 play at
                                0.5x 1x 2x 4x, R restarts), or with --headless print its figures and check them
          --ghost FILE          race the recorded run in FILE: a translucent ball and how many rows it leads
          --steering NAME       try one of the other steering styles in the demo scene:
                                TouchScript, swipeDetector, swipeTest, SwipeScript, DragDropScript, keyMove, ClickMove, CylinderRotatScript
          --check-screenshot FILE  check that FILE shows the game (size, score text, block colours), then exit
          --advise-keys FILE    for window tests: the bot writes the steering key it would hold to FILE (left/right/none)
          --verbose             print every log line to the terminal too (they always go to plummet.log)
          --version             print the version
          --help                show this help
        replays of the last 20 runs and the best run of each mode are kept in the data folder's replays folder.
        keys: arrows or A/D steer, Esc or P pauses (menu), F11 or Alt+Enter toggles full screen, Tab/arrows and Enter
        reach the buttons; or hold the left mouse button and drag. Keys can be changed in the pause menu's options.
        """;

    /// <summary>The steering styles --steering accepts, by their component names.</summary>
    public static readonly string[] SteeringNames =
        ["TouchScript", "swipeDetector", "swipeTest", "SwipeScript", "DragDropScript", "keyMove", "ClickMove", "CylinderRotatScript"];

    // Options that only mean something with a window.
    private static readonly string[] WindowOnly = ["--screenshot", "--size", "--fullscreen", "--windowed", "--demo", "--autoplay", "--steering", "--advise-keys", "--ghost"];

    /// <summary>
    /// An option given twice takes its last value. Error is null on success; otherwise the returned
    /// options must not be acted on.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        // Kept apart from o.Fullscreen until the end: written there at once, --windowed and
        // --fullscreen would overwrite each other and the conflict between them could no longer be
        // seen.
        bool windowed = false;
        // The first option seen that needs a window, remembered by name so that the --headless
        // refusal can quote what was typed.
        string? windowOption = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read it again as an option. With "--seed 7 --demo", i goes from 0 to 1 here and
            // the loop's own step then lands on --demo.
            string? Value()
            {
                // A following "--" word is the next option, not a value: "--size --demo" has no
                // size. A single dash passes, so "-5" reaches the option's own parser and is
                // judged there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }
            // Done before the switch, and not for values, since Value has already stepped over
            // those.
            if (windowOption == null && Array.IndexOf(WindowOnly, a) >= 0)
            {
                windowOption = a;
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    // Only sets a flag: the arguments after it are still read and the combination
                    // checks still run.
                    o.Help = true;
                    break;
                case "--windowed":
                    windowed = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--write-icons":
                    o.WriteIcons = Value();
                    // Besides a missing value this catches an empty or blank one, which a script
                    // can pass by quoting an unset variable.
                    if (string.IsNullOrWhiteSpace(o.WriteIcons))
                    {
                        error = "--write-icons needs a folder";
                        return o;
                    }
                    break;
                case "--steering":
                    {
                        string? v = Value();
                        if (v == null)
                        {
                            error = "--steering needs a value (one of: " + string.Join(", ", SteeringNames) + ")";
                            return o;
                        }
                        // The match is exact, case included: "keyMove" is accepted and "keymove"
                        // is not.
                        if (Array.IndexOf(SteeringNames, v) < 0)
                        {
                            error = $"unknown steering '{v}'; one of: " + string.Join(", ", SteeringNames);
                            return o;
                        }
                        o.Steering = v;
                        // The steering styles run in the demo scene, so --steering implies --demo
                        // and falls under the same refusals, such as the one with --replay.
                        o.Demo = true;
                        break;
                    }
                case "--demo":
                    o.Demo = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--mode":
                    {
                        string? v = Value();
                        // The ball-selection screen opens like a mode, without being one to play.
                        PlayMode? mode = PlayModes.Named(v);
                        if (mode == null && v != "balls")
                        {
                            error = $"--mode needs main, endless, daily or balls, got '{v ?? ""}'";
                            return o;
                        }
                        // All three flags are written each time, so a later --mode fully replaces
                        // an earlier one; "--mode endless --mode balls" leaves only Balls set. For
                        // main all three stay false.
                        o.Endless = mode == PlayModes.Endless;
                        o.Daily = mode == PlayModes.Daily;
                        o.Balls = v == "balls";
                        break;
                    }
                case "--levels":
                    {
                        // The parser fills in error itself, using the option's name passed as its
                        // first argument, so a false result needs no message here.
                        if (!HeadlessCommandLine.TryParseCount(a, Value(), out int n, out error))
                        {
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
                        // Parsed as an unsigned 64-bit number, with the message again coming from
                        // the parser.
                        if (!HeadlessCommandLine.TryParseSeed(Value(), out ulong seed, out error))
                        {
                            return o;
                        }
                        o.Seed = seed;
                        break;
                    }
                case "--size":
                    {
                        string? v = Value();
                        if (v == null)
                        {
                            error = "--size needs a value (WIDTHxHEIGHT, e.g. 540x960)";
                            return o;
                        }
                        // The bounds in the message below are written out by hand, while the test
                        // uses the DesktopSettings constants; changing those means changing the
                        // text as well.
                        if (!TryParseSize(v, out int w, out int h))
                        {
                            error = $"--size needs WIDTHxHEIGHT between 180 and 16384, e.g. 540x960, got '{v}'";
                            return o;
                        }
                        o.Width = w;
                        o.Height = h;
                        break;
                    }
                case "--frames":
                    {
                        if (!HeadlessCommandLine.TryParseCount(a, Value(), out int n, out error))
                        {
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
                case "--ghost":
                    o.Ghost = Value();
                    if (string.IsNullOrWhiteSpace(o.Ghost))
                    {
                        error = "--ghost needs a replay file";
                        return o;
                    }
                    break;
                case "--advise-keys":
                    o.AdviseKeys = Value();
                    if (string.IsNullOrWhiteSpace(o.AdviseKeys))
                    {
                        error = "--advise-keys needs a file name";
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
                    // Bare words land here too, since no option takes more than one value: in
                    // "--seed 7 8" the 8 is reported as unknown.
                    error = $"unknown option '{a}' (try --help)";
                    return o;
            }
        }
        // The order of this chain decides which message a command line with several conflicts
        // gets. From here on error is set without returning, so the last step below still runs.
        if (windowed && o.Fullscreen == true)
        {
            error = "--windowed and --fullscreen cannot be used together";
        }
        else if (o.Replay != null && (o.Autoplay || o.Demo || o.Levels > 0 || o.Seed != null))
        {
            // --mode is not refused here for main or endless, and --headless is allowed: a replay
            // can run with or without a window.
            error = "--replay plays a recorded run: it takes no --autoplay, --demo, --levels or --seed";
        }
        else if (o.Headless && windowOption != null)
        {
            // With "--headless --size 540x960 --demo" the message names --size, the first of the
            // two.
            error = $"{windowOption} needs a window; it cannot be used with --headless";
        }
        else if (o.Headless && o.Replay == null && o.Frames == 0 && o.Levels == 0)
        {
            // Without a window to close, the bot's run needs a limit. A count of 0 is the same as
            // none given, so "--headless --frames 0" is refused; a replay needs no limit.
            error = "--headless needs --frames N or --levels N";
        }
        else if (o.Levels > 0 && !o.Headless)
        {
            error = "--levels only works with --headless";
        }
        else if (o.Levels > 0 && o.Endless)
        {
            // Endless mode has no levels to count; it is limited with --frames instead.
            error = "--levels only works in the main game";
        }
        else if (o.Balls && (o.Headless || o.Autoplay || o.Demo || o.Replay != null))
        {
            error = "--mode balls opens the ball-selection screen in the window: it takes no --headless, --autoplay, --demo or --replay";
        }
        else if (o.Daily && o.Seed == null)
        {
            // Together with the --replay check above, this refuses daily with a replay either way:
            // with a seed the replay check objects, without one this does.
            error = "--mode daily plays the board of a day's seed: give it with --seed N";
        }
        else if (o.Ghost != null && (o.Replay != null || o.Demo || o.Endless || o.Balls))
        {
            error = "--ghost races a run of the game's levels: it takes no --replay, --demo or --mode endless or balls";
        }
        else if (o.Endless && o.Demo)
        {
            error = "--demo and --mode endless cannot be used together";
        }
        if (windowed)
        {
            // Written only now that the conflict check has read Fullscreen. False forces a window,
            // while null would let the saved state decide.
            o.Fullscreen = false;
        }
        return o;
    }

    /// <summary>
    /// Splits at the first x of either case: "540x960" gives 540 and 960. A false result may leave
    /// one or both numbers filled in, so they count only when it returns true.
    /// </summary>
    private static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        if (text == null)
        {
            return false;
        }
        int x = text.IndexOfAny(['x', 'X']);
        // The separator may not come first, so "x960" fails. NumberStyles.None takes plain digits
        // alone, so signs, spaces, an empty half as in "540x", and a second x as in "540x960x2"
        // fail; so does a number too large for an int. Both sides must then lie within the limits,
        // ends included.
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= DesktopSettings.MinWindowSide and <= DesktopSettings.MaxWindowSide && h is >= DesktopSettings.MinWindowSide and <= DesktopSettings.MaxWindowSide;
    }
}
