using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Pressing its object and dragging moves the ball sideways with the pointer, keeping where it was grabbed.</summary>
public class DragDropScript : Component, IPointerHandler
{
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private bool mouseState;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    private Vector3 screenPoint;
    private Vector3 offset;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private Vector3 euler;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    private GameObject? player;

    protected override void Awake() => player = FindWithTag("Player");

    public void OnPointerDown()
    {
        Camera cam = MainCamera();
        Vector3 at = Link(player).Transform.Position;
        screenPoint = cam.WorldToScreenPoint(at);
        // The grab offset keeps the ball where it is at the press instead of snapping to the pointer.
        offset = at - PointerAtBallDepth(cam);
    }

    public void OnPointerDrag()
    {
        Vector3 p = PointerAtBallDepth(MainCamera()) + offset;
        Transform t = Link(player).Transform;
        Vector3 pos = t.Position;
        t.Position = new Vector3(p.X, pos.Y, pos.Z);
    }

    private Vector3 PointerAtBallDepth(Camera cam)
    {
        Vector2 m = Input.mousePosition;
        return cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, screenPoint.Z));
    }

    private Camera MainCamera() => Scene.MainCamera ?? throw new InvalidOperationException($"{this} needs a camera in the scene");
}
