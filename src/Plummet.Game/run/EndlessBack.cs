using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The button after an endless loss that goes back to the main game with its run as it was.</summary>
public class EndlessBack : Component
{
    public void goBack()
    {
        EndlessRun.Leave();
        Engine.LoadScene(SceneIndex.Game);
    }
}
