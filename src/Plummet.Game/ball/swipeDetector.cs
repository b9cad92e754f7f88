using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Moves its object by the finger's sideways movement in pixels, scaled to world units at the object's depth, on a 0.02 s timer.</summary>
public class swipeDetector : Component
{
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private Vector2 fingerDown, fingerUp;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    public Camera? cam;
    private float lastPosx = float.NaN;
    private float swipeFactor;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private float sensitivity = 0.11f;
    private float totalswap;
    private float playerWidht = 0.225f;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    private int lastFingerId;

    // A world span long enough to measure the screen scale at the object's depth accurately.
    private const float Span = 100;

    protected override void Awake()
    {
        Camera c = Link(cam);
        Vector3 pos = transform.Position;
        Vector3 a = c.WorldToScreenPoint(pos);
        Vector3 b = c.WorldToScreenPoint(pos + new Vector3(Span, 0, 0));
        float pixels = b.X - a.X;
        if (MathF.Abs(pixels) < 1e-6f || a.Z <= 0 || float.IsNaN(pixels))
        {
            // On the camera's plane or behind it there is no screen scale: swipes then do nothing.
            swipeFactor = 0;
            Log.Info("swipeDetector on '" + gameObject.Name + "': the object is not in front of its camera; swipes do nothing");
        }
        else
        {
            swipeFactor = Span / pixels;
            Log.Info(swipeFactor.ToString(CultureInfo.InvariantCulture));
        }
        InvokeRepeating(LateUpdatek, 0.01f, 0.02f);
    }

    /// <summary>
    /// Applies the finger's sideways movement since the previous tick. The timer and the frames do
    /// not line up, so a frame's own movement would be applied twice or not at all.
    /// </summary>
    public void LateUpdatek()
    {
        if (Input.touchCount != 1)
        {
            lastPosx = float.NaN;
            return;
        }
        Touch t = Input.GetTouch(0);
        float x = t.Position.X;
        // A finger that has only just touched down gives the reference point, never a jump.
        if (!float.IsNaN(lastPosx) && t.FingerId == lastFingerId && t.Phase != TouchPhase.Began)
        {
            transform.Position += new Vector3((x - lastPosx) * swipeFactor, 0, 0);
        }
        lastPosx = x;
        lastFingerId = t.FingerId;
    }
}
