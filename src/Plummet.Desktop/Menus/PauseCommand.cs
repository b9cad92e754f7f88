namespace Plummet.Desktop;

/// <summary>What the player chose in the pause menu this frame.</summary>
internal enum PauseCommand
{
    None,
    Resume,
    ToggleSound,
    VolumeDown,
    VolumeUp,
    ToggleFullscreen,
    Options,
    Quit,
    SteeringDown,
    SteeringUp,
    ToggleReducedMotion,
    ToggleHouseAdverts,
    BackToMain,
    Keys,
    BindLeft,
    BindRight,
    BindPause,
    BindFullscreen,
    KeysDefault,
    BackToOptions,
    /// <summary>A key was bound or the keys went back to their defaults: the settings file is due.</summary>
    KeysChanged,
}
