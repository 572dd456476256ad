using System.Numerics;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;
using Snowbell.Tests.Core;

namespace Snowbell.Tests.Platform;

/// <summary>A script's window lines against a window that takes its time to change size, as a window
/// manager's does: the game waits for the size, so each press lands where it did when recorded.</summary>
public class ReplayTests
{
    /// <summary>The window's loop around a headless game: a resize takes some turns of the loop to arrive
    /// (or never does), and while one is under way the game is held.</summary>
    private sealed class SlowWindow(HeadlessHost host, int turnsToResize, bool refuses = false) : IScriptHost
    {
        private (int Width, int Height)? _asked;
        private int _turnsLeft;

        public GameEngine Engine => host.Engine;
        public IScreenReader Screen => host.Engine.Services.ScreenReader;
        public double SessionClock => host.Session.Now;
        public bool Busy => _asked is not null || host.InputWaiting;
        public void Press(Vector2 screen) => host.PressNextFrame(screen);
        public void Key(Key key) => host.Engine.Keys.Press(key);
        public void ToggleFullScreen() { }
        public string? Pad(PadCommand command) => "no gamepads here";

        public void Resize(int width, int height)
        {
            _asked = (width, height);
            _turnsLeft = turnsToResize;
        }

        public void Turn()
        {
            if (_asked is not { } asked)
            {
                host.Step();
                return;
            }
            if (--_turnsLeft > 0) return;
            if (!refuses) host.Resize(asked.Width, asked.Height);
            _asked = null;
        }
    }

    private static (ScriptOutcome? Outcome, List<string> Presses) Play(int turnsToResize, bool refuses = false)
    {
        using var host = GameHost.Start();
        var presses = new List<string>();
        host.AfterFrame += () =>
        {
            if (host.Engine.Pointer.PressedThisFrame)
                presses.Add($"frame {host.Engine.Frame} at {host.Time:R} s, {host.Engine.Window.Width}x{host.Engine.Window.Height}, at {host.Engine.Pointer.Position}");
        };
        var window = new SlowWindow(host, turnsToResize, refuses);
        var player = new ScriptPlayer(ScriptParser.Parse("resize.txt", """
            wait 1
            window 800x600
            tapat 400 300
            tapat 20 20
            wait 0.5
            window 1000x700
            window 900x500
            tapat 450 250
            quit
            """), window);
        for (int turns = 0; turns < 600; turns++)
        {
            window.Turn();
            if (player.Advance() is { } outcome) return (outcome, presses);
        }
        return (null, presses);
    }

    [Fact]
    public void Presses_after_a_window_line_land_in_the_same_frames_however_long_the_window_takes_to_change()
    {
        var (outcome, presses) = Play(turnsToResize: 1);
        Assert.Equal(new ScriptOutcome(0, null), outcome);
        // The wait began after the first frame; the press lands in the first frame at the new size after it.
        Assert.Equal("frame 62 at 1.0333333333333332 s, 800x600, at <400, 300>", presses[0]);
        Assert.Equal(3, presses.Count);
        Assert.Equal(presses, Play(turnsToResize: 12).Presses);
    }

    [Fact]
    public void A_window_that_never_takes_the_size_stops_the_script_saying_so()
    {
        var (outcome, presses) = Play(turnsToResize: 5, refuses: true);
        Assert.Equal(new ScriptOutcome(1, "script resize.txt line 2: window 800x600: the window stayed 1280x720"), outcome);
        Assert.Empty(presses);
    }
}
