namespace Gridfill.Tests.Theme;

/// <summary>The theme file's reader against thousands of generated files: a long seeded run, with the soak.</summary>
[Trait("Tier", "Soak")]
public sealed class ThemeFileFuzzTests
{
    /// <summary>
    /// Thousands of damaged theme files, family by family, each loaded the way the game loads it on start-up.
    /// A file is either read as a record (no log line, file left alone) or unreadable (one log line, the light
    /// theme, a good light file written back); nothing else may happen, and nothing may hang. Random families
    /// take their seed from the row, so a failure names the family, seed and case to replay.
    /// </summary>
    [Theory]
    [InlineData("cuts", 0)]
    [InlineData("flips", 0)]
    [InlineData("huge lengths and counts", 0)]
    [InlineData("other records", 0)]
    [InlineData("random bytes", 1)]
    [InlineData("random bytes", 2)]
    [InlineData("good start, random rest", 3)]
    [InlineData("good start, random rest", 4)]
    public async Task Fuzzed_theme_files_load_as_a_record_or_fall_back_to_light(string family, int seed)
    {
        var cases = ThemeFileFuzz.Cases(family, seed, ThemeFileTests.ExpectedThemeFile(0), ThemeFileTests.ExpectedThemeFile(1)).ToList();
        Assert.NotEmpty(cases);

        using var dir = new TempDirectory(inMemory: true);
        using var host = FixtureGame.Empty(dir.Path);
        string path = dir.File(ThemeFileTests.ThemeFile);
        byte[] light = ThemeFileTests.ExpectedThemeFile(0);
        int readable = 0;
        await NoHang.Within(TimeSpan.FromMinutes(1), $"{family}, seed {seed}", () =>
        {
            host.Engine.MakeCurrent();
            foreach (var c in cases)
            {
                string where = $"{family}, seed {seed}, case {c.Index} ({c.What})";
                File.WriteAllBytes(path, c.Bytes);
                CurrentGame.Theme.theme.SetDarkMode(true);
                CurrentGame.Theme.WillChangeColor = true;
                int linesBefore = host.Engine.Log.Lines.Count;
                try
                {
                    CurrentGame.Theme.LoadColorTheme();
                }
                catch (Exception e)
                {
                    Assert.Fail($"{where}: {e.GetType().Name} escaped: {e.Message}");
                }

                var lines = host.Engine.Log.Lines.Skip(linesBefore).ToList();
                byte[] after = File.ReadAllBytes(path);
                if (lines.Count == 0)
                {
                    Assert.False(c.MustBeRejected, $"{where}: read as a record");
                    Assert.True(after.AsSpan().SequenceEqual(c.Bytes), $"{where}: a readable file was rewritten");
                    Assert.Equal(CurrentGame.Theme.GetDarkMode(), CurrentGame.Theme.WillChangeColor);
                    readable++;
                }
                else
                {
                    Assert.True(lines.Count == 1 && lines[0].StartsWith("Theme file ", StringComparison.Ordinal), $"{where}: {string.Join(" | ", lines)}");
                    Assert.False(CurrentGame.Theme.GetDarkMode(), where);
                    Assert.False(CurrentGame.Theme.WillChangeColor, where);
                    Assert.True(after.AsSpan().SequenceEqual(light), $"{where}: no good light file written back");
                }
            }
        });

        Assert.True(readable < cases.Count, $"{family}: nothing was rejected");
    }
}
