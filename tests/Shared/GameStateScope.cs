using Plummet.Game;

namespace Plummet.Tests.Shared;

/// <summary>
/// The one way a test takes the game's static state (<see cref="GlobalScript"/>, its settings):
/// one test at a time, from launch values, and put back to them however the test ends.
/// </summary>
public sealed class GameStateScope : IDisposable
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private bool disposed;

    private GameStateScope()
    {
    }

    /// <summary>Waits for every other holder to finish, then starts from launch values.</summary>
    public static GameStateScope Enter()
    {
        Gate.Wait();
        GlobalScript.ResetForTests();
        return new GameStateScope();
    }

    /// <summary>
    /// Waits likewise but leaves the state as it is: for a test whose class has already set it up
    /// (every holder before it put the launch values back).
    /// </summary>
    public static GameStateScope Hold()
    {
        Gate.Wait();
        return new GameStateScope();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            GlobalScript.ResetForTests();
        }
        finally
        {
            Gate.Release();
        }
    }
}
