using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;
using Xunit.Abstractions;

namespace Plummet.Tests.Game.Play;

/// <summary>
/// How long a newcomer's first run lasts, from the first input to the game over, on a fresh
/// profile with the first-run hint, over fourteen boards. The scripted players: one who taps a key
/// once and lets go; one who steers with the keys towards the block the bot would choose, seen a
/// reaction time late; the same at a slower steering speed; and one who drags the mouse there
/// with a hand of finite speed.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class NewPlayerSurvivalTests
{
    private const int Seeds = 14;
    private const float Reaction = 0.3f;
    private const float Slack = 0.5f;
    private const float Cap = 120;

    private readonly ITestOutputHelper output;

    public NewPlayerSurvivalTests(ITestOutputHelper output) => this.output = output;

    public enum Player { OneTap, Keys, SlowKeys, Mouse }

    [Theory]
    // The medians the first run must reach at the least (seconds, first input to game over), a
    // quarter under what the game gives today (3.1, 25.4, 16.0 and 12.5 s): a first input that
    // moves the ball again, or steering that loses the ball, falls below them.
    [InlineData(Player.OneTap, 2.3)]
    [InlineData(Player.Keys, 19.0)]
    [InlineData(Player.SlowKeys, 12.0)]
    [InlineData(Player.Mouse, 9.4)]
    public void A_newcomer_survives_the_first_run(Player player, double leastMedian)
    {
        var times = new List<double>();
        for (ulong seed = 1; seed <= Seeds; seed++)
        {
            times.Add(Survive(player, seed));
        }
        output.WriteLine($"{player}, seeds 1 to {Seeds}: {string.Join(" ", times.Select(t => t.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}");
        times.Sort();
        double median = (times[(Seeds / 2) - 1] + times[Seeds / 2]) / 2;
        output.WriteLine($"{player}: median {median:0.0} s");
        Assert.True(median >= leastMedian, $"{player}: median {median:0.0} s, below {leastMedian} s");
    }

    private static double Survive(Player player, ulong seed)
    {
        GlobalScript.ResetForTests();
        GameSettings.ResetForTests();
        GameSettings.FirstRunHint = true;
        GameSettings.DeadlyTip = true;
        if (player == Player.SlowKeys)
        {
            GameSettings.SteerSpeed = 8;
        }
        try
        {
            var rig = new PlayRig(seed);
            var bot = new AutoPlayer(rig.Engine);
            var scratch = new InputFrame();
            InputFrame input = rig.Run.Input;
            int lag = (int)MathF.Round(Reaction / rig.Run.FrameTime);
            var seen = new Queue<float>();
            float fingerX = 540;
            double start = rig.Engine.Time.time;
            for (int frame = 0; !GlobalScript.lost && rig.Engine.Time.time - start < Cap; frame++)
            {
                bot.Frame(scratch);
                seen.Enqueue(bot.TargetX);
                // What the player acts on is what the board showed a reaction time ago.
                float target = seen.Count > lag ? seen.Dequeue() : rig.Ball.Transform.Position.X;
                float ballX = rig.Ball.Transform.Position.X;
                input.ClearTouches();
                input.Horizontal = 0;
                switch (player)
                {
                    case Player.OneTap:
                        input.Horizontal = frame * rig.Run.FrameTime < 0.15f ? 1 : 0;
                        break;
                    case Player.Keys or Player.SlowKeys:
                        // A tap starts the run (and is let go, as a tap is); then the keys follow the aim.
                        float t = frame * rig.Run.FrameTime;
                        input.Horizontal = t < 0.15f ? 1 : t < 0.2f ? 0 : target > ballX + Slack ? 1 : target < ballX - Slack ? -1 : 0;
                        break;
                    case Player.Mouse:
                        Camera view = rig.Scene.MainCamera!;
                        Vector3 ball = rig.Ball.Transform.Position;
                        float want = view.WorldToScreenPoint(new Vector3(target, ball.Y, ball.Z)).X - view.WorldToScreenPoint(ball).X;
                        // A hand moves at most 1500 game pixels a second and eases in on where it aims.
                        fingerX += Math.Clamp(want * 0.3f, -1500 * rig.Run.FrameTime, 1500 * rig.Run.FrameTime);
                        input.AddTouch(0, new Vector2(fingerX, 1400));
                        break;
                }
                if (frame == 0)
                {
                    start = rig.Engine.Time.time;
                }
                rig.Run.Frame();
            }
            return Math.Min(rig.Engine.Time.time - start, Cap);
        }
        finally
        {
            GameSettings.ResetForTests();
        }
    }
}
