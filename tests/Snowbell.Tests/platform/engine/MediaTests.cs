/*
 * Checks sound and animation by stepping the headless host through game time and reading back
 * positions, alphas and recorded audio events. Content is written before the host starts, because
 * the start loads the scene and resolves what its components refer to. That gives animation
 * mistakes two moments to show: a track whose target is missing stops the start itself, while an
 * unknown clip name throws only when it is played.
 */
using Snowbell.Platform.Content;
using Snowbell.Platform.Engine;

namespace Snowbell.Tests.Platform;

public class MediaTests : IDisposable
{
    private readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void Muted_music_keeps_playing_and_keeps_its_place_while_one_shots_overlap()
    {
        _content.Scene("Main", """[ { "name": "Speaker", "components": [ { "type": "AudioSource", "clip": "Audio/click", "loop": true } ] } ]""");
        using var host = _content.Start();
        var source = host.Get("Speaker").GetRequiredBehaviour<AudioSource>();
        var clip = source.Clip!;
        source.Play();
        // Half the clip and then a quarter more stays within one pass. The source loops, so
        // running past the end could wrap the position and make the later "greater than" check
        // fail.
        host.RunFor(clip.Duration * 0.5);
        source.Mute = true;
        var at = source.Position;
        host.RunFor(clip.Duration * 0.25);
        Assert.True(source.IsPlaying);
        Assert.True(source.Position > at, "a muted source stops its position");
        source.Mute = false;

        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        // Both one-shots are logged as audible, so the second did not cut off or replace the
        // first.
        Assert.Equal(2, host.Audio.Events.Count(e => e.Kind == "oneshot" && e.Audible));
        source.Mute = true;
        source.PlayOneShot(clip);
        // A one-shot played while muted is still recorded, only marked as not audible.
        Assert.Contains(host.Audio.Events, e => e.Kind == "oneshot" && !e.Audible);

        source.Pause();
        var paused = source.Position;
        host.RunFor(0.3);
        Assert.Equal(paused, source.Position, 6);
        source.UnPause();
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_animation_player_plays_a_named_clip_once_on_its_children()
    {
        _content.Write("Animations/Door.json", """
            { "clips": {
                "Open":  { "tracks": [ { "target": "Panel", "property": "x", "ease": "inOutQuad", "keys": [[0, 0], [1, 5]] },
                                       { "target": "Panel/Knob", "property": "alpha", "keys": [[0, 1], [0.5, 0]] } ] },
                "Close": { "tracks": [ { "target": "Panel", "property": "x", "keys": [[0, 5], [0.5, 0]] } ] } } }
            """)
            .Scene("Main", """[ { "name": "Door", "components": [ { "type": "AnimationPlayer", "animations": "Animations/Door" } ], "children": [ { "name": "Panel", "children": [ { "name": "Knob" } ] } ] } ]""");
        using var host = _content.Start();
        var player = host.Get("Door").GetRequiredBehaviour<AnimationPlayer>();
        var panel = host.Get("Panel");
        player.Play("Open");
        host.RunFor(0.5);
        // inOutQuad is at exactly half its course at half its time, so x is near 2.5 of 5; one
        // decimal allows for frame steps.
        Assert.Equal(2.5f, panel.LocalPosition.X, 1);
        host.RunFor(0.6);
        // By now 1.1 seconds have run, past the last key at 1, so the end value must be exact,
        // with no tolerance.
        Assert.Equal(5f, panel.LocalPosition.X);
        Assert.Equal(0f, host.Get("Knob").Alpha);
        host.RunFor(1);
        Assert.Equal(5f, panel.LocalPosition.X); // played once, holds its end
        Assert.Throws<InvalidOperationException>(() => player.Play("Wobble"));
    }

    [Fact]
    public void An_animation_of_a_missing_child_fails_at_load()
    {
        // Door has no children here, so the track's target cannot be found. Play is never called:
        // the start must throw, and its message must name both the object and the target.
        _content.Write("Animations/Door.json", """{ "clips": { "Open": { "tracks": [ { "target": "Gone", "property": "x", "keys": [[0, 0]] } ] } } }""")
                .Scene("Main", """[ { "name": "Door", "components": [ { "type": "AnimationPlayer", "animations": "Animations/Door" } ] } ]""");
        var e = Assert.Throws<ContentException>(() => _content.Start());
        Assert.Contains("object \"Door\"", e.Message);
        Assert.Contains("\"Gone\"", e.Message);
    }
}
