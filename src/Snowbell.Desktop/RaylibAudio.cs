/*
 * Hands out audio channels from one object that owns the sound device, the loaded sounds and the
 * pool of one-shot voices. Start tries the device once, and the outcome fixes which kind of
 * channel CreateChannel returns. A live channel owns one music stream, borrows voices from the
 * pool by clip path, and sits in a list that Update, SetPaused and Dispose walk. A silent channel
 * is in no list and works its position out from a shared stopwatch. There are two pauses, a
 * channel's own and the global one, and neither lifts the other.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Snowbell.Platform;

namespace Snowbell.Desktop;

/// <summary>The sound system over raylib. A channel's main clip is a music stream (so a loop is seamless);
/// one-shots are aliases of one loaded sound per clip, a few per clip so they overlap. With no audio device
/// every channel is silent but keeps its state and position on the wall clock, so the game behaves the same.</summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>At most this many copies of one clip sound at once; a further one restarts the oldest.</summary>
    private const int VoicesPerClip = 6;
    /// <summary>Frames per stream buffer half: about 0.19 s at 44.1 kHz, so a slow frame does not stutter the music.</summary>
    private const int StreamBufferFrames = 8192;

    private readonly Dictionary<string, Sound> _sounds = new();
    /// <summary>
    /// Voices by clip path, shared by all live channels; Owner tells whose shot a voice last
    /// played.
    /// </summary>
    private readonly Dictionary<string, List<Voice>> _voices = new();
    private readonly List<LiveChannel> _live = new();
    /// <summary>
    /// The time base of the silent channels. It stands still during the global pause, so their
    /// positions freeze without any call to them.
    /// </summary>
    private readonly Stopwatch _silentClock = Stopwatch.StartNew();
    private readonly GameLog _log;
    /// <summary>
    /// Grows by one with each one-shot, so the smallest Started in a list marks the voice started
    /// longest ago.
    /// </summary>
    private long _voiceCounter;

    private RaylibAudio(GameLog log, bool device)
    {
        _log = log;
        HasDevice = device;
    }

    public bool HasDevice { get; }
    public bool Paused { get; private set; }

    /// <summary>Opens the audio device; without one the game runs silent and says so once.</summary>
    public static RaylibAudio Start(GameLog log, bool quietDriver = true)
    {
        // Has to come before InitAudioDevice, since ALSA prints its errors while the device is
        // being opened.
        if (quietDriver && OperatingSystem.IsLinux()) QuietAlsa();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("audio: no audio device could be opened; the game runs silent");
            return new RaylibAudio(log, false);
        }
        // Applies only to streams loaded from here on, so it is set before any channel exists to
        // load one.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return new RaylibAudio(log, true);
    }

    /// <summary>Without a sound card, ALSA prints a page of errors while the device is looked for; the
    /// one line of our own log says it better.</summary>
    private static unsafe void QuietAlsa()
    {
        // A system without this library has no messages to silence, so a failed lookup is ignored.
        // The handler is a static method, so no delegate has to be kept alive for ALSA.
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    public IAudioChannel CreateChannel(string owner)
    {
        if (!HasDevice) return new SilentChannel(this);
        var c = new LiveChannel(this, owner);
        _live.Add(c);
        return c;
    }

    /// <summary>Keeps the music streams fed; call once a frame.</summary>
    public void Update()
    {
        foreach (var c in _live) c.Update();
    }

    public void SetPaused(bool paused)
    {
        // A repeated call must stop here: a second pause would find no sound playing, and only
        // real changes should reach the channels.
        if (paused == Paused) return;
        // Set before the channels are told, because ApplyGlobalPause reads it to choose between
        // pausing and resuming.
        Paused = paused;
        if (paused) _silentClock.Stop();
        else _silentClock.Start();
        if (!HasDevice) return;
        foreach (var c in _live) c.ApplyGlobalPause();
        foreach (var list in _voices.Values)
            foreach (var v in list)
            {
                // Only voices sounding at this moment are marked, so lifting the pause resumes
                // those and leaves finished ones alone.
                if (paused && Raylib.IsSoundPlaying(v.Sound)) { Raylib.PauseSound(v.Sound); v.HeldByPause = true; }
                else if (!paused && v.HeldByPause) { Raylib.ResumeSound(v.Sound); v.HeldByPause = false; }
            }
    }

    private double SilentNow => _silentClock.Elapsed.TotalSeconds;

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.Path, out var s)) return s;
        s = Raylib.LoadSound(clip.FilePath);
        if (!Raylib.IsSoundValid(s)) _log.Info($"audio: could not load \"{clip.Path}\"");
        // A failed load is kept as well, so a bad file is tried and logged once, not at every
        // shot.
        _sounds[clip.Path] = s;
        return s;
    }

    /// <summary>A free voice of the clip, a new one while there are few, else the one started longest ago.</summary>
    private Voice VoiceFor(AudioClip clip)
    {
        if (!_voices.TryGetValue(clip.Path, out var list)) _voices[clip.Path] = list = new List<Voice>();
        // A voice held by the pause does not count as playing, yet it is not free: it still has to
        // finish its sound.
        foreach (var v in list)
            if (!v.HeldByPause && !Raylib.IsSoundPlaying(v.Sound)) return v;
        if (list.Count < VoicesPerClip)
        {
            var baseSound = SoundFor(clip);
            // The first voice is the loaded sound itself and the later ones are aliases sharing
            // its samples. IsAlias records which, because the two are unloaded differently.
            var v = new Voice(list.Count == 0 ? baseSound : Raylib.LoadSoundAlias(baseSound), list.Count > 0);
            list.Add(v);
            return v;
        }
        // With six voices started as 1 to 6, a seventh shot stops number 1 and PlayOneShot then
        // stamps it 7, so number 2 is next in line.
        var oldest = list.MinBy(v => v.Started)!;
        Raylib.StopSound(oldest.Sound);
        return oldest;
    }

    public void Dispose()
    {
        // Walks a copy, since each channel removes itself from the list as it is disposed.
        foreach (var c in _live.ToList()) c.Dispose();
        if (HasDevice)
        {
            // Aliases go before the sounds whose samples they share, and the device closes last.
            foreach (var list in _voices.Values)
                foreach (var v in list)
                    if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound);
            foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
            Raylib.CloseAudioDevice();
        }
        _voices.Clear();
        _sounds.Clear();
    }

    private sealed class Voice(Sound sound, bool isAlias)
    {
        public Sound Sound { get; } = sound;
        public bool IsAlias { get; } = isAlias;
        public long Started { get; set; }
        public bool HeldByPause { get; set; }
        public object? Owner { get; set; }
    }

    private sealed class LiveChannel(RaylibAudio audio, string owner) : IAudioChannel
    {
        private Music _music;
        /// <summary>
        /// Path of the clip loaded in the music stream; null means there is no stream to stop, feed
        /// or unload.
        /// </summary>
        private string? _musicClip;
        /// <summary>
        /// What the game asked of this channel. The global pause never changes these, so it can be
        /// lifted without losing them.
        /// </summary>
        private bool _playing, _paused;
        private float _volume = 1;

        public void Play(AudioClip clip, bool loop, float volume)
        {
            if (_musicClip != clip.Path)
            {
                UnloadMusic();
                _music = Raylib.LoadMusicStream(clip.FilePath);
                if (!Raylib.IsMusicValid(_music))
                {
                    audio._log.Info($"audio: could not load \"{clip.Path}\" for {owner}");
                    return;
                }
                // Set only after a valid load, so a failed one leaves no stream marked as loaded.
                _musicClip = clip.Path;
            }
            else Raylib.StopMusicStream(_music);
            _music.Looping = loop;
            _volume = volume;
            Raylib.SetMusicVolume(_music, volume);
            Raylib.PlayMusicStream(_music);
            _playing = true;
            _paused = false;
            // A clip started during the global pause is held at once, and the end of that pause
            // sets it going.
            if (audio.Paused) Raylib.PauseMusicStream(_music);
        }

        public void Pause()
        {
            if (!_playing || _paused) return;
            _paused = true;
            Raylib.PauseMusicStream(_music);
        }

        public void Resume()
        {
            if (!_paused) return;
            _paused = false;
            // During the global pause only the flag is cleared; ApplyGlobalPause resumes the
            // stream later.
            if (!audio.Paused) Raylib.ResumeMusicStream(_music);
        }

        public void Stop()
        {
            if (_musicClip is not null) Raylib.StopMusicStream(_music);
            _playing = _paused = false;
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            if (_musicClip is not null) Raylib.SetMusicVolume(_music, volume);
            // Shots of this channel still sounding take the new volume in place of the one they
            // were started with.
            foreach (var list in audio._voices.Values)
                foreach (var v in list)
                    if (v.Owner == this && Raylib.IsSoundPlaying(v.Sound)) Raylib.SetSoundVolume(v.Sound, volume);
        }

        public void PlayOneShot(AudioClip clip, float volume)
        {
            // A sound asked for while everything is held would only be heard late, out of place.
            if (audio.Paused) return;
            var v = audio.VoiceFor(clip);
            v.Owner = this;
            v.Started = ++audio._voiceCounter;
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.PlaySound(v.Sound);
        }

        /// <summary>
        /// A stream held by the global pause does not report itself as playing, so the channel's
        /// own state answers then. Otherwise raylib is asked, which notices when an unlooped clip
        /// has run out.
        /// </summary>
        public bool IsPlaying => _playing && !_paused && (audio.Paused || Raylib.IsMusicStreamPlaying(_music));

        public double Position => _playing && _musicClip is not null ? Raylib.GetMusicTimePlayed(_music) : 0;

        public void Update()
        {
            if (_playing && !_paused && _musicClip is not null) Raylib.UpdateMusicStream(_music);
        }

        internal void ApplyGlobalPause()
        {
            // A channel paused by its own Pause is skipped, so the end of the global pause does
            // not start it.
            if (!_playing || _paused || _musicClip is null) return;
            if (audio.Paused) Raylib.PauseMusicStream(_music);
            else Raylib.ResumeMusicStream(_music);
        }

        private void UnloadMusic()
        {
            if (_musicClip is null) return;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _musicClip = null;
        }

        public void Dispose()
        {
            UnloadMusic();
            _playing = _paused = false;
            // The voices stay in the pool for other channels. Clearing the mark keeps the end of a
            // global pause from resuming a stopped shot.
            foreach (var list in audio._voices.Values)
                foreach (var v in list)
                    if (v.Owner == this)
                    {
                        if (Raylib.IsSoundPlaying(v.Sound) || v.HeldByPause) Raylib.StopSound(v.Sound);
                        v.HeldByPause = false;
                        v.Owner = null;
                    }
            audio._live.Remove(this);
        }
    }

    /// <summary>A channel that plays nothing, with the state and position a real one would have.</summary>
    private sealed class SilentChannel(RaylibAudio audio) : IAudioChannel
    {
        private AudioClip? _clip;
        private bool _loop, _playing, _paused;
        /// <summary>
        /// Seconds on the silent clock; the total sums the finished pauses since Play.
        /// </summary>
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

        /// <summary>
        /// Started at 10, paused at 14 and resumed at 20, the pause total is 6, so at 25 the result
        /// is 25 - 10 - 6 = 9. While paused, the moment of pausing stands in for now and the value
        /// holds at 4.
        /// </summary>
        private double Elapsed => (_paused ? _pausedAt : Now) - _startedAt - _pausedTotal;

        public bool IsPlaying => _playing && !_paused && (_loop || Elapsed < (_clip?.Duration ?? 0));

        public double Position
        {
            get
            {
                if (!_playing || _clip is null || _clip.Duration <= 0) return 0;
                // With 9 seconds elapsed, a 4-second clip is at 1 when looped and stays at its
                // end, 4, when not. The check above keeps a zero duration out of the remainder.
                return _loop ? Elapsed % _clip.Duration : Math.Min(Elapsed, _clip.Duration);
            }
        }

        public void Dispose() => _playing = false;
    }
}
