using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// A perspective camera. Screen points are virtual pixels with the origin at the top left and y
/// down; a camera with no rotation looks down -z with x to the right and y up.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClip { get; set; } = 0.1f;

    public float farClip { get; set; } = 500f;

    public Color backgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>
    /// Share of the screen's height, from the top, where the camera draws nothing but its
    /// background: room for a header that the 3D picture must not run under. 0 draws everywhere.
    /// </summary>
    public float clipTop { get; set; }

    internal int lookSlot = -1;

    private Vector2 ScreenSize => Scene.Engine.Screen.Size;

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>The world point under a pixel at <c>screen.Z</c> units in front of the camera (along its view direction).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 dir = ViewDirectionThrough(new Vector2(screen.X, screen.Y));
        return transform.Position + Vector3.Transform(dir * screen.Z, transform.Rotation);
    }

    /// <summary>Pixel position of a world point, and its distance in front of the camera in Z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - transform.Position, Quaternion.Inverse(transform.Rotation));
        float depth = -local.Z;
        float tanHalf = DetMath.Tan(fieldOfView * MathF.PI / 360f);
        Vector2 size = ScreenSize;
        float ndcX = local.X / (depth * tanHalf * Aspect);
        float ndcY = local.Y / (depth * tanHalf);
        return new Vector3((ndcX + 1) * 0.5f * size.X, (1 - ndcY) * 0.5f * size.Y, depth);
    }

    /// <summary>A ray from the camera through a pixel: origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        Vector3 dir = Vector3.Normalize(Vector3.Transform(ViewDirectionThrough(screen), transform.Rotation));
        return (transform.Position, dir);
    }

    /// <summary>The view matrix (System.Numerics layout), for hosts.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 pos = transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + transform.Forward, transform.Up);
        }
    }

    // Direction in camera space whose forward (-z) component is 1.
    private Vector3 ViewDirectionThrough(Vector2 pixel)
    {
        Vector2 size = ScreenSize;
        float ndcX = pixel.X / size.X * 2 - 1;
        float ndcY = 1 - pixel.Y / size.Y * 2;
        float tanHalf = DetMath.Tan(fieldOfView * MathF.PI / 360f);
        return new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, -1);
    }

    protected internal override void OnCloned() => lookSlot = -1;

    protected internal override void OnEnable() => Scene.Look.Add(this);

    protected internal override void OnDisable() => Scene.Look.Remove(this);
}
