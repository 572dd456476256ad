using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Services;
using static SDL.SDL3;

namespace Snowbell.Desktop;

/// <summary>The sound device over an SDL audio stream, which asks the game's own mixer for its samples
/// (<see cref="SoundMixer"/>: fades, the pause, the limiter) as the device needs them; SDL mixes nothing
/// itself. With no audio device every channel is silent but keeps its state and position on the wall
/// clock (on the session's, for a script played fast), so the game behaves the same.</summary>
public sealed unsafe class SdlAudio : IAudioBackend, IDisposable
{
    /// <summary>What the device is asked to hold ahead of what it plays: enough that the game may stop for
    /// 40 ms (a busy machine, a collection) without a gap, and little enough that a tap's click is heard
    /// within a tenth of a second of its frame. Asked for 93 ms, PulseAudio holds 66 ms of it (asked for
    /// 58 ms, it held 44, and a stop of 40 ms left a gap now and then); the log says what it holds.</summary>
    public const int HeldFrames = 4096;

    /// <summary>The mixer the device's thread fills from: the stream's callback carries no state of its own.</summary>
    private static SoundMixer? _callbackMixer;
    private static volatile bool _callbackFailed;
    private static Exception? _callbackFailure;
    private static float[] _callbackBuffer = new float[2 * HeldFrames];

    private readonly SoundMixer? _mixer;
    private SDL_AudioStream* _stream;
    /// <summary>What the silent channels' positions run on, standing still while the sound is paused.</summary>
    private readonly Func<double> _silentClock;
    private double? _silentPausedAt;
    private double _silentPausedFor;
    private readonly GameLog _log;
    /// <summary>How long after the mix the device plays it, in seconds.</summary>
    private readonly double _latency;

    /// <summary>The name of the device the sound plays through, to know it when it goes away.</summary>
    private string? _device;

    private SdlAudio(GameLog log, SoundMixer? mixer, SDL_AudioStream* stream, double latency, Func<double>? silentClock = null)
    {
        (_log, _mixer, _latency) = (log, mixer, latency);
        _silentClock = silentClock ?? Clock;
        _stream = stream;
    }

    public bool HasDevice => _mixer is not null;
    public bool Paused { get; private set; }

