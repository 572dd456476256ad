/*
 * Plays long sessions through switch presses on a headless host and compares how they end. Where a
 * recorder is attached, its text is parsed and played on a second, fresh host, which must reach
 * the same state as the first. The other tests cover the typed key combination that turns scanning
 * on and off, and the ring's pixels, found by comparing a picture with the ring to one without.
 */
using Snowbell.Ads;
using Snowbell.Core;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Headless;
using Snowbell.Platform.Input;
using Snowbell.Platform.Sessions;
using Snowbell.Scenes;

namespace Snowbell.Tests.Core;

/// <summary>Whole sessions played with switches on the virtual clock, as scripts and recorded and replayed;
/// the parent's key combination; the scan's ring.</summary>
public class SwitchSessionTests
{
    /// <summary>
    /// The recorded play and its replay both start here, so that the same cards can come up in
    /// each; a host without the house ads would drift from the recording.
    /// </summary>
    private static HeadlessHost WithHouseAds()
    {
        var host = GameHost.Start();
        HouseAdNetwork.PutInPlace(host.Engine, enabled: true, host.Reachability, host.Session);
        return host;
    }

    /// <summary>After every frame: the ring is on nothing the scan passes over.</summary>
    private static void CheckEveryFrame(HeadlessHost host)
    {
        // The check hangs on the host's frames, so it must be added before the play begins. A
        // focus with no object behind it is let through, and otherwise the first active scene
        // controller is asked about the object.
        host.AfterFrame += () =>
        {
            if (host.Engine.Focus.Current is not { Object: { } o }) return;
            var guide = host.Engine.AllObjects().SelectMany(b => b.Behaviours).OfType<SceneController>().First(c => c.GameObject.ActiveInHierarchy);
            Assert.False(guide.ScanPasses(o), $"the ring is on \"{o.Name}\" in \"{host.Scene}\" at {host.Time:0.000} s, which the scan passes over");
        };
    }

    /// <summary>The objects shown, as <see cref="GameHost.State"/> gives them. (A frame of the album closed
    /// keeps whichever picture its photo's worker had made by then, and the virtual clock outruns the
    /// workers by as much as the machine is busy.)</summary>
    private static string Shown(HeadlessHost host) =>
        string.Join("|", host.State().Split('|').Where(o => o.Split(':') is [_, "True", ..]));

    private static string Photo2(HeadlessHost host) => Path.Combine(host.DataFolder, Photo.FileName(2));

    [Fact]
    public void The_whole_game_plays_with_one_switch_alone_and_its_recording_replays_to_the_same_photo()
    {
        var recording = new StringWriter();
        // Declared outside the block because the first host is disposed before the replay starts;
        // its end state, photo bytes and scene changes are compared afterwards.
        string end;
        byte[] photo;
        List<string> scenes;
        using (var host = WithHouseAds())
        {
            // Attached before scanning starts, so that the scan settings get into the recording
            // too.
            host.Recorder = new SessionRecorder(recording, 1280, 720, "test");
            scenes = host.SceneChanges();
            CheckEveryFrame(host);
            host.StartScanning(Switches.One(step: 1.5));
            var presses = OneSwitchPlay.Play(new Switches.Hand(host), OneSwitchPlay.WholeGame);
            Assert.InRange(presses, OneSwitchPlay.WholeGame.Length - 2, OneSwitchPlay.WholeGame.Length + 2); // and the cards that came
            host.RunFor(2);
            Assert.Equal(OneSwitchPlay.WholeGameEnd, $"{host.Scene} {host.Game.Describe()}");
            // The album opened on the photo taken, showed it large, went back to its page and closed.
            Assert.Equal(["AlbumBtn", "album: 1 photos listed", "Photo1", "AlbumBack", "AlbumClose"],
                host.Log.Lines.Where(l => l.StartsWith("Album") || l.StartsWith("Photo") || l.StartsWith("album: 1 photos")).Select(l => l.StartsWith("album: ") ? "album: 1 photos listed" : l));
            host.Recorder.Finish();
            end = Shown(host) + host.Game.Describe();
            photo = File.ReadAllBytes(Photo2(host));
        }
        var script = ScriptParser.Parse("recording.txt", recording.ToString());
        // The recording itself carries the scan settings, which is why nothing calls StartScanning
        // on the replaying host.
        Assert.Equal(new ScanCommand(3, Switches.One(step: 1.5)), script.Commands[1]);
        Assert.True(script.Commands.OfType<KeyCommand>().All(k => k.Key == Key.Space), "a key other than the switch was recorded");

        using var replay = WithHouseAds();
        var replayed = replay.SceneChanges();
        Assert.Equal(new ScriptOutcome(0, null), replay.Play(script, 1200));
        Assert.Equal(scenes, replayed);
        Assert.Equal(end, Shown(replay) + replay.Game.Describe());
        Assert.Equal(photo, File.ReadAllBytes(Photo2(replay)));
    }

    [Fact]
    public void The_whole_game_plays_with_two_switches()
    {
        using var host = WithHouseAds();
        CheckEveryFrame(host);
        host.StartScanning(new ScanSettings(ScanMode.TwoSwitches, Move: Switch.Space, Tap: Switch.Enter));
        // The hand must be given the same switches as the settings. Both of its defaults are
        // Space, so leaving them out would make every tap a step of the ring.
        OneSwitchPlay.PlayWithTwo(new Switches.Hand(host, tap: Switch.Enter, move: Switch.Space), OneSwitchPlay.WholeGame);
        host.RunFor(2);
        Assert.Equal(OneSwitchPlay.WholeGameEnd, $"{host.Scene} {host.Game.Describe()}");
        Assert.True(File.Exists(Photo2(host)));
    }

