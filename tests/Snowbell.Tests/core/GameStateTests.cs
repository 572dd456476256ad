/*
 * Runs two hosts in one process, changes only the first by house ads, mute and play, and checks
 * that the second's state, music and ads stay as they were.
 */
using Snowbell.Ads;

namespace Snowbell.Tests.Core;

/// <summary>Each running game keeps its own state: two games in one process never see each other's.</summary>
public class GameStateTests
{
    [Fact]
    public void Two_games_side_by_side_keep_their_progress_music_and_ads_apart()
    {
        using var played = GameHost.Start();
        using var other = GameHost.Start();
        HouseAdNetwork.PutInPlace(played.Engine, enabled: true, played.Reachability, played.Session);
        played.Step();
        other.Step();
        // Taken after the second game's first step, so that what its own start sets is not
        // mistaken for a leak.
        var untouched = other.Game.Describe();

        played.Tap("MusicBtn");
        other.Step();
        played.Tap("PlayBtn");
        other.Step();

        Assert.True(played.Game.MusicMute && played.Game.Music!.audioSource.Mute);
        Assert.Equal(1, played.Game.levels);
        Assert.Equal(untouched, other.Game.Describe());
        Assert.False(other.Game.Music!.audioSource.Mute);
        Assert.NotSame(played.Game.Music, other.Game.Music);
        Assert.IsType<NoAds>(other.Game.Ads);
    }
}
