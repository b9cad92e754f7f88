using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// One arc of eleven "cube1" blocks, laid when it starts: x from −5 to 5 at y −2, bowed back in
/// z along a circle of radius 4.5 through (0, −2, 0). The two end blocks turn forward again.
/// </summary>
public class CObsAL : Component
{
    public GameObject? cube1;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Loaded with the arc's other template; nothing reads it.
    public GameObject? cube3;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052

    protected override void Awake()
    {
        cube1 = LoadTemplate("cube1");
        cube3 = LoadTemplate("cube3");
    }

    protected override void Start()
    {
        GameObject block = Link(cube1);
        for (int i = -5; i <= 5; i++)
        {
            float z = MathF.Sqrt(MathF.Abs(i * i - 20.25f)) - 4.5f;
            Instantiate(block, new Vector3(i, -2, z), Quaternion.Identity, transform);
        }
    }
}
