using System.Diagnostics;

namespace Snowbell.Desktop.Tests;

/// <summary>A PulseAudio server of our own with one null sink, "cap", whose monitor is what the game played.
/// It is reached only through a socket in a private folder, named to the programs we start: no other program
/// on the machine finds it, and no other program's sound reaches its sink. Stopped and removed afterwards.
/// <see cref="Unavailable"/> says why there is none.</summary>
public sealed class PulseServer : IDisposable
{
    /// <summary>The sink's rate and the game's: a capture is compared with the WAV files sample by sample.</summary>
    public const int Rate = 44100;

    private Process? _server;
    private readonly System.Text.StringBuilder _errors = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "snowbell-pulse-" + Guid.NewGuid().ToString("N"));
    private readonly string? _program;

    public PulseServer()
    {
        if (!OperatingSystem.IsLinux())
        {
            Unavailable = "the game is listened to through a PulseAudio null sink, which needs Linux";
            return;
        }
        _program = FindOnPath("pulseaudio");
        if (_program is null || FindOnPath("parec") is null)
        {
            Unavailable = "no sound server to listen through (apt-get install pulseaudio pulseaudio-utils)";
            return;
        }
        foreach (var d in new[] { Run, Path.Combine(_folder, "home"), Path.Combine(_folder, "state") })
            Directory.CreateDirectory(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _server = Start();
        if (_server is null)
            lock (_errors) Unavailable = $"the sound server would not start: {_errors.ToString().Trim()}";
    }

    private string Run => Path.Combine(_folder, "run");

    /// <summary>Starts the server and waits for its socket; null when it will not start.</summary>
    private Process? Start()
    {
        File.Delete(Socket);
        var psi = new ProcessStartInfo(_program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "--daemonize=no", "--system=false", "-n", "--exit-idle-time=-1", "--use-pid-file=no", "--no-cpu-limit=yes",
                     "--log-target=stderr", "--log-level=error",
                     $"--load=module-null-sink sink_name=cap rate={Rate} channels=2 format=s16le",
                     // Only the programs told this socket's path can reach it; it lies in a folder only we can read.
                     $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1",
                 })
            psi.ArgumentList.Add(a);
        // Its own home and runtime folder, so that it neither takes nor announces the usual server's place.
        psi.Environment["HOME"] = Path.Combine(_folder, "home");
        psi.Environment["XDG_RUNTIME_DIR"] = Run;
        psi.Environment["PULSE_RUNTIME_PATH"] = Run;
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(_folder, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder, "home");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = Process.Start(psi)!;
        var errors = _errors;
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(Socket) && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(20);
        if (File.Exists(Socket) && !p.HasExited) return p;
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        p.Dispose();
        return null;
    }

    public string Socket => Path.Combine(Run, "native");

    /// <summary>The address the game and the recorder are given (PULSE_SERVER).</summary>
    public string Address => "unix:" + Socket;

    /// <summary>Why nothing can be heard here, or null when it can.</summary>
    public string? Unavailable { get; }

    /// <summary>How the server is: running, or gone and what it said.</summary>
    public string State
    {
        get
        {
            lock (_errors)
                if (_server is null) return Unavailable ?? $"the sound server could not be started again: {_errors.ToString().Trim()}";
            lock (_errors)
                return _server.HasExited ? $"the sound server has gone (exit {_server.ExitCode}): {_errors.ToString().Trim()}" : $"the sound server runs{(_errors.Length > 0 ? $"; it said: {_errors.ToString().Trim()}" : "")}";
        }
    }

    /// <summary>Stops the server at once, as a sound server that falls over does (the next capture starts it
    /// again).</summary>
    public void Crash()
    {
        if (_server is { HasExited: false } server)
        {
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>Starts capturing the sink: everything played from now on. A server that has gone meanwhile
    /// (something else on this machine stopped it) is started again first, and says so in <see cref="State"/>.</summary>
    public SoundCapture Capture()
    {
        if (_server is { HasExited: true } gone)
        {
            lock (_errors) _errors.AppendLine($"(it had gone, exit {gone.ExitCode}, and was started again)");
            gone.Dispose();
            _server = Start();
        }
        return new(Address);
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server is not null)
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
            _server.Dispose();
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A capture of the null sink by parec, with the test's clock of every sample: each block is
/// stamped when it arrives, and a sample was played no later than the block that carried it arrived, so the
/// earliest arrival less the sound before it places the capture within a few milliseconds.</summary>
public sealed class SoundCapture : IDisposable
{
    private readonly Process _parec;
    private readonly Thread _reader;
    private readonly MemoryStream _bytes = new();
    private double _start = double.MaxValue;

    public SoundCapture(string server)
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--server=" + server, "-d", "cap.monitor", "--raw", "--format=s16le", $"--rate={PulseServer.Rate}", "--channels=2", (Environment.GetEnvironmentVariable("PROBE_LAT") is "0" ? "--format=s16le" : "--latency-msec=" + (Environment.GetEnvironmentVariable("PROBE_LAT") ?? "5")) })
            psi.ArgumentList.Add(a);
        _parec = Process.Start(psi)!;
        _parec.ErrorDataReceived += (_, _) => { };
        _parec.BeginErrorReadLine();
        var output = _parec.StandardOutput.BaseStream;
        _reader = new Thread(() =>
        {
            var block = new byte[4096];
            int n;
            while ((n = output.Read(block)) > 0)
            {
                var now = Clock.Now;
                lock (_bytes)
                {
                    _bytes.Write(block, 0, n);
                    _start = Math.Min(_start, now - _bytes.Length / 4.0 / PulseServer.Rate);
                }
            }
        }) { IsBackground = true };
        _reader.Start();
        // parec has connected once sound (silence, at first) arrives.
        var wait = Stopwatch.StartNew();
        while (Length == 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
    }

    private long Length
    {
        get { lock (_bytes) return _bytes.Length; }
    }

    /// <summary>Stops capturing and returns what was heard.</summary>
    public HeardSound Stop()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.WaitForExit();
        _reader.Join();
        lock (_bytes)
        {
            var raw = _bytes.ToArray();
            var left = new float[raw.Length / 4];
            var right = new float[left.Length];
            for (int i = 0; i < left.Length; i++)
            {
                left[i] = BitConverter.ToInt16(raw, 4 * i) / 32768f;
                right[i] = BitConverter.ToInt16(raw, 4 * i + 2) / 32768f;
            }
            return new HeardSound(left, right, _start);
        }
    }

    public void Dispose()
    {
        if (!_parec.HasExited) _parec.Kill();
        _parec.Dispose();
    }
}

/// <summary>The test's clock in seconds, the one every capture and every real press is placed on.</summary>
public static class Clock
{
    public static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