    /// <summary>Opens the default sound device and says which, or that there is none: then the game runs silent.</summary>
    /// <param name="musicAt">Where the music begins, in seconds (a measuring aid).</param>
    public static SdlAudio Start(GameLog log, bool quietDriver = true, double? musicAt = null)
    {
        if (quietDriver && OperatingSystem.IsLinux()) QuietDrivers();
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, HeldFrames.ToString(CultureInfo.InvariantCulture));
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            return Silent(log, $"audio: no sound system could be reached ({SDL_GetError()}); the game runs silent");
        var mixer = new SoundMixer { FirstMainClipAt = musicAt };
        // Music that cannot be read on stops there; the player hears it stop.
        mixer.MusicFailed += line => log.Fault("music", line);
        _callbackMixer = mixer;
        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = SoundMixer.Rate };
        var stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &Fill, 0);
        if (stream is null)
        {
            _callbackMixer = null;
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return Silent(log, $"audio: no audio device could be opened ({SDL_GetError()}); the game runs silent");
        }
        var line = Describe(stream, out var latency);
        SDL_ResumeAudioStreamDevice(stream);
        log.Info(line);
        return new SdlAudio(log, mixer, stream, latency) { _device = SDL_GetAudioDeviceName(SDL_GetAudioStreamDevice(stream)) };
    }

    /// <summary>No sound device, said nowhere: the window never opened.</summary>
    public static SdlAudio None(GameLog log) => new(log, null, null, 0);

    private static SdlAudio Silent(GameLog log, string line)
    {
        log.Info(line);
        return new SdlAudio(log, null, null, 0);
    }

    /// <summary>No sound device for a session played faster than it would be heard: its sounds keep their
    /// state and position on the clock given, the session's.</summary>
    public static SdlAudio Unheard(GameLog log, Func<double> sessionClock)
    {
        log.Info("audio: the session plays fast, faster than it could be heard, so it runs silent");
        return new SdlAudio(log, null, null, 0, sessionClock);
    }

    /// <summary>The one line that says which device plays, in what form, what it holds ahead and how late
    /// the game's sound is heard: what the device holds, and the limiter's look-ahead.</summary>
    private static string Describe(SDL_AudioStream* stream, out double latency)
    {
        var device = SDL_GetAudioStreamDevice(stream);
        SDL_AudioSpec format;
        int frames;
        var known = SDL_GetAudioDeviceFormat(device, &format, &frames) && format.freq > 0;
        latency = known && frames > 0 ? frames / (double)format.freq + SoundMixer.Delay : UnknownLatency;
        return DescribeDevice(SDL_GetCurrentAudioDriver(), SDL_GetAudioDeviceName(device),
            known ? format.freq : 0, known ? format.channels : 0, known ? frames : 0);
    }

    /// <summary>A device that does not say how much it holds ahead is taken to hold this much.</summary>
    private const double UnknownLatency = 0.2;

    /// <summary>"audio: playing through pulseaudio, Null Output (44100 Hz, 2 channels), holding 58 ms ahead,
    /// latency 63 ms": the driver, the device, its own rate and channels, what it holds, and how late a
    /// sound the mixer starts is heard.</summary>
    internal static string DescribeDevice(string? driver, string? device, int rate, int channels, int heldFrames)
    {
        var line = $"audio: playing through {(string.IsNullOrEmpty(driver) ? "the default sound device" : driver)}";
        if (!string.IsNullOrEmpty(device)) line += $", {device}";
        var details = new List<string>();
        if (rate > 0) details.Add($"{rate} Hz");
        if (channels > 0) details.Add($"{channels} channels");
        if (details.Count > 0) line += $" ({string.Join(", ", details)})";
        if (rate > 0 && heldFrames > 0)
        {
            var held = heldFrames / (double)rate;
            line += string.Create(CultureInfo.InvariantCulture,
                $", holding {Math.Round(1000 * held):0} ms ahead, latency {Math.Round(1000 * (held + SoundMixer.Delay)):0} ms");
        }
        return line;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(nint userdata, SDL_AudioStream* stream, int additional, int total)
    {
        if (additional <= 0) return;
        var count = additional / sizeof(float) / 2 * 2;
        if (_callbackBuffer.Length < count) _callbackBuffer = new float[count];
        var samples = _callbackBuffer.AsSpan(0, count);
        if (_callbackMixer is not { } mixer || _callbackFailed) samples.Clear();
        else
        {
            try { mixer.Render(samples); }
            catch (Exception e)
            {
                // Nothing may cross back into the device's thread; the game plays on silent and says so.
                _callbackFailure = e;
                _callbackFailed = true;
                samples.Clear();
            }
        }
        fixed (float* p = samples) SDL_PutAudioStreamData(stream, (nint)p, count * sizeof(float));
    }

    /// <summary>Without a sound server, PipeWire's library and ALSA print a page of errors while SDL looks
    /// for a device; the one line of our own log says it better.</summary>
    private static void QuietDrivers()
    {
        try
        {
            // PipeWire's library reads its log level from the process's own environment when it loads.
            if (Environment.GetEnvironmentVariable("PIPEWIRE_DEBUG") is null) setenv("PIPEWIRE_DEBUG", "0", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    public IAudioChannel CreateChannel(string owner) => _mixer?.CreateChannel(owner) ?? new SilentChannel(() => SilentNow);

    private bool _saidFailed, _saidGone;

    /// <summary>A device that has not asked for sound for this long has stopped: its sound server has gone.</summary>
    private const double GoneAfter = 1.0;

    /// <summary>The device went away (SDL then plays into nothing at the device's pace, and takes the sound to
    /// the next default device should one come), or asked for sound once and has not since for a while.</summary>
    private bool Gone => _removed || (_mixer is { LastAsked: var asked } && !double.IsNaN(asked) && Clock() - asked > GoneAfter);

    private bool _removed;

    /// <summary>SDL says a playback device was removed: when it is the one the sound plays through, the game
    /// plays on silent and says so.</summary>
    public void DeviceRemoved(SDL_AudioDeviceID device)
    {
        if (_mixer is null || _removed) return;
        var name = SDL_GetAudioDeviceName(device);
        if (name is null || name == _device) _removed = true;
    }

    private static double Clock() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Keeps the music read ahead; call once a frame.</summary>
    public void Update()
    {
        _mixer?.Update();
        if (_callbackFailed && !_saidFailed)
        {
            _saidFailed = true;
            _log.Info($"audio: the mix failed, so the game plays on silent: {_callbackFailure}");
        }
        if (!_saidGone && Gone)
        {
            _saidGone = true;
            _log.Info(_removed ? "audio: the sound device stopped: it went away (its sound server has gone?); the game plays on silent"
                : "audio: the sound device stopped asking for sound (its sound server has gone?); the game plays on silent");
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        if (paused) _silentPausedAt = _silentClock();
        else if (_silentPausedAt is { } at)
        {
            _silentPausedFor += _silentClock() - at;
            _silentPausedAt = null;
        }
        _mixer?.SetPaused(paused);
    }

    private double SilentNow => (_silentPausedAt ?? _silentClock()) - _silentPausedFor;

    /// <summary>Fades the sound out and lets the device play what it holds before closing it, so that quitting
    /// in the middle of the music makes no click.</summary>
    public void Dispose()
    {
        if (_mixer is null || _stream is null) return;
        // A device whose server has gone may never let go of its thread: closing it could wait for ever.
        // The system closes it with the game.
        if (Gone) return;
        _mixer.SetPaused(true);
        Thread.Sleep(TimeSpan.FromSeconds(SoundMixer.FadeSeconds + _latency + 0.04));
        SDL_DestroyAudioStream(_stream);
        _stream = null;
        _callbackMixer = null;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
