using Gridfill.Platform;
using Gridfill.Saves;
using Gridfill.Storage;
using Gridfill.Theme;

namespace Gridfill.Replays;

/// <summary>
/// A throw-away data directory holding the saved state a recording started from, so that a replay's best
/// score, theme toggles and log never reach the player's own files. Deleted on dispose.
/// </summary>
public sealed class ReplayScratch : IDisposable
{
    private ReplayScratch(string directory) => Directory = directory;

    public string Directory { get; }

    public static ReplayScratch Create(ReplayHeader header)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gridfill-replay-" + Path.GetRandomFileName());
        System.IO.Directory.CreateDirectory(dir);
        var scratch = new ReplayScratch(dir);
        try
        {
            var values = header.Preferences.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
            values.Remove(ReplayHeader.BestKey);
            if (header.Best is { } best)
            {
                values[ReplayHeader.BestKey] = best;
            }

            if (values.Count > 0)
            {
                File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), PreferenceStore.Format(values));
            }

            if (header.History.Count > 0)
            {
                File.WriteAllText(Path.Combine(dir, Saves.GameHistory.FileName), string.Concat(header.History.Select(l => l + "\n")));
            }

            if (header.Theme != SavedTheme.None)
            {
                var theme = new SetColor.SaveTheme();
                theme.SetDarkMode(header.Theme == SavedTheme.Dark);
                File.WriteAllBytes(Path.Combine(dir, new SetColor.SavedData().FileName), SetColor.SavedData.Encode(theme));
            }

            return scratch;
        }
        catch
        {
            scratch.Dispose();
            throw;
        }
    }

    /// <summary>The theme the engine's data directory holds now, as the game would read it.</summary>
    public static SavedTheme ReadTheme(Engine engine)
    {
        engine.MakeCurrent();
        try
        {
            return new SetColor.SavedData().Load() switch
            {
                null => SavedTheme.None,
                { darkMode: true } => SavedTheme.Dark,
                _ => SavedTheme.Light,
            };
        }
        catch (UnreadableSaveFileException)
        {
            return SavedTheme.None;
        }
    }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
