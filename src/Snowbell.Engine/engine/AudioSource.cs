/*
 * Plays one clip, and one-shot sounds over it, through an audio channel that is made on first need
 * and disposed with the object. Configure only stores settings; Awake then starts the clip if
 * asked to. Volume and mute stay separate fields and reach the channel as one effective volume.
 */
using Snowbell.Platform.Audio;

namespace Snowbell.Platform.Engine;

/// <summary>An audio source on a scene object. A muted source keeps playing silently and keeps its position.</summary>
public sealed class AudioSource : Behaviour
{
    private IAudioChannel? _channel;
    private bool _mute;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = value; ApplyVolume(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public bool IsPlaying => _channel?.IsPlaying ?? false;
    public double Position => _channel?.Position ?? 0;

    public override void Configure(ComponentSettings s)
    {
        Clip = s.OptionalClip("clip");
        Loop = s.Bool("loop", false);
        _volume = s.Float("volume", 1f);
        PlayOnAwake = s.Bool("playOnAwake", false);
        _mute = s.Bool("mute", false);
    }

    public override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>
    /// Muting leaves the set volume alone: 0.8 gives 0 while muted and 0.8 again after.
    /// </summary>
    private float Effective => _mute ? 0f : _volume;

    /// <summary>
    /// Goes by the field, not the Channel property, so a volume change creates no channel; Play
    /// passes the volume in later.
    /// </summary>
    private void ApplyVolume() => _channel?.SetVolume(Effective);


    public void Play()
    {
        if (Clip is not null) Channel.Play(Clip, Loop, Effective);
    }

    public void Pause() => Channel.Pause();
    public void UnPause() => Channel.Resume();
    public void Stop() => Channel.Stop();

    public void PlayOneShot(AudioClip clip) => Channel.PlayOneShot(clip, Effective);

    private IAudioChannel Channel => _channel ??= Engine.Services.Audio.CreateChannel(GameObject.Name);

    public override void OnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }
}
