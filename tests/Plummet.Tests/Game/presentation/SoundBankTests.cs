/*
 * Holds each clip in SoundBank.All to limits on length, level and quiet ends, and checks that the
 * bank reuses its clips. The theory passes clip names and looks each clip up again, so a
 * duplicated name makes Single throw.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Desktop;

public class SoundBankTests
{
    public static TheoryData<string> Clips => new(SoundBank.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_short_audible_and_free_of_clicks(string name)
    {
        AudioClip clip = SoundBank.All.Single(c => c.Name == name);

        Assert.InRange(clip.Duration, 0.03f, 1f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(clip.Samples.Max(MathF.Abs) > 0.15f, "too quiet to hear");
        // Starting or stopping away from zero is heard as a click.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f);
        // The root mean square weighs the whole clip where the peak sees one sample: a full-scale
        // sine gives about 0.707, over the limit.
        float rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
        Assert.InRange(rms, 0.02f, 0.5f);
    }

    [Fact]
    public void Clips_are_built_once_and_named_apart()
    {
        Assert.Same(SoundBank.BounceClip, SoundBank.BounceClip);
        Assert.Equal(6, SoundBank.All.Select(c => c.Name).Distinct().Count());
        Assert.All(SoundBank.All, c => Assert.Equal(SoundBank.SampleRate, c.SampleRate));
    }
}