    /// <summary>Tremors, a press of another mouse button, a click as the switch, and the parent's key
    /// combination turning scanning off and on again, all recorded: the replay takes each as it was taken.</summary>
    [Fact]
    public void A_recording_carries_every_press_ignored_or_counted_and_scanning_turned_off_and_on()
    {
        var recording = new StringWriter();
        string end;
        using (var host = GameHost.Start(SceneNames.Level3))
        {
            host.Recorder = new SessionRecorder(recording, 1280, 720, "test");
            host.StartScanning(Switches.One(step: 1));
            host.RunFor(3);
            // Each number is the pause after its press, so the presses fall at about 0, 0.1, 0.2,
            // 0.9 and 2.2 seconds. With the tremor time of 0.3 the second and third are ignored
            // and the other three count, yet all five must be recorded.
            foreach (var (which, gap) in new[] { (Switch.Space, 0.1), (Switch.Enter, 0.1), (Switch.Click, 0.7), (Switch.RightClick, 1.3), (Switch.Space, 0.2) })
            {
                host.PressSwitch(which);
                host.SleepFor(gap);
            }
            // The combination typed twice: the first SCAN turns scanning off, the second turns it
            // on again.
            foreach (var letter in "SCANSCAN")
            {
                host.Engine.Keys.LetterWithCtrl(letter, ScanCombination.Held);
                host.SleepFor(0.4);
            }
            host.PressSwitch();
            host.SleepFor(2);
            host.Recorder.Finish();
            end = host.State() + host.Game.Describe();
        }
        var lines = recording.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        // The click shows as a tap at 20 700, where PressSwitch puts it. The combination is
        // recorded by its effect, as "scan off" and "scan one", with no key line for its letters.
        Assert.Equal(["scan one 1 tremor 0.3", "key space", "key enter", "tapat 20 700", "right-click", "key space", "scan off", "scan one 1 tremor 0.3", "key space"],
            lines.Where(l => l.StartsWith("scan") || l.StartsWith("key") || l.StartsWith("tapat") || l.StartsWith("right-click")));

        using var replay = GameHost.Start(SceneNames.Level3);
        Assert.Equal(new ScriptOutcome(0, null), replay.Play(ScriptParser.Parse("recording.txt", recording.ToString()), 60));
        Assert.Equal(end, replay.State() + replay.Game.Describe());
    }

    [Fact]
    public void The_parent_s_key_combination_turns_scanning_on_with_what_was_set_up_and_off_again()
    {
        using var host = GameHost.Start(SceneNames.Title);
        // Only sets what the combination will turn on; scanning itself stays off until the letters
        // are typed.
        host.Scan.Configured = new ScanSettings(ScanMode.OneSwitch, 2, 0.5);
        host.Step();
        void Type(string letters, KeyModifiers held = ScanCombination.Held)
        {
            foreach (var letter in letters)
            {
                host.Engine.Keys.LetterWithCtrl(letter, held);
                host.Step();
            }
        }
        // Two attempts that must fail: the N of the first comes with Ctrl alone instead of the
        // full set of held keys, and the second has an X in the middle.
        Type("SCA");
        Type("N", KeyModifiers.Ctrl);
        Type("SCXAN");
        Assert.False(host.Scan.Settings.IsOn);
        Assert.False(host.Engine.Focus.RingShown);
        // Small letters count as well as capitals.
        Type("scan");
        Assert.Equal(host.Scan.Configured, host.Scan.Settings);
        Assert.True(host.Engine.Focus.RingShown);
        Assert.Equal("PlayBtn", host.Focused());
        // The doubled S must not spoil the word: the second S starts it afresh.
        Type("SSCAN");
        Assert.Equal(ScanSettings.Off, host.Scan.Settings);
        // Lines starting "scan: on " are filtered out. Just one switching on and one off may
        // remain, so the failed attempts must not have logged either.
        Assert.Equal(["scan: one 2 tremor 0.5", "scan: off"], host.Log.Lines.Where(l => l.StartsWith("scan: ") && !l.StartsWith("scan: on ")));
    }

    /// <summary>The picture with the ring and without it: the pixels that differ.</summary>
    private static int RingPixels(HeadlessHost host, out RgbImage with)
    {
        // Both pictures are made with no step in between, so only the ring can differ; anything
        // that moved between them would be counted as ring.
        with = host.Engine.Services.ScreenReader.ReadScreen(focusRing: true);
        var without = SkiaDrawer.Render(host.Engine);
        var count = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
                if (with[x, y] != without[x, y]) count++;
        return count;
    }

    [Fact]
    public void The_scan_s_ring_is_thicker_than_the_keys_still_and_never_in_a_photo()
    {
        using var host = GameHost.Start(SceneNames.Level1);
        host.RunFor(2.5);
        host.TabTo("Dress2");
        var keys = RingPixels(host, out _);
        // A step of 5 seconds keeps the ring on Dress2 through the 20 frames below, so the two
        // pictures can be compared pixel by pixel.
        host.StartScanning(Switches.One(step: 5));
        Assert.Equal("Dress2", host.Focused()); // scanning begins where the focus was
        var scan = RingPixels(host, out var first);
        Assert.True(scan > 1.4 * keys, $"the scan's ring covers {scan} pixels, the keys' {keys}");
        host.Step(20);
        RingPixels(host, out var later);
        Assert.True(first.Pixels.AsSpan().SequenceEqual(later.Pixels), "the scan's ring breathes");
        // No step comes between this read and the photo, so both show one frame and their PNG
        // bytes can be compared exactly.
        var read = Png.Encode(host.ReadScreen());
        Assert.Equal(2, Photo.Take(host.Engine, 2));
        Assert.Equal(read, File.ReadAllBytes(Path.Combine(host.DataFolder, Photo.FileName(2))));
    }
}
