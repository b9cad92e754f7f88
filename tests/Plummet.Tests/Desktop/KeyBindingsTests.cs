/*
 * Checks how KeyBindings turns held keys and a gamepad into a steering value from -1 to 1, how it
 * words the steering hint, and how it parses key names. Keys reach Horizontal as a predicate,
 * which the Held helper builds from a comma-separated list, so no window or real keyboard is
 * needed. The tests that remap keys change a fresh Default() set.
 */
using Plummet.Desktop;
using Raylib_cs;
using Xunit;

namespace Plummet.Tests.Desktop;

public class KeyBindingsTests
{
    [Theory]
    [InlineData("Right", 1f)]
    [InlineData("Left", -1f)]
    [InlineData("Left,Right", 0f)]
    [InlineData("D", 1f)]
    [InlineData("A", -1f)]
    [InlineData("A,Right", 0f)]
    [InlineData("", 0f)]
    [InlineData("Up,Space", 0f)]
    public void Held_default_keys_steer(string held, float expected)
    {
        // A default PadState adds nothing, so the keys alone decide; opposite keys cancel to 0,
        // even when one is a letter and the other an arrow.
        Assert.Equal(expected, KeyBindings.Default().Horizontal(Held(held), default), 4);
    }

    [Theory]
    [InlineData(null, null, "← →")]
    [InlineData("J", "L", "J L")]
    [InlineData("Kp4", null, "Kp4 →")]
    [InlineData("Comma", "Period", ", .")]
    public void The_hints_name_the_first_key_each_way(string? left, string? right, string expected)
    {
        KeyBindings keys = KeyBindings.Default();
        // A null row keeps the default keys for that side, which is how "Kp4 →" mixes a new key
        // with a default arrow.
        keys.Left = left == null ? keys.Left : [KeyBindings.Parse(left)!.Value];
        keys.Right = right == null ? keys.Right : [KeyBindings.Parse(right)!.Value];
        Assert.Equal(expected, keys.SteerText());
    }

    [Fact]
    public void Remapped_keys_replace_the_defaults()
    {
        KeyBindings keys = KeyBindings.Default();
        keys.Left = [KeyboardKey.J];

        // Only the left side was replaced: J now steers left, the old Left arrow does nothing, and
        // Right still works.
        Assert.Equal(-1, keys.Horizontal(Held("J"), default));
        Assert.Equal(0, keys.Horizontal(Held("Left"), default));
        Assert.Equal(1, keys.Horizontal(Held("Right"), default));
    }

    [Theory]
    [InlineData(0.1f, false, false, "", 0f)]
    [InlineData(0.25f, false, false, "", 0f)]
    [InlineData(0.6f, false, false, "", 0.4667f)]
    [InlineData(-0.6f, false, false, "", -0.4667f)]
    [InlineData(1.0f, false, false, "", 1f)]
    [InlineData(-1.0f, false, false, "", -1f)]
    [InlineData(0.6f, false, false, "Right", 1f)]
    [InlineData(0f, true, false, "", -1f)]
    [InlineData(0f, false, true, "Left", 0f)]
    [InlineData(float.NaN, false, false, "", 0f)]
    public void The_pad_adds_its_stick_and_d_pad_within_full_travel(float stick, bool dpadLeft, bool dpadRight, string held, float expected)
    {
        var pad = new PadState(Present: true, StickX: stick, Left: dpadLeft, Right: dpadRight, false, false, false, false, false, false, false, false, false, false, false, false);

        // The expected values fit a dead zone of 0.25 with the rest stretched to full travel: 0.6
        // gives (0.6 - 0.25) / 0.75 = 0.4667. Stick, d-pad and keys are summed and held within -1
        // to 1, so 0.6 with Right held gives 1, not 1.4667. A NaN stick counts as 0.
        Assert.Equal(expected, KeyBindings.Default().Horizontal(Held(held), pad), 4);
    }

    [Theory]
    [InlineData("left", KeyboardKey.Left)]
    [InlineData("ESCAPE", KeyboardKey.Escape)]
    [InlineData("kp4", KeyboardKey.Kp4)]
    [InlineData("F11", KeyboardKey.F11)]
    [InlineData("Null", null)]
    [InlineData("263", null)]
    [InlineData("Leftt", null)]
    [InlineData("", null)]
    public void Key_names_are_the_window_library_names(string name, KeyboardKey? expected)
    {
        // Case does not matter, but the whole name must match. "Null" and the digits "263" are
        // refused, though a plain enum parse would accept them.
        Assert.Equal(expected, KeyBindings.Parse(name));
    }

    private static Func<KeyboardKey, bool> Held(string names)
    {
        // Enum.Parse is case-sensitive and throws on an unknown name, so a misspelt row fails
        // instead of passing as no key held. An empty string gives an empty set.
        var set = names.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(n => Enum.Parse<KeyboardKey>(n)).ToHashSet();
        return set.Contains;
    }
}
