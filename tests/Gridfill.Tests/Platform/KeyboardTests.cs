/*
 * Checks the keyboard queue and the script command that feeds it. Key events are queued between
 * frames and the keyboard takes at most one transition a frame, so a press and release queued
 * together are still seen in two separate frames. The first tests queue events directly and read
 * the state after each frame; the others go through KeyNames and ScriptRunner, which turn a text
 * line into key events and frames.
 */
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class KeyboardTests
{
    /// <summary>
    /// Keys queued before each frame (D press, R auto-repeat, U release of the one key; "." nothing) and what the
    /// game sees in each frame: v went down, r repeated, ^ came up, h held, - nothing.
    /// </summary>
    [Theory]
    [InlineData("D . U .", "v h ^ -")]
    [InlineData("DU . .", "v ^ -")]
    [InlineData("DUDU . . .", "v ^ v ^")]
    [InlineData("D R RR U .", "v r r r ^")]
    [InlineData("D D U U", "v r ^ -")]
    [InlineData("U R .", "- - -")]
    public void Each_frame_takes_at_most_one_transition_so_no_key_press_is_lost(string queued, string seen)
    {
        // In "D R RR U ." the third frame queues two repeats but takes one. The fourth takes the
        // other, which pushes the release back to the fifth. A second D on a held key counts as a
        // repeat, and U or R on a key that is up shows nothing.
        using var host = TestGame.Host(_ => { });
        var keyboard = host.Engine.Keyboard;
        var actual = new List<string>();
        // Each group between spaces is one frame's input; "." matches no case below and so queues
        // nothing.
        foreach (var frame in queued.Split(' '))
        {
            foreach (var e in frame)
            {
                switch (e)
                {
                    case 'D': keyboard.QueueDown(Key.Left); break;
                    case 'R': keyboard.QueueRepeat(Key.Left); break;
                    case 'U': keyboard.QueueUp(Key.Left); break;
                }
            }

            host.RunFrames(1);
            // The static call must answer as the instance does, since this host's engine is the
            // current one.
            Assert.Equal(keyboard.WentDown(Key.Left), Keyboard.WentDown(Key.Left));
            Assert.False(keyboard.Pressed(Key.Right) || keyboard.IsHeld(Key.Right));
            // The order of the tests matters: a key is already held in the frame it goes down, so
            // asking IsHeld first would hide the press.
            actual.Add(keyboard.WentDown(Key.Left) ? "v"
                : keyboard.Pressed(Key.Left) ? "r"
                : keyboard.CameUp(Key.Left) ? "^"
                : keyboard.IsHeld(Key.Left) ? "h" : "-");
        }

        Assert.Equal(seen, string.Join(' ', actual));
    }

    [Fact]
    public void Two_keys_pressed_in_one_frame_are_seen_in_two_frames_in_order_and_recorders_see_the_queue()
    {
        using var host = TestGame.Host(_ => { });
        var keyboard = host.Engine.Keyboard;
        var queued = new List<KeyEvent>();
        // Subscribed before anything is queued; the handler sees both events even though the
        // frames take them one at a time.
        keyboard.Queued += queued.Add;
        keyboard.QueueDown(Key.Digit1);
        keyboard.QueueDown(Key.Enter);

        host.RunFrames(1);
        Assert.Equal(new KeyEvent(Key.Digit1, KeyTransition.Down), keyboard.Taken);
        host.RunFrames(1);
        Assert.Equal(new KeyEvent(Key.Enter, KeyTransition.Down), keyboard.Taken);
        Assert.True(keyboard.IsHeld(Key.Digit1) && keyboard.IsHeld(Key.Enter));
        host.RunFrames(1);
        // The queue is empty by the third frame, so nothing is taken, while both keys stay held
        // for want of a release.
        Assert.Null(keyboard.Taken);
        Assert.Equal([new(Key.Digit1, KeyTransition.Down), new(Key.Enter, KeyTransition.Down)], queued);
    }

    [Theory]
    [InlineData("1", Key.Digit1)]
    [InlineData("3", Key.Digit3)]
    [InlineData("left", Key.Left)]
    [InlineData("ENTER", Key.Enter)]
    [InlineData("space", Key.Space)]
    [InlineData("escape", Key.Escape)]
    [InlineData("f11", Key.F11)]
    [InlineData("h", Key.H)]
    public void Script_key_names_map_to_keys_and_back(string name, Key key)
    {
        Assert.True(KeyNames.TryParse(name, out var parsed));
        Assert.Equal(key, parsed);
        // Parsing ignores case but the name given back is lower case, so "ENTER" returns as
        // "enter".
        Assert.Equal(name.ToLowerInvariant(), KeyNames.NameOf(key));
    }

    [Theory]
    [InlineData("key", "script line 1: expected: key NAME")]
    [InlineData("key q", "script line 1: unknown key 'q' (keys: 1 2 3 left right up down enter space escape r t m h f1 f11 quit)")]
    [InlineData("key left right", "script line 1: expected: key NAME")]
    public void Bad_key_lines_stop_the_script(string line, string message)
    {
        using var host = new HeadlessHost(GridfillGame.Definition);
        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(host, TextWriter.Null).RunLine(line, 1));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_scripted_key_is_a_press_frame_then_a_release_frame()
    {
        using var host = new HeadlessHost(GridfillGame.Definition);
        host.RunFrames(1);
        var seen = new List<KeyEvent?>();
        var runner = new ScriptRunner(host, TextWriter.Null);
        // Only the number of events matters here, so the handler adds a placeholder null for each.
        host.Engine.Keyboard.Queued += _ => seen.Add(null);
        runner.RunLine("key f11", 1);
        // One frame ran before the script line, which adds one for the press and one for the
        // release.
        Assert.Equal(3, host.Frame);
        Assert.Equal(2, seen.Count);
        Assert.False(host.Engine.Keyboard.IsHeld(Key.F11));
    }
}
