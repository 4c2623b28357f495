/*
 * Feeds a PointerArbiter short scripts of interleaved mouse and finger events and compares what
 * reaches its IPointerSink with an expected list. The one theory splits a script at its spaces and
 * turns each step into a single arbiter call, while the nested Sink writes down each forwarded
 * call as text, in order of arrival. Every row gets a fresh sink and arbiter, so no held pointer
 * passes from one row to the next.
 */
using Gridfill.Desktop;

namespace Gridfill.Tests.Desktop;

/// <summary>The mouse and the fingers make one pointer: the first down carries it, everything else waits.</summary>
[Trait("Tier", "Engine")]
public sealed class PointerArbiterTests
{
    private sealed class Sink : IPointerSink
    {
        public List<string> Seen { get; } = [];

        public void Down(float x, float y) => Seen.Add($"down {x} {y}");

        public void Move(float x, float y) => Seen.Add($"move {x} {y}");

        public void Up(float x, float y) => Seen.Add($"up {x} {y}");
    }

    /// <summary>Each step: who (m = mouse, 1 or 2 = a finger), what (d, m, u, or f alone: the focus is lost) and where.</summary>
    [Theory]
    [InlineData("1d10 1m20 1u30", "down 10 10|move 20 20|up 30 30")]
    [InlineData("1d10 2d50 2m60 1m20 2u70 1u30", "down 10 10|move 20 20|up 30 30")]
    [InlineData("1d10 md50 mm60 mu70 1u30", "down 10 10|up 30 30")]
    [InlineData("md10 1d50 1m60 mm20 1u70 mu30", "down 10 10|move 20 20|up 30 30")]
    [InlineData("mm5 md10 mu20 2d40 2u50", "move 5 5|down 10 10|up 20 20|down 40 40|up 50 50")]
    [InlineData("1d10 1m20 f 1m40 1u50", "down 10 10|move 20 20|up 20 20")]
    [InlineData("2u10 1m10 mu10", "")]
    public void Only_the_first_to_go_down_moves_and_releases_the_pointer(string steps, string expected)
    {
        var sink = new Sink();
        var arbiter = new PointerArbiter(sink);
        foreach (string step in steps.Split(' '))
        {
            if (step == "f")
            {
                // FocusLost is given no place: the row with f expects the release at 20, the last
                // place forwarded, and nothing from the finger's later move to 40 and lift at 50.
                arbiter.FocusLost();
                continue;
            }

            // One number serves as both x and y: "2d40" is finger 2 going down at (40, 40), seen
            // as "down 40 40".
            float at = float.Parse(step[2..]);
            switch (step[0], step[1])
            {
                case ('m', 'd'): arbiter.MouseDown(at, at); break;
                case ('m', 'm'): arbiter.MouseMove(at, at); break;
                case ('m', 'u'): arbiter.MouseUp(at, at); break;
                // The finger cases must stay below the mouse ones, since var f matches any
                // character, 'm' included. Subtracting '0' turns the digit into the finger's id:
                // '2' gives 2.
                case (var f, 'd'): arbiter.FingerDown((ulong)(f - '0'), at, at); break;
                case (var f, 'm'): arbiter.FingerMove((ulong)(f - '0'), at, at); break;
                case (var f, 'u'): arbiter.FingerUp((ulong)(f - '0'), at, at); break;
            }
        }

        Assert.Equal(expected, string.Join('|', sink.Seen));
        Assert.False(arbiter.IsHeld);
    }
}
