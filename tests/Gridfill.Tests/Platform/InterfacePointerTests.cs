/*
 * Checks who receives a pointer press when interface elements lie over objects in the world. The
 * table of cases names each situation; the theory builds a board with a button above it, lets the
 * case alter the scene, then plays press, move and release over three frames. The outcome is read
 * from two places: a click counter on the button and the steps the board recorded. A separate test
 * covers the order and removal of click listeners.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class InterfacePointerTests
{
    // On a 540 x 960 screen the reference frame is the screen itself; the button sits in its middle,
    // over the board's collider, and "off" is a point lower down, still over the board.
    private static readonly Vector2 OnButton = new(270, 480);
    /// <summary>
    /// The button is 200 x 80 around the middle, so it spans y 440 to 520, and y 700 is well
    /// outside it.
    /// </summary>
    private static readonly Vector2 OffButton = new(270, 700);

    /// <summary>
    /// Press and ReleaseAt are "on" for the button, while other text means the point off it.
    /// Arrange runs last in building the scene, so what it creates comes later than the button.
    /// Board lists the steps expected of the board, without its frame entries.
    /// </summary>
    private sealed record Case(string Press, string ReleaseAt, Action<Scene, SceneObject> Arrange, int Clicks, string[] Board);

    /// <summary>
    /// Stretched both ways, the image covers the whole screen and so lies over the button as well
    /// as the board.
    /// </summary>
    private static SceneObject Overlay(Scene scene, int layer, bool blocks, string name = "Backdrop")
    {
        var obj = scene.CreateObject(name);
        var rect = obj.AddComponent<UiRect>();
        rect.StretchX = true;
        rect.StretchY = true;
        rect.Layer = layer;
        obj.AddComponent<Image>().BlocksPointer = blocks;
        return obj;
    }

    /// <summary>
    /// Must stay above the table: static fields are initialised in textual order, and the table
    /// reads this one directly, so below it the cases would hold null.
    /// </summary>
    private static readonly string[] s_boardPressAndRelease = ["Board:press", "Board:release"];

    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["press and release on the button: click, the world sees nothing"] =
            new("on", "on", (_, _) => { }, 1, []),
        ["release off the button: no click"] =
            new("on", "off", (_, _) => { }, 0, []),
        ["press off, release on the button: the world's press, no click"] =
            new("off", "on", (_, _) => { }, 0, s_boardPressAndRelease),
        ["button not interactable: the world takes it"] =
            new("on", "on", (_, b) => b.GetComponent<Button>()!.Interactable = false, 0, s_boardPressAndRelease),
        ["button component disabled: the world takes it"] =
            new("on", "on", (_, b) => b.GetComponent<Button>()!.Enabled = false, 0, s_boardPressAndRelease),
        ["button object inactive: the world takes it"] =
            new("on", "on", (_, b) => b.SetActive(false), 0, s_boardPressAndRelease),
        ["blocking image: swallows the press"] =
            new("off", "off", (s, _) => Overlay(s, 0, blocks: true), 0, []),
        ["image that does not block: the world takes it"] =
            new("off", "off", (s, _) => Overlay(s, 5, blocks: false), 0, s_boardPressAndRelease),
        ["blocking image above the button: no click"] =
            new("on", "on", (s, _) => Overlay(s, 5, blocks: true), 0, []),
        ["button above a blocking image: click"] =
            new("on", "on", (s, b) =>
            {
                Overlay(s, 0, blocks: true);
                // Needed because the backdrop was created later and would win on an equal layer,
                // as the case for the same layer shows.
                b.GetComponent<UiRect>()!.Layer = 1;
            }, 1, []),
        ["same layer: the later element is on top"] =
            new("on", "on", (s, _) => Overlay(s, 0, blocks: true), 0, []),
        ["inactive blocking image: no effect"] =
            new("on", "on", (s, _) => Overlay(s, 5, blocks: true).SetActive(false), 1, []),
    };

    /// <summary>
    /// Only the names are handed to xUnit: strings can be serialised, so each case is listed and
    /// run by name, which the delegates in a Case would prevent.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interface_elements_take_presses_before_the_world(string name)
    {
        var c = s_cases[name];
        var steps = new List<string>();
        int clicks = 0;
        using var host = TestGame.Host(scene =>
        {
            scene.AddCamera();
            var board = scene.CreateObject("Board");
            board.Position = new Vector3(5, 5, 1);
            board.AddBox(10, 10);
            board.Record(steps);

            var buttonObj = scene.CreateObject("Restart");
            var rect = buttonObj.AddComponent<UiRect>();
            rect.Size = new Vector2(200, 80);
            buttonObj.AddComponent<Button>().AddListener(() => clicks++);
            c.Arrange(scene, buttonObj);
        });
        // The first frame runs before any input, and what it recorded is dropped so that only the
        // effect of the pointer remains.
        host.RunFrames(1);
        steps.Clear();

        var pointer = host.Engine.Pointer;
        pointer.QueueDown(c.Press == "on" ? OnButton : OffButton);
        host.RunFrames(1);
        // This point is off the button, yet cases that press and release on it still expect a
        // click: only the two end points count.
        pointer.QueueMove(new Vector2(400, 900));
        host.RunFrames(1);
        pointer.QueueUp(c.ReleaseAt == "on" ? OnButton : OffButton);
        host.RunFrames(1);

        Assert.Equal(c.Clicks, clicks);
        Assert.Equal(c.Board, steps.Where(s => !s.EndsWith(":frame", StringComparison.Ordinal)));
    }

    [Fact]
    public void Listeners_run_in_the_order_added_and_can_be_removed()
    {
        using var host = TestGame.Host(scene => scene.AddCamera());
        var obj = host.Engine.Scene.CreateObject("Theme");
        obj.AddComponent<UiRect>().Size = new Vector2(200, 80);
        var button = obj.AddComponent<Button>();
        var calls = new List<string>();
        button.AddListener(() => calls.Add("first"));
        button.AddListener(() => calls.Add("second"));

        host.Engine.Pointer.QueueDown(OnButton);
        host.Engine.Pointer.QueueUp(OnButton);
        host.RunFrames(2);
        Assert.Equal(["first", "second"], calls);

        // Without listeners the same press and release must leave the list at two entries, not
        // four.
        button.RemoveAllListeners();
        Assert.Equal(0, button.ListenerCount);
        host.Engine.Pointer.QueueDown(OnButton);
        host.Engine.Pointer.QueueUp(OnButton);
        host.RunFrames(2);
        Assert.Equal(["first", "second"], calls);
    }
}
