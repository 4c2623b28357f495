using System.Diagnostics;
using Gridfill.Desktop;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Tests.Desktop;

/// <summary>The pacer's wait for the next slot takes events as they come, so their timestamps say when they arrived.</summary>
[Trait("Tier", "Rules")]
public sealed unsafe class FramePacerTests
{
    [Fact]
    public void A_paced_wait_takes_an_event_that_arrives_during_it()
    {
        Assert.True(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS), SDL_GetError());
        try
        {
            int taken = 0;
            var pacer = new FramePacer(vsyncWanted: true, takeEvents: () =>
            {
                SDL_Event e;
                while (SDL_PollEvent(&e))
                {
                    taken += e.Type == SDL_EventType.SDL_EVENT_USER ? 1 : 0;
                }
            });
            pacer.PaceInPlaceOfVsync(20); // 50 ms slots

            // Waiting already when the event is pushed: the slot has just begun.
            var user = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_USER };
            Assert.True(SDL_PushEvent(&user), SDL_GetError());
            pacer.AfterFrame(Stopwatch.GetTimestamp(), presented: true, new FrameStats());

            Assert.Equal(1, taken);
        }
        finally
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_EVENTS);
        }
    }
}
