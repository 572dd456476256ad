/*
 * Plays generated clips through a real SoundMixer and compares what comes out with the clip's own
 * samples. Clip writes a WAV under a temp folder and loads it, Samples gives what the mix should
 * read from it, and Render stands for both game and device by calling Update and then Render,
 * block by block. Output comes Delay frames after input, so sample i of a clip is looked for at i
 * + Delay, and a fade is over after FadeFrames + Delay. xUnit makes a new instance for each test,
 * so the folder name and the clock _now start fresh.
 */
using Snowbell.Platform.Audio;
using Snowbell.Platform.Content;
using Snowbell.Tools;

namespace Snowbell.Tests.Platform;

/// <summary>The game's own mix, rendered as a sound device would ask for it.</summary>
public sealed class SoundMixerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "snowbell-mix-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The clock the mixer reads through the lambda in Mixer. It stays at 0 unless a test moves it,
    /// so by default no time passes however much is rendered.
    /// </summary>
    private double _now;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private SoundMixer Mixer() => new(() => _now);

    /// <summary>A 16-bit mono WAV of the given samples (in [-1, 1]) as a clip.</summary>
    private AudioClip Clip(string name, float[] samples, int rate = SoundMixer.Rate)
    {
        var file = Path.Combine(_root, "Audio", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The writer must be closed before the store opens the file, or the samples may not all be
        // on disk.
        using (var w = new BinaryWriter(File.Create(file)))
        {
            PcmWav.WriteHeader(w, channels: 1, rate, samples.Length);
            // Written at 32767 to full scale but read back at 32768, so 1.0 returns as 32767 /
            // 32768. That is why tests compare with Samples(clip) and not with the array they
            // passed in.
            foreach (var s in samples) w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
        }
        return new ContentStore(_root).LoadClip("Audio/" + name);
    }

    /// <summary>The clip's samples as the mix reads them.</summary>
    private static float[] Samples(AudioClip clip) => clip.ReadSamples().Select(s => s / 32768f).ToArray();

    /// <summary>
    /// The fixed seed gives the same samples on each run. They lie between -level and level, so
    /// level bounds the peak that reaches the limiter.
    /// </summary>
    private static float[] Noise(int length, float level, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, length).Select(_ => level * (float)(random.NextDouble() * 2 - 1)).ToArray();
    }

    /// <summary>
    /// Sample 0 is sin(0) = 0, so a tone begins without a step of its own.
    /// </summary>
    private static float[] Tone(int length, float level, double hz, int rate = SoundMixer.Rate) =>
        Enumerable.Range(0, length).Select(i => level * (float)Math.Sin(2 * Math.PI * hz * i / rate)).ToArray();

    /// <summary>Renders a number of frames in the device's usual small blocks, a game frame's end (what it
    /// asked for handed over, streams fed) before each; the left channel.</summary>
    private static float[] Render(SoundMixer mixer, int frames)
    {
        var left = new float[frames];
        var block = new float[2 * 441];
        for (int at = 0; at < frames; at += 441)
        {
            // The last block may be short: 1,000 frames are rendered as 441, 441 and 118.
            int n = Math.Min(441, frames - at);
            mixer.Update();
            mixer.Render(block.AsSpan(0, 2 * n));
            for (int i = 0; i < n; i++)
            {
                left[at + i] = block[2 * i];
                // The clips made here are mono, so left and right must match exactly; that is why
                // returning the left channel is enough.
                Assert.Equal(block[2 * i], block[2 * i + 1]);
            }
        }
        return left;
    }

    /// <summary>
    /// The mixer's delay turned from seconds into frames, to serve as an index offset.
    /// </summary>
    private static readonly int Delay = (int)Math.Round(SoundMixer.Delay * SoundMixer.Rate);

    [Fact]
    public void Music_whose_file_cannot_be_read_on_ends_there_and_says_so_once()
    {
        var said = new List<string>();
        // The lock lets the event be raised on a thread other than the test's.
        void Tell(string line) { lock (said) said.Add(line); }
        var mixer = Mixer();
        mixer.MusicFailed += Tell;
        var music = mixer.CreateChannel("music");
        var clip = Clip("long", Tone(SoundMixer.Rate * 5, 0.2f, 220));
        music.Play(clip, loop: true, volume: 1);
        // Starts the music and lets its stream read ahead before the file is cut.
        Render(mixer, 441 * 4);
        // The file cut short under the game (a disk gone, a file replaced) after its first seconds were read.
        using (var f = new FileStream(clip.FilePath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) f.SetLength(1000);
        // Four seconds use up whatever was read before the cut, so the block after them must be
        // silent. The music loops and Update keeps running all this while, yet the failure must be
        // told a single time.
        Render(mixer, SoundMixer.Rate * 4);
        Assert.Equal(0f, Render(mixer, 441).Max(Math.Abs));
        Assert.Contains("Audio/long", Assert.Single(said));
    }

    [Fact]
    public void Below_the_ceiling_the_mix_is_the_sound_itself_a_little_late()
    {
        var mixer = Mixer();
        var clip = Clip("noise", Noise(20_000, 0.5f, 1));
        // Noise of 0.5 stays under the ceiling, so the limiter must leave it alone and the
        // comparison needs no tolerance. It also shows that a one-shot starts without a fade-in,
        // since its first sample already matches.
        mixer.CreateChannel("fx").PlayOneShot(clip, 1);
        var heard = Render(mixer, 22_000);
        var expected = Samples(clip);
        Assert.All(Enumerable.Range(0, Delay), i => Assert.Equal(0, heard[i]));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], heard[i + Delay]);
        Assert.All(heard[(expected.Length + Delay)..], s => Assert.Equal(0, s));
    }

    [Fact]
    public void Sounds_that_sum_over_full_scale_are_turned_down_smoothly_under_the_ceiling_and_come_back()
    {
        var mixer = Mixer();
        // Whole cycles, so that the tones end where they began, at nought.
        var loud = Clip("loud", Tone(30_000, 0.9f, 441));
        var fx = mixer.CreateChannel("fx");
        // Two tones of 0.9 in step sum to 1.8, well past full scale, so the limiter has to act.
        fx.PlayOneShot(loud, 1);
        fx.PlayOneShot(loud, 1);
        // The tones last 30,000 frames; the other 60,000 are silence in which the gain can climb
        // back before the quiet clip is played.
        var heard = Render(mixer, 90_000);
        Assert.True(heard.Max(Math.Abs) <= SoundMixer.Ceiling, $"peak {heard.Max(Math.Abs)}");
        Assert.True(heard.Max(Math.Abs) > 0.85f, "the limiter turned the sum down much more than it needed to");
        // The gain never jumps: from sample to sample the output changes no more than the sum could.
        var largestStep = heard.Zip(heard.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(largestStep < 0.2f, $"a step of {largestStep}");
        // After the loud stretch, a quiet sound is passed as it is again.
        var quiet = Clip("quiet", Tone(5_000, 0.1f, 300));
        fx.PlayOneShot(quiet, 1);
        var after = Render(mixer, 10_000);
        var expected = Samples(quiet);
        // Six decimals leave room for a gain that is back at 1 but for rounding.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], after[i + Delay], 6);
    }

    [Fact]
    public void A_pause_fades_out_lets_the_cut_one_shots_go_and_holds_the_music_where_the_fade_ended()
    {
        var mixer = Mixer();
        var clip = Clip("music", Noise(SoundMixer.Rate, 0.3f, 3));
        var music = mixer.CreateChannel("music");
        music.Play(clip, loop: true, volume: 1);
        // The one-shot lasts a full second, so the pause after 4,410 frames cuts it midway. With
        // the music it peaks at 0.6 at most, which keeps the limiter out of the comparison.
        mixer.CreateChannel("fx").PlayOneShot(Clip("long", Tone(SoundMixer.Rate, 0.3f, 500)), 1);
        var before = Render(mixer, 4_410);
        mixer.SetPaused(true);
        var fading = Render(mixer, 4_410);
        // Down within the fade (and the limiter's delay), then nothing at all.
        var fadeEnd = SoundMixer.FadeFrames + Delay;
        Assert.All(fading[(fadeEnd + 1)..], s => Assert.Equal(0, s));
        Assert.True(Math.Abs(fading[fadeEnd - 1]) < 0.02f, $"the fade ends at {fading[fadeEnd - 1]}");
        // Taken once the fade is over; the position must not move while more is rendered under the
        // pause.
        var held = music.Position;
        Render(mixer, 44_100);
        Assert.Equal(held, music.Position);

        mixer.SetPaused(false);
        var back = Render(mixer, 4_410);
        // Only the music comes back, from where the fade had brought it, fading in.
        var file = Samples(clip);
        // The music played 4,410 frames before the pause and FadeFrames more while fading, and it
        // resumes from there. A one-shot that came back too would add to these samples and break
        // the equality; the modulo follows the loop round.
        int place = 4_410 + SoundMixer.FadeFrames;
        for (int i = SoundMixer.FadeFrames + Delay; i < 4_000; i++)
            Assert.Equal(file[(place + i - Delay) % file.Length], back[i], 6);
        Assert.True(Math.Abs(back[Delay + 1]) < 0.01f, "the music came back in one step");
        // It had begun the same way, from nothing.
        Assert.True(Math.Abs(before[Delay]) < 0.01f, "the main clip began in one step");
    }

    [Fact]
    public void Muted_music_fades_out_plays_on_unheard_and_fades_back_in_where_it_has_got_to()
    {
        var mixer = Mixer();
        var clip = Clip("tone", Tone(SoundMixer.Rate, 0.3f, 220));
        var music = mixer.CreateChannel("music");
        music.Play(clip, loop: true, volume: 1);
        Render(mixer, 10_000);
        music.SetVolume(0);
        var muted = Render(mixer, 10_000);
        Assert.All(muted[(SoundMixer.FadeFrames + Delay + 1)..], s => Assert.Equal(0, s));
        // Pairs each sample of the fade with the next one, so a sudden cut would show as one large
        // difference.
        var steps = muted.Take(SoundMixer.FadeFrames + Delay).Zip(muted.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(steps < 0.02f, $"muting stepped by {steps}");
        // 10,000 frames heard and 10,000 muted make 20,000: muting, unlike pausing, lets the
        // position run on.
        Assert.Equal(20_000 / (double)SoundMixer.Rate, music.Position, 3);
        music.SetVolume(1);
        var back = Render(mixer, 2_000);
        var file = Samples(clip);
        for (int i = SoundMixer.FadeFrames + Delay; i < 2_000; i++) Assert.Equal(file[20_000 + i - Delay], back[i], 6);
    }

    [Fact]
    public void Sounds_asked_for_in_one_frame_begin_together_whenever_the_device_asks_meanwhile()
    {
        var mixer = Mixer();
        var fx = mixer.CreateChannel("fx");
        var tone = Clip("tone", Tone(2_000, 0.3f, 441));
        fx.PlayOneShot(tone, 1);
        // Rendering with no Update before it stands for the device asking in the middle of a game
        // frame.
        var early = new float[2 * 100];
        mixer.Render(early);
        Assert.All(early, s => Assert.Equal(0, s));
        fx.PlayOneShot(tone, 1);
        var heard = Render(mixer, 3_000);
        var expected = Samples(tone);
        // Both shots are handed over by the first Update inside Render, so each sample is doubled.
        // Had the first begun in the early render, it would run 100 frames ahead of the second.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(2 * expected[i], heard[i + Delay], 6);
    }

    [Fact]
    public void A_main_clip_paused_and_let_go_while_muted_plays_on_unheard_from_where_it_waited()
    {
        var mixer = Mixer();
        var music = mixer.CreateChannel("music");
        music.Play(Clip("tone", Tone(SoundMixer.Rate, 0.3f, 220)), loop: true, volume: 1);
        Render(mixer, 10_000);
        music.Pause();
        Render(mixer, 10_000);
        var waited = music.Position;
        // Of the 10,000 frames rendered after Pause, the position moves on just through the fade.
        Assert.Equal((10_000 + SoundMixer.FadeFrames) / (double)SoundMixer.Rate, waited, 4);
        // Muted before Resume, so no part of a fade-in may be heard: the check starts at frame 0.
        music.SetVolume(0);
        music.Resume();
        Assert.All(Render(mixer, 10_000), s => Assert.Equal(0, s));
        Assert.Equal(waited + 10_000 / (double)SoundMixer.Rate, music.Position, 4);
    }

    [Fact]
    public void A_one_shot_the_device_could_not_begin_soon_after_it_was_asked_for_is_dropped()
    {
        var mixer = Mixer();
        var fx = mixer.CreateChannel("fx");
        var click = Clip("click", Tone(2_000, 0.5f, 800));
        fx.PlayOneShot(click, 1);
        // The click was asked for at time 0 and is first rendered 0.01 past the limit, so it is
        // dropped. The second is asked for at the new time and rendered 0.01 inside the limit, so
        // it plays.
        _now = SoundMixer.LateAfter + 0.01;
        Assert.All(Render(mixer, 4_000), s => Assert.Equal(0, s));
        fx.PlayOneShot(click, 1);
        _now += SoundMixer.LateAfter - 0.01;
        Assert.Contains(Render(mixer, 4_000), s => s != 0);
    }

    [Fact]
    public void A_one_shot_asked_for_while_everything_is_held_is_not_kept_for_later()
    {
        var mixer = Mixer();
        mixer.SetPaused(true);
        mixer.CreateChannel("fx").PlayOneShot(Clip("click", Tone(2_000, 0.5f, 800)), 1);
        Render(mixer, 1_000);
        mixer.SetPaused(false);
        // The clock has not moved, so lateness cannot be what drops the click; the pause is.
        Assert.All(Render(mixer, 4_000), s => Assert.Equal(0, s));
    }

    /// <summary>
    /// The mixer's own rate, and half of it, where one file sample spans two output frames.
    /// </summary>
    public static TheoryData<int> Rates => new() { SoundMixer.Rate, SoundMixer.Rate / 2 };

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_looping_clip_streams_on_over_its_end_into_its_start_as_the_file_has_it(int rate)
    {
        var mixer = Mixer();
        // Three seconds of noise: longer than the stream's ring, so the ring is refilled as it plays.
        var noise = Noise(3 * rate, 0.3f, 4);
        var clip = Clip("loop", noise, rate);
        // Set before Play, since it decides where the first main clip starts: half a second before
        // its end, so the wrap comes soon.
        mixer.FirstMainClipAt = clip.Duration - 0.5;
        var music = mixer.CreateChannel("music");
        music.Play(clip, loop: true, volume: 1);
        // Five seconds from there pass the end of the three-second file twice, after 0.5 s and
        // after 3.5 s.
        var heard = Render(mixer, 5 * SoundMixer.Rate);
        var file = Samples(clip);
        // At half rate ratio is 2, so heard[Delay + 2k] should be file sample start + k, wrapped
        // by the file's length. The loop steps by ratio and leaves the frames between uncompared.
        int ratio = SoundMixer.Rate / rate, start = file.Length - rate / 2;
        // Past the fade-in: every sample of the file, wrapping round, falls where it should.
        for (int i = SoundMixer.FadeFrames + Delay; i + ratio <= heard.Length; i += ratio)
            Assert.Equal(file[(start + (i - Delay) / ratio) % file.Length], heard[i], 6);
    }

    [Fact]
    public async Task Pausing_and_resuming_while_the_device_renders_never_breaks_the_mix()
    {
        // The game thread pauses (a card) and resumes whenever it likes; the device's thread renders meanwhile.
        var mixer = Mixer();
        var music = mixer.CreateChannel("music");
        music.Play(Clip("music", Noise(SoundMixer.Rate, 0.3f, 5)), loop: true, volume: 1);
        var fx = mixer.CreateChannel("fx");
        var click = Clip("click", Tone(2_000, 0.5f, 800));
        // Hands the music over before either loop runs, so the first rendered block already has
        // something to mix.
        mixer.Update();
        using var stop = new CancellationTokenSource();
        var game = Task.Run(() =>
        {
            // The seed repeats the choices, not how the two threads interleave; the varied spin
            // spreads the calls over different moments of a render.
            var random = new Random(6);
            while (!stop.IsCancellationRequested)
            {
                mixer.SetPaused(random.Next(2) == 0);
                if (random.Next(4) == 0) fx.PlayOneShot(click, 1);
                mixer.Update();
                Thread.SpinWait(random.Next(2_000));
            }
        });
        var block = new float[2 * 512];
        float peak = 0;
        for (int i = 0; i < 5_000; i++)
        {
            mixer.Render(block);
            foreach (var s in block) peak = Math.Max(peak, Math.Abs(s));
        }
        stop.Cancel();
        // Awaiting the task rethrows whatever the game loop threw, so a failure on that thread
        // fails the test too.
        await game;
        Assert.True(peak <= SoundMixer.Ceiling, $"peak {peak}");
    }

    [Fact]
    public void A_channel_let_go_fades_out_what_it_plays()
    {
        var mixer = Mixer();
        var channel = mixer.CreateChannel("fx");
        channel.PlayOneShot(Clip("long", Tone(SoundMixer.Rate, 0.5f, 300)), 1);
        Render(mixer, 1_000);
        // The clip is a second long and about 1,000 frames in, so the silence checked below comes
        // from letting the channel go and not from the clip's end.
        channel.Dispose();
        var heard = Render(mixer, 2_000);
        Assert.All(heard[(SoundMixer.FadeFrames + Delay + 1)..], s => Assert.Equal(0, s));
        var steps = heard.Zip(heard.Skip(1), (a, b) => Math.Abs(b - a)).Max();
        Assert.True(steps < 0.05f, $"a step of {steps}");
    }
}
