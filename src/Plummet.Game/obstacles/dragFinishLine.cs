using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The finish gate's spikes: as the gate is turned about z, the current pair slides apart (4 × the
/// sine of half the turn since the pair started), and past a sine of 0.9 the next pair takes over.
/// </summary>
public class dragFinishLine : Component, IUpdate
{
    public GameObject? spike1R;
    public GameObject? spike1L;
    public GameObject? spike2R;
    public GameObject? spike2L;
    public GameObject? spike3R;
    public GameObject? spike3L;
    public GameObject?[] GoList = new GameObject?[6];

    /// <summary>Index of the current right spike in <see cref="GoList"/>.</summary>
    public int i;

    /// <summary>Minus the gate's z angle at which the current pair started.</summary>
    public float teta;

    private const float Spread = 4;
    private const float SwitchAt = 0.9f;

    protected override void Awake()
    {
        GoList = [spike1R, spike1L, spike2R, spike2L, spike3R, spike3L];
        teta = -transform.EulerAngles.Z;
    }

    public void Update()
    {
        if (IsRemoved)
        {
            return;
        }
        float z = transform.EulerAngles.Z;
        float d = DetMath.Sin((z + teta) * 0.5f * MathF.PI / 180);
        float x = Spread * MathF.Abs(d);
        Place(Link(GoList[i]), x);
        Place(Link(GoList[i + 1]), -x);
        if (MathF.Abs(d) >= SwitchAt)
        {
            teta = -z;
            i += 2;
            if (i >= 5)
            {
                Destroy(this);
            }
        }
    }

    private static void Place(GameObject spike, float x)
    {
        Vector3 p = spike.Transform.LocalPosition;
        spike.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    // The spikes are the gate's own children: a copy moves its own.
    protected override void RemapLinks(CloneMap map)
    {
        spike1R = map.Map(spike1R);
        spike1L = map.Map(spike1L);
        spike2R = map.Map(spike2R);
        spike2L = map.Map(spike2L);
        spike3R = map.Map(spike3R);
        spike3L = map.Map(spike3L);
        GoList = new GameObject?[6];
    }
}
