using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Snowbell.Desktop.Tests;

/// <summary>The game under a window manager, as a player's desktop runs it: the window shrunk as it opens,
/// minimised and restored; and a data folder on a full disk.</summary>
public sealed partial class WindowManagerTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>
{
    [SkippableFact]
    public void Shrinking_the_window_as_it_opens_never_crashes_the_game()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        // The window is shrunk at different moments of its first frames: before, between and after them.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            using var game = new GameProcess();
            var run = game.Start(display.Name, "--data-dir", game.DataFolder, "--script", game.WriteScript("sleep 1.5\nquit\n"));
            var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
            Thread.Sleep(attempt * 80);
            if (window is not null) display.XDoTool("windowsize", window, "480", "360");
            var (code, _, stderr) = run.Finish();
            Assert.True(code == 0, $"attempt {attempt}: exit {code}: {stderr}");
        }
    }

    public static TheoryData<string, string[], string> Moments => new()
    {
        // what is on the screen; the game's options; the script, which writes mark.png when the moment has come
        { "the closing curtain", [], """
            tap PlayBtn
            wait 1.5
            screenshot mark.png
            sleep 3
            wait 5
            expect-scene LevelSelect
            quit
            """ },
        { "an advertisement card", ["--ads", "house"], $"""
            tap PlayBtn
            wait 8
            expect-scene LevelSelect
            tap Level1
            wait 0.9
            sleep 0.5
            screenshot mark.png
            sleep 2.5
            {CardScript.Close}
            wait 6
            expect-scene Level1
            quit
            """ },
        { "the finishing show", ["--bench-scene", "Level1"], """
            wait 2.4
            tap Dress2
            wait 0.3
            tap DoneBtn
            wait 2.5
            screenshot mark.png
            sleep 3
            wait 9
            expect-scene LevelSelect
            expect-sprite Level2 Sprites/LevelSelect/RubySelectOn
            quit
            """ },
    };

    [SkippableTheory]
    [MemberData(nameof(Moments))]
    public void Minimised_the_game_waits_and_goes_on_when_restored(string during, string[] options, string script)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var game = new GameProcess();
        var run = game.Start(display.Name, [.. options, "--data-dir", game.DataFolder, "--script", game.WriteScript(script)]);
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        Skip.If(window is null, "the window never appeared");
        Assert.True(WaitForFile(Path.Combine(game.Folder, "mark.png"), TimeSpan.FromSeconds(60)), $"the script never reached {during}");
        display.XDoTool("windowminimize", window!);
        Thread.Sleep(2000);
        display.XDoTool("windowactivate", window!);
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"{during}: exit {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Contains("window: minimised, the game waits", log);
        Assert.Contains("window: restored", log);
        // No game time passed while the window was down: the run took longer on the wall clock.
        var quit = QuitLine().Match(log);
        Assert.True(quit.Success, log);
        var (gameTime, wallTime) = (double.Parse(quit.Groups[1].Value), double.Parse(quit.Groups[2].Value));
        Assert.True(wallTime - gameTime > 1.5, $"{during}: {gameTime} s of game time in {wallTime} s");
    }

    [SkippableFact]
    public void Another_window_taking_the_focus_and_giving_it_back_leaves_the_game_playing()
    {
        using var game = new GameProcess();
        var (run, window) = StartMarked(game, """
            sleep 3
            tap PlayBtn
            wait 7
            expect-scene LevelSelect
            quit
            """);
        using (var other = display.StartX("xmessage", "A window in front"))
        {
            Skip.If(other is null, "xmessage is not installed (apt-get install x11-utils)");
            Thread.Sleep(1500);
            other!.Kill();
        }
        display.XDoTool("windowactivate", window);
        var (code, _, stderr) = run.Finish();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var log = File.ReadAllText(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.Contains("window: focus lost, the game plays on", log);
        Assert.Contains("window: focus back", log);
    }

    [SkippableFact]
    public void Real_keys_tap_through_the_focus_alt_enter_only_toggles_full_screen_and_escape_does_not_quit()
    {
        using var game = new GameProcess();
        // The script only waits and checks; the keyboard (xdotool, through the X server) plays. Had Alt+Enter
        // tapped the play button, the level select would be up before the check.
        var (run, window) = StartMarked(game, """
            sleep 8
            expect-scene Title
            expect-sprite BtnMusic Sprites/UI/BtnMute
            quit
            """);
        display.XDoTool("windowactivate", "--sync", window);
        // The first key shows the focus on the play button; right past the album button to the mute button,
        // Return taps it; left back to the play button, where Alt+Enter and Escape must do nothing but go
        // full screen.
        display.XDoTool("key", "--delay", "250", "Tab", "Right", "Right", "Return", "Left", "Left", "alt+Return", "Escape");
        var (code, _, stderr) = run.Finish();
        var log = File.ReadAllLines(Path.Combine(game.DataFolder, "Snowbell.log"));
        Assert.True(code == 0, $"exit {code}: {stderr}\n{string.Join('\n', log)}");
        Assert.Contains("window: full screen", log);
        Assert.Contains("MusicBtn", log);
        Assert.DoesNotContain("PlayBtn", log);
        Assert.DoesNotContain("AlbumBtn", log);
    }

    /// <summary>Starts the game on a script that, a second in, writes mark.png and goes on as given, for a
    /// test that then acts on its window with xdotool; the run and the window, once both are there.</summary>
    private (GameProcess.Running Run, string Window) StartMarked(GameProcess game, string script)
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        Skip.If(display.XDoTool("version").Length == 0, "no xdotool");
        var run = game.Start(display.Name, "--data-dir", game.DataFolder, "--script", game.WriteScript("wait 1\nscreenshot mark.png\n" + script));
        var window = display.WaitForWindow(TimeSpan.FromSeconds(30));
        Skip.If(window is null, "the window never appeared");
        Assert.True(WaitForFile(Path.Combine(game.Folder, "mark.png"), TimeSpan.FromSeconds(60)), "the script never began");
        return (run, window!);
    }

    private static bool WaitForFile(string file, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(file))
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    [GeneratedRegex(@"script: quit after \d+ frames, ([\d.]+) s of game time, ([\d.]+) s running")]
    private static partial Regex QuitLine();

    [SkippableFact]
    public void On_a_full_disk_the_log_stops_with_one_line_and_a_photo_is_refused_leaving_nothing_behind()
    {
        Skip.If(display.Unavailable is not null, display.Unavailable);
        using var game = new GameProcess();
        var disk = Path.Combine(game.Folder, "disk");
        Directory.CreateDirectory(disk);
        Skip.If(Command("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", disk) != 0, "a small disk cannot be mounted here (not root?)");
        try
        {
            var data = Path.Combine(disk, "data");
            Directory.CreateDirectory(data);
            Fill(Path.Combine(disk, "filler"));
            var (code, _, stderr) = game.Run(display.Name, "--fast", "--data-dir", data, "--verbose", "--ads", "none", "--bench-scene", "Level3",
                "--script", game.WriteScript(PlayScripts.DecorateAndPhoto + """
                    expect-active ReplayBtn
                    quit
                    """));
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Single(Regex.Matches(stderr, "the log cannot be written any more"));
            Assert.Contains("photo: could not save a photo", stderr);
            Assert.DoesNotContain("Unhandled", stderr);
            Assert.Empty(Directory.GetFiles(data, "*.png*").Concat(Directory.GetFiles(data, ".*")));
        }
        finally
        {
            Command("umount", disk);
        }
    }

    private static void Fill(string file)
    {
        using var s = new FileStream(file, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) s.Write(block);
        }
        catch (IOException) { }
        try { s.Flush(); } catch (IOException) { }
    }

    private static int Command(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
