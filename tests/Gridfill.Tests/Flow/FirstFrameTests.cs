using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Tests.Flow;

/// <summary>The first frame's press meets a started scene, not the game-over backdrop the scene starts by hiding.</summary>
[Trait("Tier", "Engine")]
public sealed class FirstFrameTests
{
    [Fact]
    public void A_click_on_the_theme_button_in_the_first_frame_changes_the_theme()
    {
        using var host = new HeadlessHost(GridfillGame.Definition);
        var runner = new ScriptRunner(host, TextWriter.Null);

        runner.RunLine("click ChangeColor", 1);

        Assert.True(CurrentGame.Theme.GetDarkMode());
        Assert.Equal(2, host.Frame);
    }
}
