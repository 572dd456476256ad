using System.Globalization;
using System.Text.RegularExpressions;
using Snowbell.Platform.Audio;
using Snowbell.Platform.Content;
using Snowbell.Tools;

namespace Snowbell.Desktop.Tests;

/// <summary>The game heard from outside, as a parent hears it: its sound captured through a null sink of a
/// sound server of our own, and compared with the sound files sample by sample.</summary>
[Collection(ListeningCollection.Name)]
public sealed partial class ListeningTests(ListeningRoom room)
{
    /// <summary>The loudest the game ever plays, -1 dBFS.</summary>
    private const float Ceiling = 0.8913f;
    /// <summary>The music's integrated loudness and each effect's over its own length, as heard, in LUFS.</summary>
    private const double MusicLoudness = -23, EffectLoudness = -18;
    private const double Frame = 1 / 60.0;

    private sealed record Heard(HeardSound Sound, string[] Log);

    /// <summary>Plays a script in the window while the sink is captured; the capture runs on a little
    /// after the game has gone, so that all it played has been heard.</summary>
    private Heard Listen(string script, string[]? args = null, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        Skip.If(room.Unavailable is not null, room.Unavailable);
        return ListeningRoom.Whole(() =>
        {
            using var game = Game();
            using var capture = room.Pulse!.Capture();
            var (code, _, stderr) = game.Run(room.Name, [.. args ?? [], "--window", "1280x720", "--data-dir", game.DataFolder, "--script", game.WriteScript(script)]);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Thread.Sleep(400);
            var heard = new Heard(capture.Stop(), File.ReadAllLines(Path.Combine(game.DataFolder, "Snowbell.log")));
            heard.Sound.Keep(test, heard.Log);
            Assert.True(heard.Sound.FirstSound() >= 0, $"nothing was heard ({room.Pulse.State}):\n" + string.Join('\n', heard.Log));
            return heard;
        }, h => h.Sound);
    }

    /// <summary>A run of the game that plays into the room's sound server.</summary>
    private GameProcess Game()
    {
        var game = new GameProcess { Limit = TimeSpan.FromSeconds(120), Timed = true };
        game.Environment["PULSE_SERVER"] = room.Pulse!.Address;
        return game;
    }

