using System.Diagnostics;

namespace Snowbell.Desktop.Tests;

/// <summary>A Wayland desktop of our own, as Ubuntu's default session is one: weston with its headless
/// backend (no screen, no GPU), in a runtime folder of its own. The game started on it finds no X display,
/// only Wayland. <see cref="Unavailable"/> says why there is none.</summary>
public class WaylandDisplay : IDisposable
{
    private readonly Process? _weston;

    public WaylandDisplay() : this(scale: 1) { }

    protected WaylandDisplay(int scale)
    {
        if (!OperatingSystem.IsLinux()) { Unavailable = "Wayland is a Linux desktop"; return; }
        var weston = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "weston")).FirstOrDefault(File.Exists);
        if (weston is null) { Unavailable = "weston is not installed (apt-get install weston)"; return; }
        RuntimeFolder = Directory.CreateTempSubdirectory("snowbell-wayland-").FullName;
        File.SetUnixFileMode(RuntimeFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Socket = "wayland-snowbell";
        var psi = new ProcessStartInfo(weston) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["--backend=headless-backend.so", $"--socket={Socket}", $"--width={1920 * scale}", $"--height={1080 * scale}", $"--scale={scale}", "--idle-time=0", "--no-config"])
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeFolder;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        _weston = Process.Start(psi)!;
        _weston.ErrorDataReceived += (_, _) => { };
        _weston.OutputDataReceived += (_, _) => { };
        _weston.BeginErrorReadLine();
        _weston.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(RuntimeFolder, Socket)) && clock.Elapsed < TimeSpan.FromSeconds(10) && !_weston.HasExited) Thread.Sleep(20);
        if (_weston.HasExited || !File.Exists(Path.Combine(RuntimeFolder, Socket))) Unavailable = "weston's headless desktop would not start";
    }

    public string? Unavailable { get; }
    public string RuntimeFolder { get; } = "";
    public string Socket { get; } = "";

    /// <summary>Makes the game start on this desktop, and on no X display.</summary>
    public void Give(GameProcess game)
    {
        game.Environment["XDG_RUNTIME_DIR"] = RuntimeFolder;
        game.Environment["WAYLAND_DISPLAY"] = Socket;
        game.Unset.Add("DISPLAY");
    }

    public virtual void Dispose()
    {
        if (_weston is { HasExited: false }) _weston.Kill();
        _weston?.Dispose();
        if (RuntimeFolder.Length > 0)
            try { Directory.Delete(RuntimeFolder, recursive: true); }
            catch (IOException) { }
    }
}

/// <summary>The same desktop at twice the density, as a high-density laptop's Wayland session is.</summary>
public sealed class DenseWaylandDisplay() : WaylandDisplay(scale: 2);

[CollectionDefinition(Name)]
public sealed class WaylandCollection : ICollectionFixture<WaylandDisplay>, ICollectionFixture<DenseWaylandDisplay>
{
    public const string Name = "wayland";
}
