/*
 * Checks how SdlInput.Translate turns SDL events into host input. Most tests build an event with
 * Of, set its fields and pass it to Apply, which translates it, steps one frame and returns the
 * input to assert on. The mapping doubles both axes and flips y. xUnit makes a new instance for
 * each case, so no pressed key or pointer position carries over from one to the next.
 */
using System.Numerics;
using Lumo.Desktop.Window;
using Lumo.Host;
using SDL;
using Xunit;

namespace Lumo.Desktop.Tests.Window;

/// <summary>SDL's window events become host input in screen space (origin lower left, screen pixels).</summary>
public sealed class SdlInputTests : IDisposable
{
    // A window of 270x480 points shown on 540x960 pixels (a display at twice the density).
    private static readonly ScreenMapping HighDensity = new(270, 480, 540, 960);
    private readonly HeadlessHost host = new(new HostOptions { Width = 540, Height = 960, InMemoryPreferences = true });

    public void Dispose() => host.Dispose();

    /// <summary>Feeds the events into the host and runs the frame that applies them.</summary>
    private InputState Apply(params SDL_Event[] events)
    {
        // True means the event was taken as input, so an event that Translate declines fails here,
        // before any state is read.
        foreach (var e in events) Assert.True(SdlInput.Translate(e, host.Input, HighDensity));
        host.Step();
        return host.Input;
    }

    private static SDL_Event Of(SDL_EventType type) => new() { type = (uint)type };

    [Fact]
    public void MotionIsFlippedAndScaledToScreenPixels()
    {
        var e = Of(SDL_EventType.SDL_EVENT_MOUSE_MOTION);
        // Window y runs down from the top: 135 × 2 = 270 across, and 960 − 400 × 2 = 160 up from
        // the bottom.
        e.motion.x = 135; e.motion.y = 400;
        Assert.Equal(new Vector2(270, 160), Apply(e).MousePosition);
    }

    [Theory]
    [InlineData(SDLButton.SDL_BUTTON_LEFT, 0)]
    [InlineData(SDLButton.SDL_BUTTON_RIGHT, 1)]
    [InlineData(SDLButton.SDL_BUTTON_MIDDLE, 2)]
    public void ButtonsAreNumberedLeftRightMiddleAndPressWhereThePointerIs(SDLButton sdl, int button)
    {
        var e = Of(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN);
        // No motion event comes first, so the position asserted below can only come from the press
        // itself: (10, 0) becomes (20, 960), the top edge.
        e.button.button = (byte)sdl; e.button.down = true; e.button.x = 10; e.button.y = 0;
        var input = Apply(e);
        Assert.True(input.GetMouseButtonDown(button));
        Assert.Equal(1, Enumerable.Range(0, 3).Count(input.GetMouseButton));
        Assert.Equal(new Vector2(20, 960), input.MousePosition);
    }

    [Fact]
    public void FlippedWheelScrollsTheWayTheUserMeant()
    {
        var e = Of(SDL_EventType.SDL_EVENT_MOUSE_WHEEL);
        // A flipped wheel reports the opposite sign, so 1 becomes −1. The pixel density does not
        // scale it.
        e.wheel.y = 1; e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED;
        Assert.Equal(new Vector2(0, -1), Apply(e).ScrollDelta);
    }

    [Theory]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, Key.Return)]
    [InlineData(SDL_Keycode.SDLK_RCTRL, Key.RightControl)]
    [InlineData(SDL_Keycode.SDLK_LEFT, Key.LeftArrow)]
    [InlineData(SDL_Keycode.SDLK_Z, Key.Z)]
    public void KeysMapToHostKeys(SDL_Keycode sdl, Key key)
    {
        var down = Of(SDL_EventType.SDL_EVENT_KEY_DOWN);
        down.key.key = sdl; down.key.down = true;
        Assert.True(Apply(down).GetKeyDown(key));
        var up = Of(SDL_EventType.SDL_EVENT_KEY_UP);
        up.key.key = sdl;
        Assert.True(Apply(up).GetKeyUp(key));
    }

    [Fact]
    public void KeyRepeatsDoNotPressAgain()
    {
        // Apply still requires the repeat to be taken as input, yet with no first press before it
        // the key must not read as held.
        var repeat = Of(SDL_EventType.SDL_EVENT_KEY_DOWN);
        repeat.key.key = SDL_Keycode.SDLK_BACKSPACE; repeat.key.down = true; repeat.key.repeat = true;
        Assert.False(Apply(repeat).GetKey(Key.Backspace));
    }

    /// <summary>
    /// Calls Translate directly, because Apply would fail on the false expected here.
    /// </summary>
    [Fact]
    public void WindowEventsAreLeftToTheWindow() =>
        Assert.False(SdlInput.Translate(Of(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED), host.Input, HighDensity));
}
