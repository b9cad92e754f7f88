using Plummet.Engine;
using static Raylib_cs.Raylib;

namespace Plummet.Desktop;

/// <summary>A desktop has no vibrator: rumble the first gamepad when one is plugged in, else do nothing.</summary>
internal sealed class GamepadVibration : IVibration
{
    public void Vibrate(int milliseconds)
    {
        if (milliseconds > 0 && IsWindowReady() && IsGamepadAvailable(0))
        {
            SetGamepadVibration(0, 0.6f, 0.6f, milliseconds / 1000f);
        }
    }
}
