namespace Plummet.Desktop;

// The texts the menu shows and the steps its adjustable items take: made once, never while drawing.
internal sealed partial class PauseMenu
{
    public static readonly string Footer = "Plummet " + AppVersion.Text;

    /// <summary>The volume after one step up or down, kept within 0 … 1 and on whole tenths.</summary>
    public static float Nudge(float volume, int direction) =>
        Math.Clamp(MathF.Round((volume + direction * VolumeStep) * 10) / 10, 0, 1);

    /// <summary>The steering speed after one step up or down, kept within its range and on whole steps.</summary>
    public static float NudgeSteering(float speed, int direction) =>
        Math.Clamp((MathF.Round(speed / SteeringStep) + direction) * SteeringStep, Plummet.Game.GameSettings.MinSteerSpeed, Plummet.Game.GameSettings.MaxSteerSpeed);

    /// <summary>The label a main item shows.</summary>
    public static string Label(int index, bool soundOn, float volume) => Items[index] switch
    {
        PauseCommand.Resume => "resume",
        PauseCommand.ToggleSound => soundOn ? "sound: on" : "sound: off",
        PauseCommand.VolumeUp => VolumeLabels[Math.Clamp((int)MathF.Round(volume * 10), 0, 10)],
        PauseCommand.ToggleFullscreen => "full screen",
        PauseCommand.Options => "options",
        _ => "quit",
    };

    /// <summary>The label an item of the options page shows.</summary>
    public static string OptionLabel(int index, float steering, bool reducedMotion, bool houseAdverts, bool soundOn = true, float volume = DesktopSettings.DefaultVolume) => OptionItems[index] switch
    {
        PauseCommand.SteeringUp => SteeringLabels[Math.Clamp((int)MathF.Round(steering / SteeringStep), 0, SteeringLabels.Length - 1)],
        PauseCommand.ToggleReducedMotion => reducedMotion ? "reduced motion: on" : "reduced motion: off",
        PauseCommand.ToggleHouseAdverts => houseAdverts ? "house adverts: on" : "house adverts: off",
        PauseCommand.ToggleSound => soundOn ? "sound: on" : "sound: off",
        PauseCommand.VolumeUp => VolumeLabels[Math.Clamp((int)MathF.Round(volume * 10), 0, 10)],
        PauseCommand.ToggleFullscreen => "full screen",
        PauseCommand.Keys => "keys",
        _ => "back",
    };

    /// <summary>The label of an item of the page showing, from the settings as they are now.</summary>
    public string LabelOf(int index, bool soundOn, DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (OnOptions)
        {
            return OptionLabel(index, settings.SteeringSpeed, settings.ReducedMotion, settings.HouseAdverts, soundOn, settings.Volume);
        }
        if (OnKeys)
        {
            return KeyItems[index] switch
            {
                PauseCommand.KeysDefault => "default keys",
                PauseCommand.BackToOptions => "back",
                _ => keyLabels[index],
            };
        }
        return Label(index, soundOn, settings.Volume);
    }

    /// <summary>The line under the options: when a change to the steering or the motion counts.</summary>
    public const string OptionsFooter = "steering and motion apply from the next run";

    private static readonly string[] SteeringLabels =
        [.. Enumerable.Range(0, (int)(Plummet.Game.GameSettings.MaxSteerSpeed / SteeringStep) + 1).Select(i => $"steering {i * SteeringStep:0}")];

    // Made once, so drawing the menu every frame makes no new strings.
    private static readonly string[] VolumeLabels = [.. Enumerable.Range(0, 11).Select(i => $"volume {i * 10}%")];
}
