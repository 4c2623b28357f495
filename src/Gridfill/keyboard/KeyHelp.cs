/*
 * Builds a card of key names and their actions, one row per entry of a fixed table, and shows or
 * hides it by switching the card object's active state. Build must run first: it creates the card
 * and hands it to a component on the owner. That component hides the card at scene start, then
 * reads the keyboard and pointer each frame to toggle or close it.
 */
using System.Numerics;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Presentation;

/// <summary>F1 (or ?) shows a card with the keys over the board; F1 again, or Escape, hides it. Drawing only.</summary>
public sealed class KeyHelp : Component
{
    public const string ObjectName = "KeyHelp";

    /// <summary>Each key and what it does.</summary>
    public static readonly (TextKey Keys, TextKey Does)[] Lines =
    [
        (TextKey.KeysTakeKeys, TextKey.KeysTake),
        (TextKey.KeysArrows, TextKey.KeysMove),
        (TextKey.KeysDropKeys, TextKey.KeysDrop),
        (TextKey.KeysEscape, TextKey.KeysPutBack),
        (TextKey.KeysHintKey, TextKey.KeysHint),
        (TextKey.KeysRestartKey, TextKey.KeysRestart),
        (TextKey.KeysEscape, TextKey.KeysMenu),
        (TextKey.KeysThemeKey, TextKey.KeysTheme),
        (TextKey.KeysMuteKey, TextKey.KeysMute),
        (TextKey.KeysFullScreenKey, TextKey.KeysFullScreen),
        (TextKey.KeysHelpKey, TextKey.KeysHelp),
        (OperatingSystem.IsMacOS() ? TextKey.KeysQuitKeyMac : TextKey.KeysQuitKey, TextKey.KeysQuit),
    ];

    /// <summary>
    /// Set by Build just after the component is added; while it is null, showing does nothing and
    /// Shown is false.
    /// </summary>
    private SceneObject? _card;

    /// <summary>Builds the card, hidden, and the component on <paramref name="owner"/> that shows it.</summary>
    public static void Build(Scene scene, SceneObject owner)
    {
        var card = scene.CreateObject(ObjectName);
        var rect = card.AddComponent<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Height follows the table: 12 rows at 36 each plus 50 of margin gives 482.
        rect.Size = new Vector2(460, 50 + (Lines.Length * 36));
        rect.Layer = 30;
        var image = card.AddComponent<Image>();
        image.Color = new Color(0.08f, 0.08f, 0.12f, 0.94f);
        image.CornerRadius = 18;
        var texts = Texts.Of(scene.Engine);
        for (int i = 0; i < Lines.Length; i++)
        {
            // Centres the rows on the card: with 12 rows the offsets run from -198 to 198 in steps
            // of 36.
            float y = (i - ((Lines.Length - 1) / 2f)) * 36;
            // The columns meet without overlapping: this one spans -190 to -20, the next -20 to
            // 190.
            Text(scene, card, texts[Lines[i].Keys], new Vector2(-105, y), 170, new Color(1f, 0.8f, 0.3f, 1), bold: true);
            Text(scene, card, texts[Lines[i].Does], new Vector2(85, y), 210, new Color(0.93f, 0.94f, 0.97f, 1), bold: false);
        }

        // The component sits on the owner, not the card, so hiding the card leaves the component's
        // own object active.
        owner.AddComponent<KeyHelp>()._card = card;
    }

    private static void Text(Scene scene, SceneObject card, string text, Vector2 centre, float width, Color color, bool bold)
    {
        var line = scene.CreateObject(ObjectName + "Line", card);
        var rect = line.AddComponent<UiRect>();
        rect.Anchor = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = centre;
        rect.Size = new Vector2(width, 30);
        rect.Layer = 31;
        var label = line.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 21;
        label.Bold = bold;
        label.Color = color;
        label.Alignment = TextAlignment.Left;
    }

    public bool Shown => _card is { ActiveSelf: true };

    /// <summary>Shows the card, as F1 does (the menu's Keys item).</summary>
    public void Show() => _card?.SetActive(true);

    protected override void OnSceneStart() => _card?.SetActive(false);

    protected override void OnFrame()
    {
        if (_card is null)
        {
            return;
        }

        if (Keyboard.WentDown(Key.F1))
        {
            _card.SetActive(!_card.ActiveSelf);
        }
        else if (Keyboard.WentDown(Key.Escape) || Pointer.WentDown)
        {
            // A press anywhere closes the card, even on the card itself; if it is already hidden
            // this changes nothing.
            _card.SetActive(false);
        }
    }
}
