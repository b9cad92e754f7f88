using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The endless strip: whenever the ball sinks to within 10 units of the deepest placed row, one
/// more chunk of random blocks goes in below it, 30 columns wide and <see cref="height"/> deep,
/// rows <see cref="space"/> apart. Each cell gets "cube1" (20 %), "cube2" (20 %), "cube3" (10 %)
/// or nothing (50 %).
/// </summary>
public class AddObs : Component, IFixedUpdate
{
    public GameObject? cube1;
    public GameObject? cube2;
    public GameObject? cube3;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Declared fields of the strip that nothing reads.
    public GameObject? mill;
    public GameObject? bullet;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    public GameObject? player;
    public int range;
    public int height = 21;
    public int space = 3;

    /// <summary>Where the strip's draws come from; null means the engine's seeded source.</summary>
    internal IRandomSource? random;

    // The board that keeps the strip tidy and dresses each chunk, when the object carries one.
    private EndlessBoard? board;

    private IRandomSource Draws => random ?? Random;

    protected override void Awake()
    {
        cube1 = LoadTemplate("cube1");
        cube2 = LoadTemplate("cube2");
        cube3 = LoadTemplate("cube3");
        bullet = LoadTemplate("bullet");
        player = FindWithTag("Player");
        board = GetComponent<EndlessBoard>();
    }

    public void FixedUpdate()
    {
        if (Link(player).Transform.Position.Y < range + 10)
        {
            addObs(0, range - space);
        }
    }

    public void addObs(int xStart, int yStart)
    {
        for (int x = xStart - 15; x <= xStart + 14; x++)
        {
            for (int y = yStart; y > yStart - height; y -= space)
            {
                float v = Draws.Range(0f, 10f);
                GameObject? template = v < 2 ? cube1 : v < 4 ? cube2 : v < 5 ? cube3 : null;
                if (template == null)
                {
                    continue;
                }
                GameObject placed = Instantiate(template, new Vector3(x, y, 0), Quaternion.Identity, transform);
                board?.Add(placed);
            }
        }
        range -= height;
        // The chunk's own draws are done: the board may now draw its pickups and hazards.
        board?.ChunkPlaced(xStart, yStart, height, space);
    }
}
