/*
 * Each late update compares the ball's height with the ground level held by JumpingScript and
 * turns the difference into fire flags and visuals. The flags are written first, on JumpingScript
 * and GlobalScript, then a single Show call picks the trail or the particles. No depth is
 * remembered between frames, so the visuals follow the current difference alone.
 */
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Lights fire mode on a deep fall and swaps the ball's trail for particles that change colour with depth.</summary>
public class TrailScript : Component, ILateUpdate
{
    // Depths below the landing level, in world units: fire from 8, colour steps every 4 from 12.
    private const float FireDepth = 8;

    private static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Magenta = new(1, 0, 1, 1);
    private static readonly Color Cyan = new(0, 1, 1, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    private JumpingScript? jumpingScript;
    public GameObject? trail;
    public GameObject? particles1;
    public GameObject? particles2;
    private ParticleEmitter? ps2;
#pragma warning disable IDE0052 // Taken at creation beside ps2; the first emitter's settings are never changed.
    private ParticleEmitter? ps1;
#pragma warning restore IDE0052

    protected override void Awake()
    {
        jumpingScript = Require<JumpingScript>();
        ps1 = particles1?.GetComponent<ParticleEmitter>();
        ps2 = particles2?.GetComponent<ParticleEmitter>();
    }

    public void LateUpdate()
    {
        JumpingScript js = Link(jumpingScript);
        float g = js.ground;
        float y = transform.Position.Y;

        if (g > y + FireDepth)
        {
            js.onFireCrush = false;
            js.onFire = true;
            GlobalScript.onFire = true;
        }
        else
        {
            // The global flag stays up: the landing's delayed cancellation lowers it.
            js.onFire = false;
        }

        if (g < y + FireDepth)
        {
            Show(trailOn: true, fire: false, colours: false);
            return;
        }
        if (g < y + 12)
        {
            Show(trailOn: false, fire: true, colours: false);
            return;
        }
        Show(trailOn: false, fire: true, colours: true);
        // Tested shallowest first, so the first match gives the band: with ground 0 and y at -17,
        // 0 < -1 fails and 0 < 3 holds, giving Red. From a depth of 32 on it stays Blue.
        Color c =
            g < y + 16 ? Yellow :
            g < y + 20 ? Red :
            g < y + 24 ? Magenta :
            g < y + 28 ? Cyan :
            g < y + 32 ? Green :
            Blue;
        if (ps2 != null)
        {
            ps2.startColor = c;
        }
    }

    /// <summary>
    /// Sets all three objects on every call, so nothing from the previous band stays lit; an
    /// unlinked object is skipped.
    /// </summary>
    private void Show(bool trailOn, bool fire, bool colours)
    {
        trail?.SetActive(trailOn);
        particles1?.SetActive(fire);
        particles2?.SetActive(colours);
    }
}
