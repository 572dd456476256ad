using Raylib_cs;
using Snowbell.Platform.Input;

namespace Snowbell.Desktop.Tests;

/// <summary>How the window's keys become the game's, on both routes, and how real time becomes frames.</summary>
public class WindowInputTests
{
    private static string Names(IEnumerable<WindowEvent> events) =>
        string.Join(" ", events.Select(e => e.Kind switch
        {
            WindowEventKind.Key => KeyNames.Name(e.Key),
            WindowEventKind.LetterWithCtrl => $"{e.Modifiers}+{e.Letter}",
            _ => e.Kind.ToString(),
        }));

    public static TheoryData<KeyboardKey[], KeyboardKey[], bool, bool, string> RaylibFrames => new()
    {
        // pressed this frame, in order; repeated; Shift held and Alt held as the frame reads them; what the game takes
        { [KeyboardKey.Tab, KeyboardKey.Tab, KeyboardKey.Enter], [], false, false, "tab tab enter" },
        // A quick Shift+Tab: the Shift is up again when the frame reads it, but it went down first.
        { [KeyboardKey.LeftShift, KeyboardKey.Tab], [], false, false, "shift+tab" },
        { [KeyboardKey.Tab], [], true, false, "shift+tab" },
        { [KeyboardKey.Tab, KeyboardKey.RightShift, KeyboardKey.Tab], [], false, false, "tab shift+tab" },
        // Alt+Enter is the full-screen key, held or pressed just before, and never a tap; so is F11.
        { [KeyboardKey.LeftAlt, KeyboardKey.Enter], [], false, false, "FullScreen" },
        { [KeyboardKey.KpEnter], [], false, true, "FullScreen" },
        { [KeyboardKey.F11, KeyboardKey.Space], [], false, false, "FullScreen space" },
        // The arrows and Tab repeat as the keyboard repeats them; Enter and Space are never repeated.
        { [KeyboardKey.Left], [KeyboardKey.Down, KeyboardKey.Tab], true, false, "left down shift+tab" },
        { [KeyboardKey.Escape, KeyboardKey.A], [], false, false, "" },
    };

    [Theory]
    [MemberData(nameof(RaylibFrames))]
    public void Raylib_s_queue_of_keys_gives_each_key_once_in_order_with_its_modifiers(KeyboardKey[] pressed, KeyboardKey[] repeated, bool shift, bool alt, string taken) =>
        Assert.Equal(taken, Names(RaylibInput.Translate(pressed, repeated, shift, alt)));

    /// <summary>Letters go to the game only with Ctrl held (for the parent's key combination), held or
    /// pressed before them in the frame.</summary>
    [Theory]
    [InlineData(new[] { KeyboardKey.S, KeyboardKey.C }, true, true, "Shift, Ctrl+S Shift, Ctrl+C")]
    [InlineData(new[] { KeyboardKey.LeftControl, KeyboardKey.S }, false, false, "Ctrl+S")]
    [InlineData(new[] { KeyboardKey.S, KeyboardKey.Space }, false, false, "space")]
    public void Raylib_s_letters_with_ctrl_are_handed_on(KeyboardKey[] pressed, bool shift, bool ctrl, string taken) =>
        Assert.Equal(taken, Names(RaylibInput.Translate(pressed, [], shift, altHeld: false, ctrl)));

    [Theory]
    [InlineData(0xff09, 0u, false, "tab")]
    [InlineData(0xff09, 1u, false, "shift+tab")]      // Shift in the event's state
    [InlineData(0xfe20, 0u, false, "shift+tab")]      // ISO_Left_Tab, which some layouts give for Shift+Tab
    [InlineData(0xff09, 0u, true, "tab")]             // the keyboard's repeat
    [InlineData(0xff0d, 0u, false, "enter")]
    [InlineData(0xff8d, 0u, false, "enter")]          // the keypad's Enter
    [InlineData(0xff0d, 8u, false, "FullScreen")]     // Alt+Enter
    [InlineData(0xff0d, 0u, true, "")]                // Enter held down does not tap again
    [InlineData(0x20, 0u, true, "")]
    [InlineData(0x20, 0u, false, "space")]
    [InlineData(0xffc8, 0u, false, "FullScreen")]     // F11
    [InlineData(0xff51, 0u, true, "left")]
    [InlineData(0xff1b, 0u, false, "")]               // Escape does nothing
    [InlineData(0x73, 5u, false, "Shift, Ctrl+S")]    // a letter with Ctrl (and Shift) held goes to the game's keys
    [InlineData(0x61, 12u, false, "Ctrl, Alt+A")]
    [InlineData(0x73, 5u, true, "")]                  // not its repeat
    [InlineData(0x73, 1u, false, "")]                 // nor a letter without Ctrl
    public void An_X_key_event_gives_the_game_s_key(ulong keysym, uint state, bool repeat, string taken) =>
        Assert.Equal(taken, Names(X11Input.Translate(keysym, state, repeat) is { } e ? [e] : []));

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
