/*
 * Checks the note lists and sample buffers that Synth makes for named cues. Synth.Notes turns a
 * cue and a line count into notes, and Synth.Render turns those into samples at a given rate; the
 * tests hold length, loudness, quiet ends and repeatability to limits.
 */
using Gridfill.Sound;

namespace Gridfill.Tests.Presentation;

[Trait("Tier", "Rules")]
public sealed class SynthTests
{
    [Theory]
    [InlineData("pick", 1)]
    [InlineData("place", 1)]
    [InlineData("refuse", 1)]
    [InlineData("clear", 1)]
    [InlineData("clear", 4)]
    [InlineData("best", 1)]
    [InlineData("gameover", 1)]
    public void Every_cue_is_a_short_sound_within_its_peak_that_starts_and_ends_quietly(string cue, int lines)
    {
        var samples = Synth.Render(Synth.Notes(cue, lines), 44100, peak: 0.5f);

        Assert.InRange(samples.Length / 44100f, 0.02f, 1.5f);
        float max = samples.Max(MathF.Abs);
        // The lower bound rejects a cue that renders to near silence; the 1e-6 allows for float
        // rounding at the peak.
        Assert.InRange(max, 0.1f, 0.5f + 1e-6f);
        Assert.True(MathF.Abs(samples[0]) < 0.05f, "no click at the start");
        // The last fifty samples at 44100 Hz span about 1.1 ms.
        Assert.True(samples[^50..].All(s => MathF.Abs(s) < 0.02f), "no click at the end");
    }

    [Fact]
    public void A_clear_of_more_lines_at_once_is_longer_and_starts_higher()
    {
        var one = Synth.Notes("clear", 1);
        var three = Synth.Notes("clear", 3);
        Assert.True(three.Length > one.Length);
        Assert.True(three[0].StartHz > one[0].StartHz);
        Assert.True(three.Max(n => n.StartHz) > one.Max(n => n.StartHz));
    }

    [Fact]
    public void Unknown_cues_are_silent_and_the_same_cue_renders_the_same_samples()
    {
        Assert.Empty(Synth.Render(Synth.Notes("nothing"), 44100));
        Assert.Equal(Synth.Render(Synth.Notes("place"), 22050), Synth.Render(Synth.Notes("place"), 22050));
    }
}
