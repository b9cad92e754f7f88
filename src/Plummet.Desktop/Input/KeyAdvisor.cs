using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// For window tests driven from outside: the bot watches the game and says, on one line each time
/// its wish changes, which steering key it would hold ("left", "right" or "none"). A test script
/// turns the lines into real key presses of the window system, so the game is played through the
/// keyboard alone while the bot only looks. The bot's own input is thrown away.
/// </summary>
internal sealed class KeyAdvisor : IDisposable
{
    /// <summary>How far from its target the ball may be before a key is wanted, in world units: a quarter of a column, more than the ball moves while a key press is on its way (a frame or two).</summary>
    public const float Slack = 0.5f;

    private readonly GameEngine engine;
    private readonly AutoPlayer bot;
    private readonly InputFrame scratch = new();
    private readonly StreamWriter output;
    private string wish = "";

    public KeyAdvisor(GameEngine engine, string path)
    {
        this.engine = engine;
        bot = new AutoPlayer(engine);
        output = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Frame()
    {
        bot.Frame(scratch);
        GameObject? ball = engine.HasScene ? engine.Scene.FindWithTag("Player") : null;
        string want = "none";
        if (ball != null && !GlobalScript.lost)
        {
            want = Wish(ball.Transform.Position.X, bot.TargetX);
        }
        if (want != wish)
        {
            wish = want;
            output.WriteLine(want);
        }
    }

    public static string Wish(float ballX, float targetX) =>
        targetX > ballX + Slack ? "right" : targetX < ballX - Slack ? "left" : "none";

    public void Dispose() => output.Dispose();
}
