using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>What the first gamepad reports this frame: held buttons, the buttons pressed this frame and the left stick.</summary>
internal readonly record struct PadState(
    bool Present,
    float StickX,
    bool Left,
    bool Right,
    bool Up,
    bool Down,
    bool A,
    bool B,
    bool Back,
    bool StartPressed,
    bool UpPressed,
    bool DownPressed,
    bool LeftPressed,
    bool RightPressed,
    bool APressed,
    bool BPressed);

/// <summary>Reads the first gamepad (a standard layout: A below, B right, Back and Start in the middle).</summary>
internal static class GamepadInput
{
    /// <summary>Stick travel that counts as resting, so a worn stick does not drift the ball.</summary>
    public const float DeadZone = 0.25f;

    public static PadState Read()
    {
        if (!IsGamepadAvailable(0))
        {
            return default;
        }
        return new PadState(
            Present: true,
            StickX: GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            Left: IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
            Right: IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
            Up: IsGamepadButtonDown(0, GamepadButton.LeftFaceUp),
            Down: IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
            A: IsGamepadButtonDown(0, GamepadButton.RightFaceDown),
            B: IsGamepadButtonDown(0, GamepadButton.RightFaceRight),
            Back: IsGamepadButtonDown(0, GamepadButton.MiddleLeft),
            StartPressed: IsGamepadButtonPressed(0, GamepadButton.MiddleRight),
            UpPressed: IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp),
            DownPressed: IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown),
            LeftPressed: IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft),
            RightPressed: IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight),
            APressed: IsGamepadButtonPressed(0, GamepadButton.RightFaceDown),
            BPressed: IsGamepadButtonPressed(0, GamepadButton.RightFaceRight) || IsGamepadButtonPressed(0, GamepadButton.MiddleLeft));
    }

    /// <summary>The stick's sideways travel with the dead zone cut out and the rest stretched back to −1 … 1.</summary>
    public static float Stick(float raw)
    {
        if (float.IsNaN(raw))
        {
            return 0;
        }
        float a = MathF.Abs(raw);
        if (a <= DeadZone)
        {
            return 0;
        }
        return MathF.Sign(raw) * MathF.Min(1, (a - DeadZone) / (1 - DeadZone));
    }
}
