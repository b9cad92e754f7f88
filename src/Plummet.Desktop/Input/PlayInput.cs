using Plummet.Engine;
using Plummet.Game;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>
/// One frame of the player's input in play: the window's keys and the pause menu take theirs
/// first, then the advert card and the menu's button their clicks, and only then does the game
/// get the frame (or the bot's, in attract mode), unless the menu or the card is in front.
/// </summary>
internal sealed class PlayInput : IDisposable
{
    private readonly InputMapper input = new();
    private readonly PauseMenu menu;
    private readonly HouseAdverts adverts;
    private readonly SettingsKeeper settings;
    private readonly MenuCommands commands;
    private readonly WindowKeys keys;
    // Attract mode: the bot's drag replaces the mouse.
    private readonly AutoPlayer? bot;
    private readonly InputFrame botInput = new();

    public PlayInput(PauseMenu menu, HouseAdverts adverts, SettingsKeeper settings, MenuCommands commands, WindowKeys keys, AutoPlayer? bot)
    {
        this.menu = menu;
        this.adverts = adverts;
        this.settings = settings;
        this.commands = commands;
        this.keys = keys;
        this.bot = bot;
    }

    /// <summary>The player chose to quit in the menu.</summary>
    public bool Quit { get; private set; }

    /// <summary>
    /// Connects the click listener. Called once the first picture is shown (nothing can be clicked
    /// before), so that its connection to the X server is not on the way to the window's.
    /// </summary>
    public void Listen() => input.Listen();

    /// <summary>The game's input for this frame, or null when the menu or the advert card holds the game still.</summary>
    public InputFrame? Read(GameEngine engine, in Letterbox box, float dt)
    {
        PadState pad = GamepadInput.Read();
        input.SampleButton();
        Button? focused = engine.HasScene ? engine.Scene.FocusedButton : null;
        var screen = new PlayScreen(adverts.Showing, focused?.takesText == true, focused != null, IsWindowFocused(), box.WindowToVirtual(GetMousePosition()), input.Clicked);
        PlayKeys asked = keys.Play(menu, settings.Settings.Keys, pad, screen);
        if (asked.Fullscreen)
        {
            settings.FullscreenChanged(GameWindow.ToggleFullscreen());
        }
        if (asked.CloseAdvert)
        {
            adverts.Close();
        }
        Quit |= commands.Apply(asked.Command, engine);
        if (asked.MenuClosed)
        {
            input.IgnoreHeldPresses();
        }
        adverts.Tick(dt);
        if (adverts.Showing && IsMouseButtonPressed(Raylib_cs.MouseButton.Left) && AdvertCard.OnClose(box.WindowToVirtual(GetMousePosition())))
        {
            adverts.Close();
        }
        bool blocked = menu.Open || adverts.Showing;
        InputFrame frame = input.Read(box, blocked, settings.Settings.Keys, pad, asked.StartPresses);
        if (!blocked && input.Clicked && PausePanel.ButtonShown(engine) && PauseMenu.OnButton(frame.MousePosition))
        {
            // The click on the menu's button is the menu's: the game never sees it.
            menu.Show();
            input.IgnoreHeldPresses();
            return null;
        }
        if (blocked)
        {
            return null;
        }
        if (bot != null)
        {
            bot.Frame(botInput);
            return botInput;
        }
        return frame;
    }

    public void Dispose() => input.Dispose();
}
