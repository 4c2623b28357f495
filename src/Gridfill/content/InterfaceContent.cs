using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The interface: the top bar and the score labels.</summary>
public static class InterfaceContent
{
    public static void Build(Scene scene)
    {
        var topBar = scene.CreateObject("TopBar");
        var barRect = topBar.AddComponent<UiRect>();
        barRect.Anchor = new Vector2(0.5f, 0f);
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.Size = new Vector2(UiRect.ReferenceWidth, 64);
        barRect.StretchX = true;
        topBar.AddComponent<Image>().Color = Color.White;

        var line = scene.CreateObject("TopBarLine");
        var lineRect = line.AddComponent<UiRect>();
        lineRect.Anchor = new Vector2(0.5f, 0f);
        lineRect.Pivot = new Vector2(0.5f, 0f);
        lineRect.Offset = new Vector2(0, 64);
        lineRect.Size = new Vector2(UiRect.ReferenceWidth, 2);
        lineRect.StretchX = true;
        line.AddComponent<Image>().Color = Palette.TopBarLine;

        var current = scene.CreateObject("CurrentScore");
        current.Tag = "ScoreText";
        var currentRect = current.AddComponent<UiRect>();
        currentRect.Anchor = new Vector2(0.5f, 0f);
        currentRect.Pivot = new Vector2(0.5f, 0.5f);
        currentRect.Offset = new Vector2(0, 120);
        currentRect.Size = new Vector2(400, 80);
        var label = current.AddComponent<TextLabel>();
        label.Text = "0";
        label.FontSize = 64;
        label.Bold = true;
        label.Color = new Color32(80, 80, 80).ToColor();
    }
}
