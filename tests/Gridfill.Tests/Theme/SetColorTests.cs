/*
 * Checks which colour and which grid material the theme hands out for a name, in light and in dark
 * mode. Each test builds its own empty fixture game first, then switches and queries the theme
 * through CurrentGame.
 */
using Gridfill.Platform;

namespace Gridfill.Tests.Theme;

[Trait("Tier", "Engine")]
public sealed class SetColorTests
{
    /// <summary>
    /// The last three rows pin the fallback: a name in the wrong case, or an empty one, gives all
    /// zeros, alpha included, and no exception.
    /// </summary>
    [Theory]
    [InlineData(false, "Background", 255, 255, 255, 255)]
    [InlineData(true, "Background", 16, 16, 27, 255)]
    [InlineData(false, "Grid", 255, 255, 255, 255)]
    [InlineData(true, "Grid", 16, 16, 27, 255)]
    [InlineData(false, "Font", 80, 80, 80, 255)]
    [InlineData(true, "Font", 175, 175, 175, 255)]
    [InlineData(false, "background", 0, 0, 0, 0)]
    [InlineData(true, "FONT", 0, 0, 0, 0)]
    [InlineData(true, "", 0, 0, 0, 0)]
    public void Named_colours_follow_the_theme_and_the_exact_name(bool dark, string name, byte r, byte g, byte b, byte a)
    {
        using var host = FixtureGame.Empty();
        CurrentGame.Theme.theme.SetDarkMode(dark);
        Assert.Equal(new Color32(r, g, b, a), CurrentGame.Theme.GetColor(name));
    }

    [Fact]
    public void The_grid_material_is_the_theme_grey_of_the_background_folder_and_nothing_else_has_one()
    {
        using var host = FixtureGame.Empty();
        Assert.Same(CurrentGame.Session.Content.LightGrey, CurrentGame.Theme.GetMaterial("Grid"));
        Assert.Null(CurrentGame.Theme.GetMaterial("grid"));
        Assert.Null(CurrentGame.Theme.GetMaterial("Background"));
        // The mode changes on the same host after a lookup in light mode, so an answer kept from
        // before would fail here.
        CurrentGame.Theme.theme.SetDarkMode(true);
        Assert.Same(CurrentGame.Session.Content.DarkGrey, CurrentGame.Theme.GetMaterial("Grid"));
    }

    [Fact]
    public void The_grid_material_is_looked_up_afresh_the_last_of_a_name_wins_and_a_missing_one_is_none()
    {
        var first = new Material("LightGrey", Color.White);
        var second = new Material("LightGrey", Color.Black);
        using var host = FixtureGame.Empty(resources: c =>
        {
            c.AddMaterial("Background", first);
            c.AddMaterial("Background", second);
        });

        Assert.Same(second, CurrentGame.Theme.GetMaterial("Grid"));
        // Only LightGrey was registered, so dark mode has nothing to find and must return null,
        // not the light material.
        CurrentGame.Theme.theme.SetDarkMode(true);
        Assert.Null(CurrentGame.Theme.GetMaterial("Grid"));

        // Added after a lookup has already failed, so a remembered miss would show.
        var late = new Material("DarkGrey", Color.Black);
        host.Engine.Resources.AddMaterial("Background", late);
        Assert.Same(late, CurrentGame.Theme.GetMaterial("Grid"));
    }
}
