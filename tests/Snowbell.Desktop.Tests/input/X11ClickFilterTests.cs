namespace Snowbell.Desktop.Tests;

/// <summary>On X11 each press comes twice, from its device and from the pointer it drives; SDL must see one.</summary>
public class X11ClickFilterTests
{
    private const int Press = 4, Release = 5, Device = 11;

    // One copy: its type, time (ms), button, the device that made it, whether it is the device's own copy,
    // and whether SDL takes device copies at that moment (the window has the focus).
    private static (int, ulong, int, int, bool, bool) D(int type, ulong time, bool focused = true) => (type, time, 1, Device, true, focused);
    private static (int, ulong, int, int, bool, bool) P(int type, ulong time, bool focused = true) => (type, time, 1, Device, false, focused);

    public static TheoryData<string, (int, ulong, int, int, bool, bool)[], bool[]> Sequences => new()
    {
        // what happened; the copies in the order X sent them; which of them SDL sees
        { "side by side, as without a window manager", [D(Press, 10), P(Press, 10), D(Release, 11), P(Release, 11)], [true, false, true, false] },
        // openbox grabs the button and lets the click through afterwards: the pointer's copies come last.
        { "the pointer's copies held back by a grab", [D(Press, 10), D(Release, 11), P(Press, 10), P(Release, 11)], [true, true, false, false] },
        { "the window without the focus yet", [D(Press, 10, false), P(Press, 10, false), D(Release, 11), P(Release, 11)], [true, true, true, false] },
        // Two clicks in one millisecond, both held back: each pointer copy takes away one device copy.
        {
            "two quick clicks held back together",
            [D(Press, 10), D(Release, 10), D(Press, 10), D(Release, 10), P(Press, 10), P(Release, 10), P(Press, 10), P(Release, 10)],
            [true, true, true, true, false, false, false, false]
        },
        { "a pointer's copy of a press nobody else saw", [P(Press, 30), P(Release, 31)], [true, true] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_press_and_release_reaches_SDL_once(string what, (int, ulong, int, int, bool, bool)[] copies, bool[] seen) =>
        Assert.True(seen.SequenceEqual(X11ClickFilter.DecideAll(copies)), what);
}
