using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

/// <summary>The sound device over raylib. raylib plays one stream, which asks the game's own mixer for its
/// samples (<see cref="SoundMixer"/>: fades, the pause, the limiter); it mixes nothing itself. With no audio
/// device every channel is silent but keeps its state and position on the wall clock, so the game behaves
/// the same.</summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>raylib plays a stream in the middle at 11/16 of its level in each channel (its pan law);
    /// this undoes it, so that the mix reaches the device as it was made.</summary>
    private const float UndoPanLaw = 16f / 11f;

    /// <summary>The mixer the device's thread fills from: raylib's callback carries no state of its own.</summary>
    private static SoundMixer? s_mixer;
    private static volatile bool s_failed;
    private static Exception? s_failure;

    private readonly SoundMixer? _mixer;
    private readonly AudioStream _stream;
    private readonly Stopwatch _silentClock = Stopwatch.StartNew();
    private readonly GameLog _log;

    private RaylibAudio(GameLog log, SoundMixer? mixer, AudioStream stream, double latency = 0)
    {
        (_log, _mixer, _stream, _latency) = (log, mixer, stream, latency);
    }

    /// <summary>How long after the mix the device plays it, in seconds.</summary>
    private readonly double _latency;

    public bool HasDevice => _mixer is not null;
    public bool Paused { get; private set; }

    /// <summary>Opens the audio device and says which, or that there is none: then the game runs silent.</summary>
    /// <param name="musicAt">Where the music begins, in seconds (a measuring aid).</param>
    public static RaylibAudio Start(GameLog log, bool quietDriver = true, double? musicAt = null)
    {
        if (quietDriver && OperatingSystem.IsLinux()) QuietAlsa();
        var device = RaylibTrace.Keep(Raylib.InitAudioDevice, "Backend:", "Format:", "Channels:", "Sample rate:", "Periods size:");
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio: no audio device could be opened; the game runs silent");
            return new RaylibAudio(log, null, default);
        }
        var mixer = new SoundMixer { FirstMainClipAt = musicAt };
        s_mixer = mixer;
        var stream = Raylib.LoadAudioStream(SoundMixer.Rate, 32, 2);
        unsafe { Raylib.SetAudioStreamCallback(stream, &Fill); }
        Raylib.SetAudioStreamVolume(stream, UndoPanLaw);
        Raylib.PlayAudioStream(stream);
        log.Info(DescribeDevice(device, out var latency));
        return new RaylibAudio(log, mixer, stream, latency ?? UnknownLatency);
    }

    /// <summary>The one line that says which device plays and how late it sounds: what raylib said when it
    /// opened it ("Backend: miniaudio | PulseAudio", "Sample rate: 44100 -> 48000", "Periods size: 3304" and
    /// so on), the device's own side of each, and the limiter's look-ahead.</summary>
    internal static string DescribeDevice(IReadOnlyList<string> lines) => DescribeDevice(lines, out _);

    /// <summary>A device that does not say how much it holds ahead is taken to hold this much.</summary>
    private const double UnknownLatency = 0.2;

    private static string DescribeDevice(IReadOnlyList<string> lines, out double? latency)
    {
        latency = null;
        string? Value(string name) =>
            lines.Select(l => l.TrimStart(' ', '>')).FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))?[name.Length..].Trim();
        string Device(string? value) => value is null ? "" : value[(value.LastIndexOf("->", StringComparison.Ordinal) + 1)..].TrimStart('>', ' ');
        var backend = Value("Backend:") is { } b ? b[(b.LastIndexOfAny(['|', '/']) + 1)..].Trim() : "";
        if (backend.Length == 0) backend = "the default sound device";
        var details = new List<string>();
        int.TryParse(Device(Value("Sample rate:")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rate);
        if (rate > 0) details.Add($"{rate} Hz");
        if (Device(Value("Channels:")) is { Length: > 0 } channels) details.Add($"{channels} channels");
        if (Device(Value("Format:")) is { Length: > 0 } format) details.Add(format);
        var line = $"audio: playing through {backend}{(details.Count > 0 ? $" ({string.Join(", ", details)})" : "")}";
        if (rate > 0 && int.TryParse(Value("Periods size:"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var held) && held > 0)
        {
            latency = held / (double)rate + SoundMixer.Delay;
            line += string.Create(CultureInfo.InvariantCulture, $", latency {Math.Round(1000 * latency.Value):0} ms");
        }
        return line;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        if (s_mixer is not { } mixer || s_failed)
        {
            samples.Clear();
            return;
        }
        try { mixer.Render(samples); }
        catch (Exception e)
        {
            // Nothing may cross back into the device's thread; the game plays on silent and says so.
            s_failure = e;
            s_failed = true;
            samples.Clear();
        }
    }

    /// <summary>Without a sound card, ALSA prints a page of errors while the device is looked for; the
    /// one line of our own log says it better.</summary>
    private static unsafe void QuietAlsa()
    {
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    public IAudioChannel CreateChannel(string owner) => _mixer?.CreateChannel(owner) ?? new SilentChannel(this);

    private bool _saidFailed, _saidGone;

    /// <summary>A device that has not asked for sound for this long has stopped: its sound server has gone.</summary>
    private const double GoneAfter = 1.0;

    /// <summary>The device asked for sound once and has not since for a while.</summary>
    private bool Gone => _mixer is { LastAsked: var asked } && !double.IsNaN(asked) && Clock() - asked > GoneAfter;

    private static double Clock() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Keeps the music read ahead; call once a frame.</summary>
    public void Update()
    {
        _mixer?.Update();
        if (s_failed && !_saidFailed)
        {
            _saidFailed = true;
            _log.Info($"audio: the mix failed, so the game plays on silent: {s_failure}");
        }
        if (!_saidGone && Gone)
        {
            _saidGone = true;
            _log.Info("audio: the sound device stopped asking for sound (its sound server has gone?); the game plays on silent");
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        if (paused) _silentClock.Stop();
        else _silentClock.Start();
        _mixer?.SetPaused(paused);
    }

    private double SilentNow => _silentClock.Elapsed.TotalSeconds;

    /// <summary>Fades the sound out and lets the device play what it holds before closing it, so that quitting
    /// in the middle of the music makes no click.</summary>
    public void Dispose()
    {
        if (_mixer is null) return;
        // A device whose server has gone never lets go of its thread: closing it would wait for ever. The
        // system closes it with the game.
        if (Gone) return;
        _mixer.SetPaused(true);
        Thread.Sleep(TimeSpan.FromSeconds(SoundMixer.FadeSeconds + _latency + 0.04));
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        s_mixer = null;
        Raylib.CloseAudioDevice();
    }

    /// <summary>A channel that plays nothing, with the state and position a real one would have.</summary>
    private sealed class SilentChannel(RaylibAudio audio) : IAudioChannel
    {
        private AudioClip? _clip;
        private bool _loop, _playing, _paused;
        private double _startedAt, _pausedAt, _pausedTotal;

        private double Now => audio.SilentNow;

        public void Play(AudioClip clip, bool loop, float volume)
        {
            (_clip, _loop, _playing, _paused) = (clip, loop, true, false);
            _startedAt = Now;
            _pausedTotal = 0;
        }

        public void Pause()
        {
            if (!_playing || _paused) return;
            _paused = true;
            _pausedAt = Now;
        }

        public void Resume()
        {
            if (!_paused) return;
            _paused = false;
            _pausedTotal += Now - _pausedAt;
        }

        public void Stop() => _playing = _paused = false;
        public void SetVolume(float volume) { }
        public void PlayOneShot(AudioClip clip, float volume) { }

        private double Elapsed => (_paused ? _pausedAt : Now) - _startedAt - _pausedTotal;

        public bool IsPlaying => _playing && !_paused && (_loop || Elapsed < (_clip?.Duration ?? 0));

        public double Position
        {
            get
            {
                if (!_playing || _clip is null || _clip.Duration <= 0) return 0;
                return _loop ? Elapsed % _clip.Duration : Math.Min(Elapsed, _clip.Duration);
            }
        }

        public void Dispose() => _playing = false;
    }
}
