/*
 * Drives a headless game through scene changes to check that the music and its mute setting
 * outlive the scene that started them. Each test starts its own host and steps it before touching
 * the music, then compares the game's state, the audio source and the host's recorded audio
 * events.
 */
using Snowbell.Core;

namespace Snowbell.Tests.Core;

public class MusicTests
{
    [Fact]
    public void Mute_in_the_title_carries_into_the_level_select_and_two_taps_restore_everything()
    {
        using var host = GameHost.Start();
        host.Step();
        host.Tap("MusicBtn");
        var music = host.Game.Music!.audioSource;
        Assert.True(music.Mute);
        Assert.True(host.Game.MusicMute);
        host.RunFor(0.5);
        Assert.Equal(0, host.Count("Audio/click")); // the mute tap's own click is silent

        host.Tap("PlayBtn");
        host.RunUntilScene(SceneNames.LevelSelect);
        Assert.Equal("Sprites/UI/BtnMute", host.Get("BtnMusic").Sprite?.Path);
        // The source was taken in the title, so this checks that the same one still plays, muted,
        // after the scene change.
        Assert.True(music.IsPlaying && music.Mute);
        host.RunFor(2.6); // the lock opens, silently
        Assert.Equal(0, host.Count("Audio/unlock"));
        Assert.DoesNotContain(host.Audio.Events, e => e.Clip == "Audio/unlock");

        // Mute is on here, so the first tap clears it, the second sets it again, and the third,
        // after the icon check, leaves sound on.
        host.Tap("MusicBtn");
        host.RunFor(0.3);
        host.Tap("MusicBtn");
        host.RunFor(0.3);
        Assert.Equal("Sprites/UI/BtnMute", host.Get("BtnMusic").Sprite?.Path);
        host.Tap("MusicBtn");
        Assert.False(host.Game.MusicMute);
        Assert.False(music.Mute);
        Assert.Equal("Sprites/UI/BtnMusic", host.Get("BtnMusic").Sprite?.Path);
        // Taken after the last unmute, so that clicks from the earlier taps stay out of the count.
        var since = host.Time;
        host.Tap("Level1");
        Assert.Equal(1, host.Count("Audio/click", since));
    }

    [Fact]
    public void The_music_plays_on_without_a_restart_when_the_title_loads_again()
    {
        using var host = GameHost.Start();
        host.Step();
        var music = host.Game.Music!;
        host.RunFor(3);
        host.Engine.LoadScene(SceneNames.Title);
        host.Step(2);
        Assert.Same(music, host.Game.Music);
        // A second Music object passes only if it has been destroyed.
        Assert.Single(host.Engine.AllObjects(), o => o.Name == "Music" && !o.IsDestroyed);
        Assert.Single(host.Audio.Events, e => e.Kind == "play" && e.Clip == "Audio/music");
        // After 3 seconds of play, a restart at the load would leave the position near zero.
        Assert.True(music.audioSource.Position > 2.9);
    }

    [Fact]
    public void A_pause_ends_with_the_next_scene_load()
    {
        using var host = GameHost.Start();
        host.Step();
        var music = host.Game.Music!;
        music.pause();
        Assert.False(music.audioSource.IsPlaying);
        host.Engine.LoadScene(SceneNames.LevelSelect);
        host.Step();
        Assert.True(host.Game.Music!.audioSource.IsPlaying);
    }
}