    /// <summary>The latency the game says its sound device has, from its log.</summary>
    private static double StatedLatency(IEnumerable<string> log)
    {
        var line = log.Select(l => DeviceLine().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(line is not null, "the log does not say which sound device was opened:\n" + string.Join('\n', log));
        return double.Parse(line!.Groups[1].Value, CultureInfo.InvariantCulture) / 1000;
    }

    [GeneratedRegex(@"^audio: playing through .+, latency (\d+) ms")]
    private static partial Regex DeviceLine();

    /// <summary>Where a sound is in a stretch of what was heard, found in what the music (playing on from its
    /// start) does not explain, or in all that was heard where the music cannot be made out plainly; the
    /// index is in what was heard.</summary>
    private static Match OverMusic(HeardSound r, float[] sound, int from, int to)
    {
        var music = new HeardMusic(r, HeardMusic.Clip("Audio/music"), []);
        if (music.TryOffsetAt(from) is not { } offset) return r.Find(sound, from, to);
        var found = music.Residue(from, to, offset).Find(sound, 0, to - from);
        return found with { Index = found.Index < 0 ? -1 : from + found.Index };
    }

    [SkippableFact]
    public void Mute_is_silence_from_one_tap_to_the_next_both_edges_fade_and_so_does_quitting()
    {
        // Muted, the mute button's own click and a click on the other button are skipped.
        var r = Listen("""
            wait 3
            tap MusicBtn
            wait 1
            tap MoreBtn
            wait 2
            tap MusicBtn
            wait 2
            quit
            """).Sound;
        var silences = HeardMusic.Silences(r, 0.5, held: false);
        Assert.True(silences.Count == 1, $"expected one silence, from the mute to the unmute; heard {string.Join(", ", silences)}");
        Assert.InRange(silences[0].Seconds, 2.9, 3.15);
        // Muted music plays on unheard, and is heard again where it has got to.
        var music = new HeardMusic(r, HeardMusic.Clip("Audio/music"), silences);
        music.AssertFades(silences[0], "mute");
        music.AssertGoesOnWhereItStopped(silences[0]);
        // The game quits with the music playing: it fades out before the sound device is closed.
        int last = r.Length - 1;
        while (last > 0 && r.Left[last] == 0 && r.Right[last] == 0) last--;
        music.AssertFades(new Silence(last + 1, r.Length), "quitting");
    }

    [SkippableFact]
    public void The_first_tap_of_a_fresh_start_sounds_its_click_on_time()
    {
        Skip.If(room.Unavailable is not null, room.Unavailable);
        var click = HeardMusic.Clip("Audio/click");
        // The other button in the title plays its click when its press has held for 0.2 s.
        const double hold = 0.2;
        for (int start = 0; start < 3; start++)
        {
            var (r, log, before, after) = ListeningRoom.Whole(() => FirstTap(start), run => run.Sound);
            Assert.True(log.Contains("MoreBtn"), $"start {start}: the tap was not taken:\n{string.Join('\n', log)}");
            var latency = StatedLatency(log);
            var found = OverMusic(r, click, r.IndexAt(before), r.IndexAt(after + 2));
            Assert.True(found.Fit > 0.8, $"start {start}: the click was not heard (best fit {found.Fit:0.00})");
            var late = r.TimeAt(found.Index) - (before + hold);
            // Within the frame that sees the tap and the one whose clock passes the hold, plus the device,
            // which holds no more than a tenth of a second.
            Assert.True(latency <= 0.1, $"the device says it sounds {latency * 1000:0} ms late");
            Assert.True(late > -0.01 && late < 2 * Frame + latency + 0.02,
                $"start {start}: the click came {late * 1000:0} ms after its time (the device says {latency * 1000:0} ms)");
        }
    }

    /// <summary>A fresh start whose title is tapped (on the other button) the moment it is shown: what was
    /// heard, the log, and the test's clock just before the press and once it was done.</summary>
    private (HeardSound Sound, string[] Log, double Before, double After) FirstTap(int start)
    {
        using var game = Game();
        using var capture = room.Pulse!.Capture();
        var run = game.Start(room.Name, "--window", "1280x720", "--data-dir", game.DataFolder, "--for", "2");
        var window = room.WaitForWindow(TimeSpan.FromSeconds(30));
        Assert.True(window is not null, "the window never appeared");
        using var hands = new Hands(room.Name!);
        var logFile = Path.Combine(game.DataFolder, "Snowbell.log");
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        while (!(File.Exists(logFile) && File.ReadAllText(logFile).Contains("first frame shown")) && waiting.Elapsed.TotalSeconds < 30) Thread.Sleep(1);
        var (before, after) = hands.Tap(window!, 640, 605);
        var (code, _, stderr) = run.Finish();
        Thread.Sleep(400);
        var r = capture.Stop();
        Assert.True(code == 0, $"start {start}: exit {code}: {stderr}");
        var log = File.ReadAllLines(logFile);
        Assert.True(r.FirstSound() >= 0, $"start {start}: nothing was heard ({room.Pulse.State}):\n" + string.Join('\n', log));
        r.Keep($"{nameof(The_first_tap_of_a_fresh_start_sounds_its_click_on_time)}-{start}", log);
        return (r, log, before, after);
    }

    [SkippableFact]
    public void Two_clicks_due_in_one_frame_over_the_music_stay_under_full_scale()
    {
        // The other button's click is due 0.2 s after its tap, the play button's 0.1 s after its: five frames
        // apart, the taps bring their clicks into the same frame.
        var r = Listen("""
            wait 2
            tap MoreBtn
            wait 0.083
            tap PlayBtn
            wait 1
            quit
            """).Sound;
        Assert.Equal(0, r.AtFullScale());
        Assert.True(r.Peak() <= Ceiling + 0.002, $"the mix peaks at {20 * Math.Log10(r.Peak()):0.00} dBFS, over the -1 dBFS ceiling");
        var both = OverMusic(r, HeardMusic.Clip("Audio/click"), r.FirstSound() + HeardSound.Rate, r.Length);
        Assert.True(both.Fit > 0.8 && both.Gain > 1.4, $"the two clicks were not heard together (gain {both.Gain:0.00}, fit {both.Fit:0.00})");
    }

    [SkippableFact]
    public void The_whole_game_stopped_for_40_ms_again_and_again_leaves_no_gap_in_the_sound()
    {
        // Stopped as a busy machine or a long collection stops it: no thread of the game runs meanwhile,
        // and only what the sound device holds ahead plays on.
        Skip.If(room.Unavailable is not null, room.Unavailable);
        const int SigStop = 19, SigCont = 18, Stops = 8;
        // The stops are the test's own: a busy machine may wake it late, and a game stopped for longer than
        // its device holds is heard to stop. A run with a stop of more than this is none of the game's doing,
        // and is played again.
        var mostStop = TimeSpan.FromMilliseconds(50);
        for (int attempt = 1; ; attempt++)
        {
            using var alone = Undisturbed.Hold();
            using var game = Game();
            using var capture = room.Pulse!.Capture();
            var run = game.Start(room.Name, "--window", "1280x720", "--data-dir", game.DataFolder, "--ads", "none", "--for", "9");
            Assert.True(room.WaitForWindow(TimeSpan.FromSeconds(30)) is not null, "the window never appeared");
            Thread.Sleep(3000);
            var longest = TimeSpan.Zero;
            for (int i = 0; i < Stops; i++)
            {
                var stopped = System.Diagnostics.Stopwatch.StartNew();
                run.Signal(SigStop);
                Thread.Sleep(40);
                run.Signal(SigCont);
                if (stopped.Elapsed > longest) longest = stopped.Elapsed;
                Thread.Sleep(600);
            }
            var (code, _, stderr) = run.Finish();
            Thread.Sleep(400);
            var r = capture.Stop();
            Assert.True(code == 0, $"exit {code}: {stderr}");
            if (longest > mostStop && attempt < ListeningRoom.Attempts) continue;
            Assert.True(longest <= mostStop, $"in {attempt} runs the machine never let the game be stopped for only 40 ms at a time: once for {longest.TotalMilliseconds:0} ms");
            var log = File.ReadAllLines(Path.Combine(game.DataFolder, "Snowbell.log"));
            r.Keep(nameof(The_whole_game_stopped_for_40_ms_again_and_again_leaves_no_gap_in_the_sound), log);
            Assert.True(r.FirstSound() >= 0, $"nothing was heard ({room.Pulse.State})");
            var gaps = r.Dropouts();
            Assert.True(gaps.Count == 0, $"{gaps.Count} gaps in {Stops} stops of 40 ms, the longest {longest.TotalMilliseconds:0} ms (the device says: {log.FirstOrDefault(l => l.StartsWith("audio:", StringComparison.Ordinal))}): "
                + string.Join(", ", gaps.Select(g => $"{g.From / (double)HeardSound.Rate:0.000} s ({(g.To - g.From) * 1000.0 / HeardSound.Rate:0.0} ms)")));
            return;
        }
    }

    [SkippableFact]
    public void The_music_runs_on_over_its_loop_point_without_a_gap()
    {
        var clip = ContentStore.BesideBinaries().LoadClip("Audio/music");
        var r = Listen("""
            wait 3
            quit
            """, ["--bench-music-at", (clip.Duration - 1.5).ToString(CultureInfo.InvariantCulture)]).Sound;
        // The end of the file and then its start, as the file holds them.
        var file = clip.ReadSamples();
        int rate = clip.SampleRate, tail = (int)(1.5 * rate);
        var joined = file[^tail..].Concat(file[..tail]).Select(s => s / 32768f).ToArray();
        var template = rate == HeardSound.Rate ? joined : Resampling.Convert(joined, rate, HeardSound.Rate);
        // Where the seam falls, half a second each side of it.
        int seam = template.Length / 2, half = HeardSound.Rate / 2;
        var around = template[(seam - half)..(seam + half)];
        var found = r.Find(around, r.FirstSound(), r.Length);
        Assert.True(found.Fit > 0.999, $"the music over its loop point is not the file's end and then its start (fit {found.Fit:0.0000})");
        Assert.InRange(found.Gain, 0.97, 1.03);
        // Sample by sample: where the file's own samples fall in what was heard, they are there as they are.
        int step = HeardSound.Rate / rate, worst = 0;
        for (int i = 0; i < around.Length; i += step)
            worst = Math.Max(worst, (int)Math.Abs(Math.Round((r.Left[found.Index + i] - around[i]) * 32768)));
        Assert.True(worst <= 2, $"the heard music differs from the file by up to {worst} steps at the loop point");
    }

    [SkippableFact]
    public void A_click_cut_by_the_video_card_is_dropped_the_music_comes_back_where_it_was_and_the_edges_fade()
    {
        // To the first dressing room, closing the card met on the way; there the "watch" click starts in the
        // frame that opens the video card. Under a card the game and its sound wait.
        var r = Listen($"""
            {CardScript.ToTheFirstDressWatched}
            wait 2
            quit
            """).Sound;
        var cards = HeardMusic.Silences(r, 3);
        Assert.True(cards.Count == 2, $"expected the silences of two cards; heard {string.Join(", ", cards)}");
        var music = new HeardMusic(r, HeardMusic.Clip("Audio/music"), cards);
        music.AssertFades(cards[0], "the card on the way");
        music.AssertGoesOnWhereItStopped(cards[0]);

        // The click was asked for in the frame that opened the video card: it was either dropped before it
        // began, or begun and then cut by the fade. Which, and how much of it was played, is heard in what
        // the music does not explain.
        var video = cards[1];
        var click = HeardMusic.Clip("Audio/click");
        // (The stretch runs on into the silence, so that a click cut short still fits where it began.)
        int edge = HeardSound.Rate / 4;
        var beforeCard = music.Residue(video.From - edge, video.From + click.Length, music.OffsetBefore(video));
        var cut = beforeCard.Find(click, 0, beforeCard.Length);
        int played = cut.Fit > 0.3 && cut.Gain is > 0.7 and < 1.3 ? edge - cut.Index : 0;
        float[]? clickAtEdge = null;
        if (played > 0)
        {
            Assert.InRange(played, 1, click.Length - 1);
            clickAtEdge = new float[25 * HeardSound.Rate / 1000];
            for (int i = 0; i < clickAtEdge.Length; i++)
            {
                int k = played - clickAtEdge.Length + i;
                if (k >= 0) clickAtEdge[i] = (float)cut.Gain * click[k];
            }
        }
        music.AssertFades(video, "the video card", alsoBefore: clickAtEdge);
        music.AssertGoesOnWhereItStopped(video);
        // What it had left (all of it, had it not begun) must not come back when the card closes.
        var rest = click[played..];
        var afterCard = music.Residue(video.To, video.To + HeardSound.Rate / 5, music.OffsetAfter(video).Offset);
        var resumed = afterCard.Find(rest, 0, afterCard.Length);
        Assert.True(resumed.Fit < 0.5 || resumed.Gain < 0.1,
            $"the rest of the cut click ({rest.Length * 1000 / HeardSound.Rate} ms) came back after the card (fit {resumed.Fit:0.00}, gain {resumed.Gain:0.00})");
    }

    [SkippableFact]
    public void Minimising_fades_the_music_out_and_restoring_fades_it_back_in_where_it_was()
    {
        Skip.If(room.Unavailable is not null, room.Unavailable);
        var r = ListeningRoom.Whole(() =>
        {
            using var game = Game();
            using var capture = room.Pulse!.Capture();
            var run = game.Start(room.Name, "--window", "1280x720", "--data-dir", game.DataFolder, "--script", game.WriteScript("wait 6\nquit\n"));
            var window = room.WaitForWindow(TimeSpan.FromSeconds(30));
            Assert.True(window is not null, "the window never appeared");
            Thread.Sleep(3000);
            room.XDoTool("windowminimize", window!);
            Thread.Sleep(1500);
            room.XDoTool("windowactivate", window!);
            var (code, _, stderr) = run.Finish();
            Thread.Sleep(400);
            var heard = capture.Stop();
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var log = File.ReadAllLines(Path.Combine(game.DataFolder, "Snowbell.log"));
            heard.Keep(nameof(Minimising_fades_the_music_out_and_restoring_fades_it_back_in_where_it_was), log);
            Assert.Contains("window: minimised, the game waits", log);
            return heard;
        }, heard => heard);
        var down = HeardMusic.Silences(r, 0.5);
        Assert.True(down.Count == 1, $"expected the silence of the minimised window; heard {string.Join(", ", down)} ({room.Pulse!.State})");
        var music = new HeardMusic(r, HeardMusic.Clip("Audio/music"), down);
        music.AssertFades(down[0], "minimising");
        music.AssertGoesOnWhereItStopped(down[0]);
    }

    [SkippableFact]
    public void The_sound_server_falling_over_leaves_the_game_playing_silent_and_quitting_as_ever()
    {
        Skip.If(room.Unavailable is not null, room.Unavailable);
        using var game = new GameProcess { Limit = TimeSpan.FromSeconds(30) };
        game.Environment["PULSE_SERVER"] = room.Pulse!.Address;
        var run = game.Start(room.Name, "--window", "1280x720", "--data-dir", game.DataFolder, "--script", game.WriteScript("wait 5\ntap MoreBtn\nwait 1\nquit\n"));
        Assert.True(room.WaitForWindow(TimeSpan.FromSeconds(30)) is not null, "the window never appeared");
        Thread.Sleep(2000);
        room.Pulse.Crash();
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var log = File.ReadAllLines(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Contains("MoreBtn", log);
        Assert.Contains(log, l => l.StartsWith("audio: the sound device stopped", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_music_and_the_effects_are_heard_at_their_loudness()
    {
        var r = Listen("""
            wait 2
            tap MoreBtn
            wait 2
            quit
            """).Sound;
        // How loud each was played, from the gain that fits it to what was heard.
        var file = HeardMusic.Clip("Audio/music");
        var music = new HeardMusic(r, file, []);
        var musicLoudness = Loudness.Integrated(file, HeardSound.Rate) + 20 * Math.Log10(music.Volume);
        Assert.InRange(musicLoudness, MusicLoudness - 1, MusicLoudness + 1);

        var click = HeardMusic.Clip("Audio/click");
        var found = OverMusic(r, click, r.FirstSound() + 2 * HeardSound.Rate, r.Length);
        Assert.True(found.Fit > 0.8, $"the click was not heard (fit {found.Fit:0.00})");
        var clickLoudness = Loudness.OverAll(click, HeardSound.Rate) + 20 * Math.Log10(found.Gain);
        Assert.InRange(clickLoudness, EffectLoudness - 1, EffectLoudness + 1);
    }
}
