/*
 * Maps SDL events to the host's input queue, keeping no state of its own. The window loop's
 * PumpEvents hands Translate the events it polls, apart from its own wake events, along with a
 * mapping from window to screen coordinates. ButtonIndex and MapKey choose the host's button or
 * key, and their null means the host has no counterpart. A true result means the event is used up,
 * even if nothing was queued; false leaves it to PumpEvents, which then checks for window events.
 */
using System.Numerics;
using Lumo.Host;
using SDL;

namespace Lumo.Desktop.Window;

/// <summary>Turns SDL's pointer, wheel, key and text events into the host's queued input events.</summary>
internal static class SdlInput
{
    /// <summary>Queues the input an event carries; false when it is not an input event.</summary>
    public static unsafe bool Translate(in SDL_Event e, InputState input, ScreenMapping map)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                input.Enqueue(new InputEvent.MouseMove(map.ToScreen(e.motion.x, e.motion.y)));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                // A button without a host index, such as a side button, is used up here without
                // queuing even the move.
                if (ButtonIndex(e.button.Button) is not { } button) return true;
                // The press lands where it happened, even when no motion event came before it.
                input.Enqueue(new InputEvent.MouseMove(map.ToScreen(e.button.x, e.button.y)));
                input.Enqueue(new InputEvent.MouseButton(button, e.button.down));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // A flipped wheel reports negated amounts, so multiplying by -1 restores the usual
                // direction: a flipped y of -2 is queued as 2.
                var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                input.Enqueue(new InputEvent.Scroll(new Vector2(e.wheel.x * flip, e.wheel.y * flip)));
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                var text = e.text.GetText();
                if (!string.IsNullOrEmpty(text)) input.Enqueue(new InputEvent.Text(text));
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                // Held keys repeat in SDL; the host keeps "held" itself.
                if (e.key.repeat || MapKey(e.key.key) is not { } key) return true;
                var down = e.key.down;
                // The clipboard is read just for a Ctrl+V press, with either Ctrl key, and stored
                // before the key is queued, so the text is already there when the host handles
                // that key.
                if (down && key == Key.V && (e.key.mod & SDL_Keymod.SDL_KMOD_CTRL) != 0)
                    input.Clipboard = SDL3.SDL_GetClipboardText() ?? "";
                input.Enqueue(new InputEvent.KeyChange(key, down));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Host buttons: 0 left, 1 right, 2 middle.</summary>
    public static int? ButtonIndex(SDLButton b) => b switch
    {
        SDLButton.SDL_BUTTON_LEFT => 0,
        SDLButton.SDL_BUTTON_RIGHT => 1,
        SDLButton.SDL_BUTTON_MIDDLE => 2,
        _ => null,
    };

    /// <summary>
    /// Keycodes follow the keyboard layout, so Key.A is the key that types A, wherever it sits.
    /// Null makes Translate drop the key.
    /// </summary>
    public static Key? MapKey(SDL_Keycode k) => k switch
    {
        // Escape is the app's back key.
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Return,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.LeftArrow,
        SDL_Keycode.SDLK_RIGHT => Key.RightArrow,
        SDL_Keycode.SDLK_UP => Key.UpArrow,
        SDL_Keycode.SDLK_DOWN => Key.DownArrow,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_LCTRL => Key.LeftControl,
        SDL_Keycode.SDLK_RCTRL => Key.RightControl,
        SDL_Keycode.SDLK_LSHIFT => Key.LeftShift,
        SDL_Keycode.SDLK_RSHIFT => Key.RightShift,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        SDL_Keycode.SDLK_Z => Key.Z,
        SDL_Keycode.SDLK_Q => Key.Q,
        SDL_Keycode.SDLK_R => Key.R,
        SDL_Keycode.SDLK_D => Key.D,
        _ => null,
    };
}
