using System.Numerics;
using Plummet.Engine;

namespace Plummet.Tests.Game.Replays;

/// <summary>
/// A made-up player steering with the mouse in the default 540×960 window (two game pixels a
/// window pixel): eased sweeps from column to column with a shaky hand, pauses that drift by a
/// pixel now and then, the button let go in some pauses, and frame times of 16 and 17 ms with a
/// rare hitch, rounded as the window's clock rounds them. The same seed gives the same session.
/// </summary>
internal static class HumanDragSession
{
    public static (float[] Dts, InputFrame[] Inputs) Make(int frames, int seed)
    {
        var random = new Random(seed);
        var dts = new float[frames];
        var inputs = new InputFrame[frames];
        double wall = 0;
        long emitted = 0;
        double x = 270, y = 700;
        double from = x, to = x;
        int sweepLength = 0, sweepAt = 0, pauseLeft = 30;
        bool held = true;
        for (int i = 0; i < frames; i++)
        {
            double measured = 1.0 / 60 + (random.NextDouble() - 0.5) * 0.0016 + (random.NextDouble() < 0.004 ? 0.017 : 0);
            wall += measured;
            long total = (long)Math.Round(wall * 1000);
            dts[i] = (total - emitted) / 1000f;
            emitted = total;

            if (pauseLeft > 0)
            {
                pauseLeft--;
                if (random.NextDouble() < 0.15)
                {
                    x += random.Next(-1, 2);
                    y += random.Next(-1, 2);
                }
                if (pauseLeft == 0)
                {
                    from = x;
                    to = 40 + random.Next(460);
                    sweepLength = 10 + random.Next(30);
                    sweepAt = 0;
                    held = true;
                }
                else if (pauseLeft == 10 && random.NextDouble() < 0.3)
                {
                    held = false;
                }
            }
            else
            {
                sweepAt++;
                double s = (double)sweepAt / sweepLength;
                double eased = s * s * s * (10 - 15 * s + 6 * s * s);
                double ideal = from + (to - from) * eased;
                // The hand wobbles around the ideal path and bows a little up and down.
                x = ideal + (random.NextDouble() - 0.5) * 1.6;
                y += (random.NextDouble() - 0.5) * 1.4 + Math.Sin(s * Math.PI) * 0.3 * Math.Sign(to - from);
                if (sweepAt == sweepLength)
                {
                    x = to;
                    pauseLeft = 5 + random.Next(80);
                }
            }
            var p = new Vector2(2 * (float)Math.Round(x), 2 * (float)Math.Round(y));
            var f = new InputFrame { MousePosition = p };
            if (held)
            {
                f.Finger(p);
            }
            inputs[i] = f;
        }
        return (dts, inputs);
    }
}
