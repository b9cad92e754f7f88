using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
internal sealed class DesktopOptions
{
    public string? DataDir { get; set; }

    public ulong? Seed { get; set; }

    /// <summary>True for --fullscreen, false for --windowed, null when neither was given (the saved state holds).</summary>
    public bool? Fullscreen { get; set; }

    /// <summary>The window size asked for with --size; null when not given (the saved or fitted size holds).</summary>
    public int? Width { get; set; }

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
