using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>The player's preferences as the settings file keeps them between launches.</summary>
internal sealed class DesktopSettings
{
    public const float DefaultVolume = 0.8f;
    public const int MinWindowSide = 180;
    public const int MaxWindowSide = 16384;
    public const float MinSteeringSpeed = GameSettings.MinSteerSpeed;
    public const float MaxSteeringSpeed = GameSettings.MaxSteerSpeed;

    public bool Sound { get; set; } = true;

    /// <summary>Master volume, 0 … 1.</summary>
    public float Volume { get; set; } = DefaultVolume;

    /// <summary>The window's size when it was last closed; null before the first close.</summary>
    public int? WindowWidth { get; set; }

    public int? WindowHeight { get; set; }

    /// <summary>The window's top-left corner on the desktop when it was last closed.</summary>
    public int? WindowX { get; set; }

    public int? WindowY { get; set; }

    public bool Fullscreen { get; set; }

    public KeyBindings Keys { get; set; } = KeyBindings.Default();

    /// <summary>World units per second the ball's target moves at full key or stick.</summary>
    public float SteeringSpeed { get; set; } = GameSettings.DefaultSteerSpeed;

    public bool ReducedMotion { get; set; }

    /// <summary>Show the game's own advert card where the game asks for an advert (off: nothing shows).</summary>
    public bool HouseAdverts { get; set; }

    /// <summary>The name the player gave the leaderboard kept on this machine; empty for the computer user's name.</summary>
    public string PlayerName { get; set; } = "";

    /// <summary>The ball chosen on the ball-selection screen, by its place in the column (0 the first).</summary>
    public int Ball { get; set; }

    /// <summary>This profile's first loss has shown what ends a run.</summary>
    public bool DeadlyTipShown { get; set; }

    /// <summary>The web page a good rating opens; empty for none.</summary>
    public string ProjectPage { get; set; } = "";

    public DesktopSettings Clone()
    {
        var c = (DesktopSettings)MemberwiseClone();
        c.Keys = Keys.Clone();
        return c;
    }
}
