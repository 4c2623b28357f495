using Gridfill.Desktop;
using Gridfill.Platform;
using SDL;

namespace Gridfill.Tests.Desktop;

/// <summary>The left stick as a second d-pad: a dead zone, the stronger axis, and a lean that is let go only well back.</summary>
[Trait("Tier", "Rules")]
public sealed class GamepadStickTests
{
    [Theory]
    [InlineData(0, 0, PadButton.None, PadButton.None)]
    [InlineData(16000, 0, PadButton.None, PadButton.None)] // inside the dead zone
    [InlineData(20000, 0, PadButton.None, PadButton.DpadRight)]
    [InlineData(-20000, 3000, PadButton.None, PadButton.DpadLeft)]
    [InlineData(0, -20000, PadButton.None, PadButton.DpadUp)] // SDL's y grows downwards
    [InlineData(5000, 32767, PadButton.None, PadButton.DpadDown)]
    [InlineData(20000, 25000, PadButton.None, PadButton.DpadDown)] // the stronger axis wins
    [InlineData(12000, 0, PadButton.DpadRight, PadButton.DpadRight)] // eased back, but not under the release point
    [InlineData(9000, 0, PadButton.DpadRight, PadButton.None)]
    [InlineData(-20000, 0, PadButton.DpadRight, PadButton.DpadLeft)] // flicked across
    [InlineData(18000, -25000, PadButton.DpadRight, PadButton.DpadUp)] // leaning harder another way
    [InlineData(25000, -18000, PadButton.DpadRight, PadButton.DpadRight)]
    public void The_stick_presses_the_direction_it_leans_to(short x, short y, PadButton before, PadButton expected) =>
        Assert.Equal(expected, Gamepads.StickDirection(x, y, before));

    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, "a")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, "b")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, "x")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, "y")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, "back")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, "start")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, "leftshoulder")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, "rightshoulder")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, "dpup")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, "dpdown")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, "dpleft")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, "dpright")]
    public void Each_button_has_the_name_SDL_gives_it(SDL_GamepadButton button, string name)
    {
        Assert.Equal(name, PadNames.NameOf(Gamepads.Map(button)));
        Assert.Equal(name, SDL3.SDL_GetGamepadStringForButton(button));
    }
}
