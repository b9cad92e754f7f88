using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The button that opens endless mode.</summary>
public class EndlessEntry : Component
{
    public void play() => Engine.LoadScene(SceneIndex.Endless);
}
