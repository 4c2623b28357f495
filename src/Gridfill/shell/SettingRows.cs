using Gridfill.Flow;
using Gridfill.Layouts;
using Gridfill.Platform;
using Gridfill.Sound;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>
/// One line of the settings card: a label, a value shown beside it, and how Enter, a click and the left and
/// right arrows change it. Each setting is its own preferences line. A new setting is a new row in
/// <see cref="SettingRows.All"/>.
/// </summary>
public abstract class SettingRow(string objectName, TextKey label)
{
    /// <summary>The row's button, for <c>click NAME</c> and the dump's focus.</summary>
    public string ObjectName { get; } = objectName;

    public TextKey Label { get; } = label;

    /// <summary>What the row shows now ("On", "Dark", "80").</summary>
    public abstract string Value(Engine engine);

    /// <summary>Enter or a click on the row.</summary>
    public abstract void Activate(Engine engine);

    /// <summary>The left (-1) or right (+1) arrow on the row.</summary>
    public virtual void Adjust(Engine engine, int direction) => Activate(engine);
}

/// <summary>A 0-100 setting drawn as a slider: dragged by the mouse, stepped by the arrows.</summary>
public abstract class SliderRow(string objectName, TextKey label) : SettingRow(objectName, label)
{
    public const int Step = 10;

    public abstract int Get(Engine engine);

    public abstract void Set(Engine engine, int value);

    public override string Value(Engine engine) => SettingRows.Number(Get(engine));

    /// <summary>Enter does nothing on a slider: the arrows and the mouse move it.</summary>
    public override void Activate(Engine engine)
    {
    }

    public override void Adjust(Engine engine, int direction) => Set(engine, Math.Clamp(Get(engine) + (direction * Step), 0, 100));
}

/// <summary>An on/off preferences line (0 or 1), with what to do when it changes.</summary>
public sealed class ToggleRow(string objectName, TextKey label, string key, Action<Engine, bool>? changed = null) : SettingRow(objectName, label)
{
    public string Key { get; } = key;

    public bool Get(Engine engine) => engine.Preferences.GetInt(Key) != 0;

    public override string Value(Engine engine) => Texts.Of(engine)[Get(engine) ? TextKey.ValueOn : TextKey.ValueOff];

    public override void Activate(Engine engine)
    {
        bool on = !Get(engine);
        engine.Preferences.SetInt(Key, on ? 1 : 0);
        changed?.Invoke(engine, on);
    }
}

/// <summary>The sound volume, <see cref="SoundSetting.VolumeKey"/>; M still mutes whatever the volume.</summary>
public sealed class VolumeRow() : SliderRow("SettingSoundVolume", TextKey.SettingVolume)
{
    public override int Get(Engine engine) => SoundSetting.Volume(engine);

    public override void Set(Engine engine, int value) => SoundSetting.SetVolume(engine, value);
}

/// <summary>Light or dark, as the theme button switches it.</summary>
public sealed class ThemeRow() : SettingRow("SettingTheme", TextKey.SettingTheme)
{
    public override string Value(Engine engine) => Texts.Of(engine)[GameSession.Of(engine).Theme.GetDarkMode() ? TextKey.ValueDark : TextKey.ValueLight];

    public override void Activate(Engine engine) => Switch(engine);

    /// <summary>Switches the theme now, as the theme button would: the row, and T or the pad's Y on any card.</summary>
    public static void Switch(Engine engine)
    {
        var scene = engine.Scene;
        if (scene.Find("ChangeColor")?.GetComponent<ButtonScript>() is { } theme)
        {
            theme.ChangeColors();
        }

        // The frame driver waits for a press to apply a switch; the card keeps presses from the game.
        scene.Find(ObjectNames.BoardHost)?.GetComponent<GameScript>()?.ApplyThemeNow();
    }
}

/// <summary>
/// The language: the system's (as the setting starts) or one of the game's, each shown by its own name. A change
/// is its own preferences line and puts every card up again in the new language.
/// </summary>
public sealed class LanguageRow() : SettingRow("SettingLanguage", TextKey.SettingLanguage)
{
    public override string Value(Engine engine) =>
        LanguageChoice.ById(LanguageChoice.Setting(engine)) is { } chosen ? chosen.NativeName : Texts.Of(engine)[TextKey.ValueLanguageSystem];

    public override void Activate(Engine engine) => Adjust(engine, 1);

    /// <summary>Through "system" and the languages in order, round again at either end.</summary>
    public override void Adjust(Engine engine, int direction)
    {
        var languages = Texts.Languages;
        int setting = LanguageChoice.Setting(engine);
        int at = 0;
        for (int i = 0; i < languages.Count; i++)
        {
            if (languages[i].Id == setting)
            {
                at = i + 1;
            }
        }

        int next = ((at + direction) % (languages.Count + 1) + languages.Count + 1) % (languages.Count + 1);
        engine.Preferences.SetInt(LanguageChoice.PreferenceKey, next == 0 ? 0 : languages[next - 1].Id);
        ShellMenu.SpeakChosen(engine);
    }
}

/// <summary>The settings card's rows, top to bottom.</summary>
public static class SettingRows
{
    public const string FullScreenKey = "FullScreen";

    public static readonly IReadOnlyList<SettingRow> All =
    [
        new VolumeRow(),
        new ThemeRow(),
        new ToggleRow("SettingFullScreen", TextKey.SettingFullScreen, FullScreenKey, (engine, on) => WindowRequests.Of(engine).RequestFullScreen(on)),
        new ReducedMotionRow(),
        new PaletteRow(),
        new LanguageRow(),
    ];

    /// <summary>F11 and the full-screen row: both keep the setting and ask the window.</summary>
    public static void ToggleFullScreen(Engine engine)
    {
        foreach (var row in All)
        {
            if (row is ToggleRow { Key: FullScreenKey } fullScreen)
            {
                fullScreen.Activate(engine);
            }
        }
    }

    private static readonly string[] s_numbers = [.. Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>0 to 100 as text, made once: a slider dragged every frame makes no garbage.</summary>
    public static string Number(int value) => s_numbers[Math.Clamp(value, 0, 100)];
}
