using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>One fragment of a burst in flight: where it is, how it moves and how it turns.</summary>
internal struct DebrisPiece
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Vector3 Spin;
}

/// <summary>
/// How a fragment flies: flung out from the block's centre, up a little and always towards the
/// camera, so that it clears the block's front face before it has dropped a row; then it tumbles
/// and falls under the board's gravity past the rows below and out of view. Nothing collides.
/// </summary>
internal static class DebrisMotion
{
    public const float MinSpeed = 2.5f;
    public const float MaxSpeed = 5f;
    public const float Lift = 3f;
    public const float Spin = 14f;

    // At least this fast towards the camera: even a back fragment is past the block's front face
    // before it has fallen the 2 units to the next row (0.4 s).
    public const float MinTowardsCamera = 2.5f;
    public const float MaxTowardsCamera = 4.5f;

    public static DebrisPiece Fling(Vector3 home, IRandomSource random)
    {
        Vector3 dir = home + new Vector3(random.Range(-0.3f, 0.3f), random.Range(-0.3f, 0.3f), random.Range(-0.3f, 0.3f));
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
        float speed = random.Range(MinSpeed, MaxSpeed);
        return new DebrisPiece
        {
            Position = home,
            Velocity = new Vector3(dir.X * speed, dir.Y * speed + random.Range(0, Lift), random.Range(MinTowardsCamera, MaxTowardsCamera)),
            Rotation = Quaternion.Identity,
            Spin = new Vector3(random.Range(-Spin, Spin), random.Range(-Spin, Spin), random.Range(-Spin, Spin)),
        };
    }

    public static void Advance(ref DebrisPiece piece, float dt)
    {
        piece.Velocity.Y += Board.Gravity * dt;
        piece.Position += piece.Velocity * dt;
        float angle = piece.Spin.Length() * dt;
        if (angle > 0)
        {
            Quaternion turn = DetMath.AxisAngle(piece.Spin / piece.Spin.Length(), angle);
            piece.Rotation = Quaternion.Normalize(turn * piece.Rotation);
        }
    }
}
