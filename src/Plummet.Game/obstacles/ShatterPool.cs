using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The scene's shatter requests, made with the scene: each is attached to a block that breaks and
/// comes back when the block has gone, so that breaking a block creates nothing. It sits with the
/// <see cref="DebrisPool"/>. When all are out at once (a fire landing clearing row after row) a
/// request is made new, as a scene without a pool always does.
/// </summary>
public class ShatterPool : Component
{
    /// <summary>Requests live from the frame they are made to the end of the next: enough for a whole board's rows in one landing.</summary>
    public const int Size = 128;

    private readonly shaterDown[] spare = new shaterDown[Size];
    private int count;

    public int Spare => count;

    /// <summary>Fills the pool; <see cref="DebrisPool.Build"/> calls it as the scene is built.</summary>
    internal void Fill()
    {
        while (count < Size)
        {
            spare[count++] = new shaterDown { home = this };
        }
    }

    /// <summary>A request for a block of <paramref name="scene"/>: one of the pool's, or a new one when there is none.</summary>
    public static shaterDown Take(Scene? scene)
    {
        ShatterPool? pool = scene?.FindWithTag(DebrisPool.PoolTag)?.GetComponent<ShatterPool>();
        if (pool == null || pool.count == 0)
        {
            return new shaterDown();
        }
        shaterDown request = pool.spare[--pool.count];
        pool.spare[pool.count] = null!;
        return request;
    }

    internal void Return(shaterDown request)
    {
        if (count < Size)
        {
            spare[count++] = request;
        }
    }
}
