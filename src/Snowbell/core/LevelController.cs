using Snowbell.Platform.Audio;
using Snowbell.Platform.Engine;

namespace Snowbell.Core;

/// <summary>What the three levels share beyond every scene's machinery: the "Audio Source" player whose
/// <see cref="clip"/> <see cref="Audioplay"/> plays, the click going through that clip, and the point hit test.</summary>
public abstract class LevelController : SceneController
{
    public const double TapDelay = 2.2;

    public GameObject Player = null!;
    public AudioSource AudioPlayer = null!;
    public AudioClip? clip;

    protected override HitTest HitVariant => HitTest.Point;
    protected override AudioSource EffectSource => AudioPlayer;

    protected void FindPlayer()
    {
        Player = FindRequired("Audio Source");
        AudioPlayer = SoundSourceOf(Player);
    }

    /// <summary>Plays <see cref="clip"/> once over whatever is playing, unless the game is muted.</summary>
    public void Audioplay()
    {
        if (!Engine.Game.MusicMute && clip is not null) AudioPlayer.PlayOneShot(clip);
    }

    protected override void PlayClick()
    {
        clip = Engine.Content.LoadClip(ClickClip);
        Audioplay();
    }
}
