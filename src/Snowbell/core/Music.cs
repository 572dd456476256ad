using Snowbell.Platform.Engine;

namespace Snowbell.Core;

/// <summary>The one background music of a game. The first music object survives every scene load;
/// any later copy (the title's, on a replay) removes itself at once, so the music never restarts.</summary>
public sealed class Music : Behaviour
{
    public AudioSource audioSource = null!;

    public override void Awake()
    {
        var game = Engine.Game;
        if (game.Music is not null)
        {
            Engine.Destroy(GameObject);
            return;
        }
        game.Music = this;
        Engine.DontDestroyOnLoad(GameObject);
        audioSource = GameObject.GetRequiredBehaviour<AudioSource>();
        audioSource.Play();
        Engine.ActiveSceneChanged += OnActiveSceneChanged;
    }

    /// <summary>Mutes or unmutes the music; muted music keeps playing silently and keeps its place.</summary>
    public void MusicToggle() => audioSource.Mute = !audioSource.Mute;

    public void play() => audioSource.Play();
    public void pause() => audioSource.Pause();
    public void unpause() => audioSource.UnPause();
    public void stop() => audioSource.Stop();

    /// <summary>A pause ends with the next scene load.</summary>
    public void OnActiveSceneChanged(string preChangeScene, string postChangeScene) => audioSource.UnPause();
}
