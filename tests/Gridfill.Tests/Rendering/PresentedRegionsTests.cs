using Gridfill.Rendering;

namespace Gridfill.Tests.Rendering;

/// <summary>What a back buffer of a given age lacks: the changes of the frames since it was last shown.</summary>
[Trait("Tier", "Rules")]
public sealed class PresentedRegionsTests
{
    private static readonly PixelRect Whole = new(0, 0, 100, 100);

    // Three frames changed A, B and C in turn; then one changes D (10..20 on both axes), into a buffer of this age.
    [Theory]
    [InlineData(1, 10, 10, 10, 10)] // shown last swap: only D
    [InlineData(2, 10, 10, 40, 40)] // D and C (40..50)
    [InlineData(3, 10, 10, 60, 60)] // D, C and B (60..70)
    [InlineData(4, 0, 0, 70, 70)] // all four, A (0..5) too
    [InlineData(0, 0, 0, 100, 100)] // age unknown: the whole frame
    [InlineData(5, 0, 0, 100, 100)] // older than what is kept: the whole frame
    public void A_buffer_gets_the_changes_of_the_frames_since_it_was_shown(int age, int x, int y, int w, int h)
    {
        var regions = new PresentedRegions();
        regions.ToCopy(1, new PixelRect(0, 0, 5, 5), Whole);
        regions.ToCopy(1, new PixelRect(60, 60, 10, 10), Whole);
        regions.ToCopy(1, new PixelRect(40, 40, 10, 10), Whole);

        Assert.Equal(new PixelRect(x, y, w, h), regions.ToCopy(age, new PixelRect(10, 10, 10, 10), Whole));
    }

    [Fact]
    public void After_lost_buffers_and_before_enough_frames_the_whole_frame_is_copied()
    {
        var regions = new PresentedRegions();
        var small = new PixelRect(10, 10, 10, 10);
        Assert.Equal(Whole, regions.ToCopy(2, small, Whole)); // no frame before this one to know of
        Assert.Equal(small, regions.ToCopy(1, small, Whole));

        regions.Forget();
        Assert.Equal(Whole, regions.ToCopy(2, small, Whole));
    }
}
