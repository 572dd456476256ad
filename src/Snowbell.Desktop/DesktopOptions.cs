using Snowbell.Platform.Input;

namespace Snowbell.Desktop;

/// <summary>Everything the command line can set.</summary>
public sealed record DesktopOptions
{
    public const int MinWidth = WindowSize.MinWidth, MinHeight = WindowSize.MinHeight, MaxWidth = WindowSize.MaxWidth, MaxHeight = WindowSize.MaxHeight;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The size was given with --window (the monkey then keeps to its shape).</summary>
    public bool WindowGiven { get; init; }
    public bool Fullscreen { get; init; }
    public string? DataDir { get; init; }
    public bool Offline { get; init; }
    public AdNetworkChoice Ads { get; init; } = AdNetworkChoice.House;
    public bool Verbose { get; init; }
    public string? ScriptFile { get; init; }
    /// <summary>Play with the seeded monkey's input instead of the mouse.</summary>
    public int? MonkeySeed { get; init; }
    /// <summary>Stop after this many seconds of the game clock.</summary>
    public double? ForSeconds { get; init; }
    /// <summary>Write the session as a play script to this file as it goes.</summary>
    public string? RecordFile { get; init; }
    /// <summary>Scanning as set up: what the parent's key combination turns on.</summary>
    public ScanSettings Scan { get; init; } = ScanSettings.OneSwitch;
    /// <summary>Scanning is on from the start (--switch-scan or --two-switch).</summary>
    public bool ScanAtStart { get; init; }
    /// <summary>Scripts and the monkey step one frame of 1/60 s a turn of the window, however long the turn took, so a
    /// session plays the same every time (a player's session steps as many as the time took).</summary>
    public bool FixedFrames => ScriptFile is not null || MonkeySeed is not null;
    /// <summary>A script or the monkey plays its turns back to back, as fast as they are drawn, instead of 60 a
    /// second: the session's time still moves one frame a turn, so it plays to the same end (silent: its
    /// sound would be heard at the wrong pace).</summary>
    public bool Fast { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    // Measuring aids used by the benchmark program; harmless, and left out of --help.
    /// <summary>Print a marker line and exit once the first frame is on the screen.</summary>
    public bool BenchFirstFrame { get; init; }
    /// <summary>Start in this scene instead of the title.</summary>
    public string? BenchScene { get; init; }
    /// <summary>Run this many unthrottled frames, print their cost and exit.</summary>
    public int BenchFrames { get; init; }
    /// <summary>Write the quads of the last measured frame to this file.</summary>
    public string? BenchDump { get; init; }
    /// <summary>At the end, write the textures held when they weighed most, as quads each drawn at its own
    /// size, to this file: what a bare window must hold to be the game's yardstick in memory.</summary>
    public string? BenchDumpHeld { get; init; }
    /// <summary>Check every frame that draws only what changed against the whole frame, and print the count.</summary>
    public bool BenchCheckDamage { get; init; }
    /// <summary>At every scene change, check that the first picture of the new scene shows the curtain
    /// closed as the last picture of the old one did, and print the count.</summary>
    public bool BenchCheckCurtain { get; init; }
    /// <summary>Count the frames shown with a picture left out or drawn as a stand-in, and print the count.</summary>
    public bool BenchCountIncomplete { get; init; }
    /// <summary>Write each frame's working time (everything but the wait for the next frame) to this file.</summary>
    public string? BenchFrameTimes { get; init; }
    /// <summary>Begin the music this many seconds in (its loop point soon, to listen to it).</summary>
    public double? BenchMusicAt { get; init; }

    /// <summary>A build step, left out of --help: make the pictures of the game's content into this folder
    /// (its pictures of an earlier run removed first), as the game ships them, and exit.</summary>
    public string? MakePictures { get; init; }
}
