using SDL;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop.Tests;

/// <summary>How the window's keys become the game's, and how real time becomes frames.</summary>
public class WindowInputTests
{
    private static string Names(IEnumerable<WindowEvent> events) =>
        string.Join(" ", events.Select(e => e.Kind switch
        {
            WindowEventKind.Key => KeyNames.Name(e.Key),
            WindowEventKind.LetterWithCtrl => $"{e.Modifiers}+{e.Letter}",
            _ => e.Kind.ToString(),
        }));

    private const SDL_Keymod None = 0, Shift = (SDL_Keymod)1, Ctrl = (SDL_Keymod)0x40, Alt = (SDL_Keymod)256;

    [Theory]
    [InlineData(SDL_Keycode.SDLK_TAB, None, false, "tab")]
    [InlineData(SDL_Keycode.SDLK_TAB, Shift, false, "shift+tab")]
    [InlineData(SDL_Keycode.SDLK_TAB, Shift, true, "shift+tab")]       // the keyboard's repeat
    [InlineData(SDL_Keycode.SDLK_RETURN, None, false, "enter")]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, None, false, "enter")]      // the keypad's Enter
    [InlineData(SDL_Keycode.SDLK_RETURN, Alt, false, "FullScreen")]    // Alt+Enter
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, Alt, false, "FullScreen")]
    [InlineData(SDL_Keycode.SDLK_RETURN, None, true, "")]              // Enter held down does not tap again
    [InlineData(SDL_Keycode.SDLK_SPACE, None, true, "")]
    [InlineData(SDL_Keycode.SDLK_SPACE, None, false, "space")]
    [InlineData(SDL_Keycode.SDLK_F11, None, false, "FullScreen")]
    [InlineData(SDL_Keycode.SDLK_LEFT, None, true, "left")]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, None, false, "")]             // Escape does nothing
    // A letter with Ctrl (and Shift) held goes to the game's keys, for the parent's key combination; not its
    // repeat, nor a letter without Ctrl.
    [InlineData(SDL_Keycode.SDLK_S, Ctrl | Shift, false, "Shift, Ctrl+S")]
    [InlineData(SDL_Keycode.SDLK_A, Ctrl | Alt, false, "Ctrl, Alt+A")]
    [InlineData(SDL_Keycode.SDLK_S, Ctrl | Shift, true, "")]
    [InlineData(SDL_Keycode.SDLK_S, Shift, false, "")]
    public void A_key_event_gives_the_game_s_key(SDL_Keycode key, SDL_Keymod mod, bool repeat, string taken) =>
        Assert.Equal(taken, Names(WindowInput.Translate(key, mod, repeat) is { } e ? [e] : []));

    private static SDL_Event Finger(SDL_EventType type, ulong finger, float x, float y)
    {
        var e = new SDL_Event { type = (uint)type };
        e.tfinger.fingerID = (SDL_FingerID)finger;
        (e.tfinger.x, e.tfinger.y) = (x, y);
        return e;
    }

    private static SDL_Event Button(SDL_EventType type, SDL_MouseID mouse, float x, float y, byte button = 1)
    {
        var e = new SDL_Event { type = (uint)type };
        (e.button.which, e.button.button, e.button.x, e.button.y) = (mouse, button, x, y);
        return e;
    }

    [Fact]
    public void A_finger_is_one_tap_where_it_touched_and_no_mouse_click_besides()
    {
        var input = new WindowInput();
        (int, int) pixels = (2560, 1440);
        input.Handle(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 0.25f, 0.5f), 2, pixels);
        // SDL's mouse made of the finger, should it make one, and a second finger while the first is down.
        input.Handle(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, SDL3.SDL_TOUCH_MOUSEID, 320, 360), 2, pixels);
        input.Handle(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, 0.75f, 0.5f), 2, pixels);
        input.Handle(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 7, 0.25f, 0.5f), 2, pixels);
        input.Handle(Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 8, 0.75f, 0.5f), 2, pixels);
        // The next touch is a tap again; a mouse's click is in points, the window's pixels twice as many.
        input.Handle(Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 9, 0.5f, 0.25f), 2, pixels);
        input.Handle(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, (SDL_MouseID)0, 100, 50), 2, pixels);
        input.Handle(Button(SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN, (SDL_MouseID)0, 100, 50, button: 3), 2, pixels);
        // Another mouse button is no tap, but the game hears of it (a switch, while scanning).
        var taken = new List<string>();
        while (input.Queue.TryTake(out var e)) taken.Add(e.Kind == WindowEventKind.Press ? $"{e.At.X},{e.At.Y}" : e.Kind.ToString());
        Assert.Equal(["640,720", "1280,360", "200,100", "OtherButton"], taken);
    }

    [Theory]
    // real frame lengths in ms, one a turn; the frames stepped each turn
    [InlineData(new[] { 16.7, 16.2, 17.1, 16.6, 15.9, 17.4 }, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 16.7, 50.0, 16.7 }, new[] { 1, 3, 1 })]
    [InlineData(new[] { 25.0, 25.0, 25.0, 25.0 }, new[] { 2, 1, 2, 1 })]  // 40 turns a second: 60 frames a second still
    [InlineData(new[] { 2.0, 2.0, 2.0 }, new[] { 1, 1, 1 })]              // never none
    [InlineData(new[] { 1000.0 }, new[] { 20 })]                          // a stall steps a third of a second at most
    public void Real_time_is_stepped_in_whole_frames_and_what_is_left_of_one_carries_on(double[] milliseconds, int[] frames)
    {
        var steps = new FrameSteps();
        Assert.Equal(frames, milliseconds.Select(ms => steps.Take(ms / 1000)).ToArray());
    }
}
