using System.Diagnostics;

namespace Snowbell.Desktop.Tests;

/// <summary>A player's hand on the mouse: one xdotool kept running on the display, so that a press happens the
/// moment it is asked for, not after a program has started.</summary>
public sealed class Hands : IDisposable
{
    private readonly Process _xdotool;

    public Hands(string display)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-");
        psi.Environment["DISPLAY"] = display;
        _xdotool = Process.Start(psi)!;
        _xdotool.ErrorDataReceived += (_, _) => { };
        _xdotool.BeginErrorReadLine();
        Do("getmouselocation");
    }

    /// <summary>Presses the left button over a point of a window and lets go 120 ms later, as a child's tap does;
    /// the test's clock just before the press and once it is known to be done.</summary>
    public (double Before, double After) Tap(string window, int x, int y)
    {
        Do($"mousemove --window {window} {x} {y}");
        var before = Clock.Now;
        Do("mousedown 1");
        var after = Clock.Now;
        Thread.Sleep(120);
        Do("mouseup 1");
        return (before, after);
    }

    /// <summary>Runs a command and waits until xdotool has done it (it answers the question that follows).</summary>
    private void Do(string command)
    {
        _xdotool.StandardInput.WriteLine(command);
        _xdotool.StandardInput.WriteLine("getmouselocation");
        _xdotool.StandardInput.Flush();
        _xdotool.StandardOutput.ReadLine();
    }

    public void Dispose()
    {
        try { _xdotool.StandardInput.Close(); } catch (IOException) { }
        if (!_xdotool.WaitForExit(2000)) _xdotool.Kill();
        _xdotool.Dispose();
    }
}
