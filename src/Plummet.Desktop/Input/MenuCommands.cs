/*
 * Carries out one pause menu choice on the sound flag, the settings, the advert card or the
 * window. PlayInput calls Apply once per frame of play, mostly with no choice made, which matches
 * no case and gives false. A settings choice changes the keeper's settings object first, then
 * whatever must follow it at once, and saves last.
 */
using Plummet.Engine;
using Plummet.Game;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>What the pause menu's choices do: the sound, the volume, full screen, the options page's settings, quitting.</summary>
internal sealed class MenuCommands
{
    private readonly SettingsKeeper keeper;
    private readonly HouseAdverts adverts;
    private readonly SoundPlayer sound;

    public MenuCommands(SettingsKeeper keeper, HouseAdverts adverts, SoundPlayer sound)
    {
        this.keeper = keeper;
        this.adverts = adverts;
        this.sound = sound;
    }

    /// <summary>Carries out one choice; true when it was to quit.</summary>
    public bool Apply(PauseCommand c, GameEngine engine)
    {
        DesktopSettings settings = keeper.Settings;
        switch (c)
        {
            // The flag holds its state in its sign, so negating it switches between the two: 1
            // becomes -1 and back.
            case PauseCommand.ToggleSound:
                // The game's own sound button reads the same flag and shows the change at once.
                GlobalScript.sound = -GlobalScript.sound;
                // Without a scene there is no switch to redraw, but the flag is flipped all the
                // same.
                if (engine.HasScene)
                {
                    SoundScript.ShowSwitchIn(engine.Scene);
                }
                break;
            case PauseCommand.VolumeDown:
            case PauseCommand.VolumeUp:
                // Both volume cases share this step; only the direction differs, 1 for up and -1
                // for down.
                settings.Volume = PauseMenu.Nudge(settings.Volume, c == PauseCommand.VolumeUp ? 1 : -1);
                // The new volume is stored and saved even when the sound isn't ready; only the
                // call to the audio device is skipped.
                if (sound.Ready)
                {
                    SetMasterVolume(settings.Volume);
                }
                keeper.Save();
                break;
            case PauseCommand.ToggleFullscreen:
                keeper.FullscreenChanged(GameWindow.ToggleFullscreen());
                break;
            case PauseCommand.SteeringDown:
            case PauseCommand.SteeringUp:
                settings.SteeringSpeed = PauseMenu.NudgeSteering(settings.SteeringSpeed, c == PauseCommand.SteeringUp ? 1 : -1);
                keeper.Save();
                break;
            case PauseCommand.ToggleReducedMotion:
                settings.ReducedMotion = !settings.ReducedMotion;
                keeper.Save();
                break;
            case PauseCommand.ToggleHouseAdverts:
                settings.HouseAdverts = !settings.HouseAdverts;
                adverts.Enabled = settings.HouseAdverts;
                keeper.Save();
                break;
            case PauseCommand.KeysChanged:
                // The bindings are already changed in the settings; the game gets its own text
                // form of the steering keys here.
                GameSettings.SteerKeys = settings.Keys.SteerText();
                keeper.Save();
                break;
            case PauseCommand.Quit:
                return true;
        }
        return false;
    }
}
