using System.Diagnostics;
using System.Globalization;

namespace Snowbell.Desktop.Tests;

/// <summary>An X display for the real-window tests: an Xvfb of our own, stopped afterwards, else (without
/// Xvfb) the one the tests run under. Each class of tests has one of its own: the classes run at the same
/// time, and a game must meet no other test's windows, nor wait while one server draws everybody's.
/// <see cref="Unavailable"/> says why there is none.</summary>
public class Display : IDisposable
{
    private readonly Process? _xvfb;

    public Display() : this(ownServer: false) { }

    /// <param name="ownServer">Only an Xvfb of our own will do, never the display the tests run under.</param>
    /// <param name="screen">The size and depth of its screen.</param>
    /// <param name="serverOptions">More options for that Xvfb.</param>
    protected Display(bool ownServer, string screen = "1920x1080x24", params string[] serverOptions)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return; // the desktop is the display
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null && !string.IsNullOrEmpty(existing) && !ownServer)
        {
            Name = existing;
            return;
        }
        if (xvfb is null)
        {
            Unavailable = string.IsNullOrEmpty(existing) ? "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)"
                : "no X server of the tests' own: Xvfb is not installed (apt-get install xvfb)";
            return;
        }
        // Xvfb picks a free display itself and says which (-displayfd): two fixtures starting servers at
        // once never take the same one.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", .. serverOptions]) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out var n) && !p.HasExited)
        {
            _xvfb = p;
            Name = $":{n}";
            p.StandardOutput.ReadToEndAsync();
        }
        else
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        if (Name is null) Unavailable = "no display: Xvfb could not be started";
    }

    /// <summary>The DISPLAY value for the game, or null for the platform's own desktop.</summary>
    public string? Name { get; }

    /// <summary>Why the real-window tests cannot run here, or null when they can.</summary>
    public string? Unavailable { get; protected set; }

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>The game's window, once it exists, or null after the time.</summary>
    public string? WaitForWindow(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (XDoTool("search", "--name", "^Snowbell$").Split('\n').FirstOrDefault(l => l.Length > 0) is { } id) return id;
            Thread.Sleep(5);
        }
        return null;
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    internal static extern int kill(int pid, int signal);

    /// <summary>Ends our own X server at once, as a session that is logging out ends it under its clients.</summary>
    protected void KillServer()
    {
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.WaitForExit(5000);
    }

    internal static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public virtual void Dispose()
    {
        if (_xvfb is null) return;
        // Politely, so that the server removes its lock file and socket.
        if (!_xvfb.HasExited && kill(_xvfb.Id, SigTerm) == 0) _xvfb.WaitForExit(5000);
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.Dispose();
    }
}

/// <summary>An Xvfb of our own with a window manager (openbox) on it, so that windows can be minimised and
/// resized from outside as a player's desktop does; xdotool does the player's part.</summary>
public class ManagedDisplay : Display
{
    private readonly Process? _manager;
    private readonly string? _config;

    public ManagedDisplay() : this(ownServer: true, serverOptions: [], openboxConfig: null) { }

    /// <param name="openboxConfig">openbox's settings (its rc.xml), instead of its own.</param>
    protected ManagedDisplay(bool ownServer, string[] serverOptions, string? openboxConfig) : base(ownServer, serverOptions: serverOptions)
    {
        if (Unavailable is not null || Name is null) return;
        var openbox = FindOnPath("openbox");
        if (openbox is null || FindOnPath("xdotool") is null)
        {
            Unavailable = "no window manager to try the window with (apt-get install openbox xdotool)";
            return;
        }
        var psi = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (openboxConfig is not null)
        {
            _config = Path.Combine(Path.GetTempPath(), $"snowbell-openbox-{Guid.NewGuid():N}.xml");
            File.WriteAllText(_config, openboxConfig);
            psi.ArgumentList.Add("--config-file");
            psi.ArgumentList.Add(_config);
        }
        psi.Environment["DISPLAY"] = Name;
        _manager = Process.Start(psi)!;
        _manager.ErrorDataReceived += (_, _) => { };
        _manager.OutputDataReceived += (_, _) => { };
        _manager.BeginErrorReadLine();
        _manager.BeginOutputReadLine();
        Thread.Sleep(500);
        if (_manager.HasExited) Unavailable = "openbox would not start";
    }

