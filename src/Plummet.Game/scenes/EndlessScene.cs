using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Scene 3, endless mode: the game's ball, camera, steering, HUD and game-over screen over a
/// strip of random blocks that never ends. The strip's object opens with an arc of blocks, then
/// the spawner keeps laying chunks below the ball, the board keeps them round it and dresses
/// each chunk with pickups and hazards, and the template list supplies the bullets.
/// </summary>
internal static class EndlessScene
{
    public static readonly Vector3 BallStart = new(0, EndlessStrip.BallStartY, 0);

    // The hint sits on the canvas between the score and the ball, clear of both.
    private const float HintY = 250;

    public static void Build(Scene s)
    {
        GameObject strip = s.CreateObject("Obs");
        // The arc is laid first, so the board files it as the top row when it starts.
        strip.AddComponent<CObsAL>();
        strip.AddComponent<EndlessBoard>();
        strip.AddComponent<ObjectLoader>();
        strip.AddComponent<AddObs>();
        DebrisPool.Build(s);
        GameScene.BuildPlay(s, strip, BallStart, endless: true);
        BuildStartHint(s);
    }

    // Tells a new player how to steer while the ball drops onto the arc; hides once it lands.
    private static void BuildStartHint(Scene s)
    {
        GameObject canvas = s.RootObjects.First(o => o.Name == "Canvas");
        GameObject hint = s.CreateObject("StartHint", canvas.Transform);
        hint.Transform.LocalPosition = new Vector3(0, HintY, 0);
        hint.AddComponent(new Text { text = "DRAG, OR USE " + GameSettings.SteerKeys.ToUpperInvariant(), fontSize = 72, color = Color.White.WithAlpha(0.9f), size = new Vector2(900, 110), sortOrder = 30 });
        hint.AddComponent(new RemoveWhenMoveScript { player = s.FindWithTag("Player") });
    }
}
