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

    public static void Build(Scene s)
    {
        GameObject strip = s.CreateObject("Obs");
        // The arc is laid first, so the board files it as the top row when it starts.
        strip.AddComponent<CObsAL>();
        strip.AddComponent<EndlessBoard>();
        strip.AddComponent<ObjectLoader>();
        strip.AddComponent<AddObs>();
        GameScene.BuildPlay(s, strip, BallStart, endless: true);
    }
}