    /// <summary>Gives a window the front and the input focus, as a click on its taskbar button does (a
    /// minimised one comes back), and waits until the window manager has; false if it never did in the time.</summary>
    public bool Activate(string window, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            XDoTool("windowactivate", window);
            for (var asked = clock.Elapsed; clock.Elapsed - asked < TimeSpan.FromSeconds(1);)
            {
                if (XDoTool("getactivewindow") == window) return true;
                Thread.Sleep(20);
            }
        }
        return false;
    }

    /// <summary>Starts another X program on this display, or null when it is not installed.</summary>
    public Process? StartX(string program, params string[] args)
    {
        if (FindOnPath(program) is not { } path) return null;
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        return Process.Start(psi);
    }

    public override void Dispose()
    {
        if (_manager is { HasExited: false }) _manager.Kill();
        _manager?.Dispose();
        if (_config is not null) File.Delete(_config);
        base.Dispose();
    }
}

/// <summary>The built game, started with the dotnet host from beside the test binaries, in a folder of its own.</summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>How long a run may take before the test gives up on it.</summary>
    public TimeSpan Limit { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>More of the game's environment (the sound server a listening test gives it).</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>Variables of the tests' own environment the game does not get (a Wayland test's DISPLAY).</summary>
    public HashSet<string> Unset { get; } = new();

    public GameProcess() => Directory.CreateDirectory(Folder);

    /// <summary>The test times this game's window or listens to it, against limits of the wall clock: it has
    /// what a player's game has alone, Mesa's drawing threads one a core, and where the tests may give it one
    /// (run as root) a higher priority than the games and captures of the tests beside it.</summary>
    public bool Timed { get; init; }

    /// <summary>Mesa's drawing threads any other game has: 3 on a machine of 15 cores, 2 on one of 8. Its
    /// software renderer starts one a core in every game, and with the classes' games playing at once a few
    /// each share the processor instead of fighting over it.</summary>
    public static int RendererThreads => Math.Clamp(System.Environment.ProcessorCount / 4, 2, 4);

    /// <summary>A game played fast takes what the processor has left over: at a lower priority it leaves
    /// the games that play at their pace beside it the time they would have alone, and loses nothing but wall
    /// time itself. A timed game goes before both, where it may.</summary>
    private int Niceness(string[] args) =>
        args.Contains("--fast") ? 10 : Timed && OperatingSystem.IsLinux() && System.Environment.UserName == "root" ? -5 : 0;

    /// <summary>The working folder; the data folder is inside it.</summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "snowbell-window-test-" + Guid.NewGuid().ToString("N"));
    public string DataFolder => Path.Combine(Folder, "data");

    /// <summary>Where the game is run from: the build beside the tests, or a copy of it.</summary>
    public string Binaries { get; private set; } = AppContext.BaseDirectory;

    /// <summary>Runs the game from a copy of the build with a content folder of its own, so a test can break
    /// a content file as a player might. The files are copied (the dotnet host finds the game's folder from
    /// the real place of its main file); the native libraries' folder, large, is linked.</summary>
    public string OwnContent()
    {
        var copy = Path.Combine(Folder, "game");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(AppContext.BaseDirectory))
            if (Path.GetFileName(dir) != "content") Directory.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(dir)), dir);
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(copy, "content"));
        Binaries = copy;
        return Path.Combine(copy, "content");
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public string WriteScript(string text)
    {
        var file = Path.Combine(Folder, "play.txt");
        File.WriteAllText(file, text);
        return file;
    }

    public (int ExitCode, string Stdout, string Stderr) Run(string? display, params string[] args) => Start(display, args).Finish();

    /// <summary>A run of the game under way, for a test that acts on its window meanwhile.</summary>
    public sealed class Running(Process process, Task<string> stdout, Task<string> stderr, TimeSpan limit, string[] args)
    {
        /// <summary>Sends the game a signal, as a session manager, a terminal or `kill` does.</summary>
        public void Signal(int signal) => Display.kill(process.Id, signal);

        public (int ExitCode, string Stdout, string Stderr) Finish()
        {
            using var p = process;
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                throw new TimeoutException($"the game ran past {limit.TotalSeconds} s: {string.Join(' ', args)}\n{stderr.Result}{LogEnd()}");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }

        /// <summary>The last lines of the game's log, where it wrote one: what it was doing when it was given up on.</summary>
        private string LogEnd()
        {
            var at = Array.IndexOf(args, "--data-dir");
            if (at < 0 || at + 1 >= args.Length) return "";
            var log = Path.Combine(args[at + 1], "Snowbell.log");
            if (!File.Exists(log)) return "";
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var lines = new StreamReader(s).ReadToEnd().Split('\n');
            return "\nits log ends:\n" + string.Join('\n', lines[Math.Max(0, lines.Length - 30)..]);
        }
    }

    public Running Start(string? display, params string[] args)
    {
        var host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var niceness = Niceness(args);
        var nice = niceness != 0 ? Display.FindOnPath("nice") : null;
        var psi = new ProcessStartInfo(nice ?? host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        if (nice is not null) foreach (var a in (string[])["-n", niceness.ToString(CultureInfo.InvariantCulture), host]) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(Path.Combine(Binaries, "Snowbell.Desktop.dll"));
        if (!Timed) psi.Environment["LP_NUM_THREADS"] = RendererThreads.ToString(CultureInfo.InvariantCulture);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (OperatingSystem.IsLinux()) psi.Environment["PATH"] = WebPageOpener() + Path.PathSeparator + psi.Environment["PATH"];
        foreach (var (name, value) in Environment) psi.Environment[name] = value;
        foreach (var name in Unset) psi.Environment.Remove(name);
        var p = Process.Start(psi)!;
        _started.Add(p);
        return new Running(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync(), Limit, args);
    }

    /// <summary>Every game this test started: one left running by a failed assertion is ended with the test,
    /// so that its window does not take the next test's keys on a shared display.</summary>
    private readonly List<Process> _started = new();

    /// <summary>Beside the working folder, so that what a test finds in that folder is the game's doing only.</summary>
    private string OpenerFolder => Folder + "-opener";

    /// <summary>A folder holding a stand-in xdg-open that opens nothing: a test machine may have no browser, and
    /// the game counts an opener that would not start as a fault (a monkey's run then fails).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string WebPageOpener()
    {
        var folder = Directory.CreateDirectory(OpenerFolder).FullName;
        var opener = Path.Combine(folder, "xdg-open");
        if (!File.Exists(opener))
        {
            File.WriteAllText(opener, "#!/bin/sh\nexit 0\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { } // disposed by Finish, or gone
        }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        try { if (Directory.Exists(OpenerFolder)) Directory.Delete(OpenerFolder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Script openings the real-window tests share.</summary>
public static class PlayScripts
{
    /// <summary>From Nora's done: the level select, Ruby's second hairstyle and done, the level select again,
    /// and the decoration level's first tap, on the light.</summary>
    public const string RubyThenTheTree = """
        wait 10.8
        expect-scene LevelSelect
        wait 2.5
        tap Level2
        wait 5.7
        expect-scene Level2
        wait 2.4
        tap RHairBtn
        wait 0.3
        tap Hair2
        expect-sprite Ruby/2 Sprites/Ruby/Hair2
        wait 0.3
        tap DoneBtn
        wait 10.8
        expect-scene LevelSelect
        wait 2.5
        tap Level3
        wait 5.7
        expect-scene Level3
        wait 2.4
        tap Lightbtn
        """;

    /// <summary>The whole game with ads off: every scene visited, the mute button in each, an item worn in
    /// both dressing rooms, a decoration, the photo (screenshot shots/finished.png just before it) and the
    /// replay back to the title.</summary>
    public const string EveryScene = $"""
        wait 0.3
        tap MusicBtn
        expect-sprite BtnMusic Sprites/UI/BtnMute
        tap MusicBtn
        expect-sprite BtnMusic Sprites/UI/BtnMusic
        tap PlayBtn
        wait 5.7
        expect-scene LevelSelect
        wait 2.2
        tap MusicBtn
        expect-sprite BtnMusic Sprites/UI/BtnMute
        tap Level1
        wait 5.7
        expect-scene Level1
        expect-sprite BtnMusic Sprites/UI/BtnMute
        wait 2.4
        tap MusicBtn
        expect-sprite BtnMusic Sprites/UI/BtnMusic
        tap Dress2
        expect-sprite Nora/1 Sprites/Nora/Dress2
        wait 0.3
        tap DoneBtn
        {RubyThenTheTree}
        expect-sprite Light Sprites/Level3/Light1
        wait 0.3
        tap DoneBtn
        wait 7.9
        expect-active ReplayBtn
        screenshot shots/finished.png
        tap DownloadBtn
        wait 1.5
        tap ReplayBtn
        wait 5.7
        expect-scene Title
        quit
        """;

    /// <summary>From the decoration level's start (--bench-scene Level3): a decoration, done, and a photo tapped
    /// once the completion is over.</summary>
    public const string DecorateAndPhoto = """
        wait 2.3
        tap Ballbtn
        wait 0.3
        tap DoneBtn
        wait 8
        tap DownloadBtn
        wait 1.5

        """;
}
