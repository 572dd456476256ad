namespace Snowbell.Core;

/// <summary>Everything that outlives a scene: progress, unlocks, outfits, the mute flag, the reward
/// hand-off and the fixed settings. Static for the life of the process; nothing is stored.</summary>
public static class PrincessGameManager
{
    public static bool level1complete;
    public static bool level2complete;
    public static bool level3complete;
    public static bool dress1;
    public static bool hair3;
    /// <summary>Set by the ad network's reward event, possibly from another thread.</summary>
    public static readonly AtomicFlag Rewared = new();
    public static bool Replay;
    public static bool l2dress5;
    public static bool l2hair5;
    public static int[] Norafinal = new int[5];
    public static int[] Rubyfinal = new int[5];
    public static bool MusicMute;
    public static string? Ad_call;

    /// <summary>The maker's social page (a placeholder page of the game until the real one exists).</summary>
    public const string URL = "https://snowbell.example.org/";
    public const string interstitial_ID = "snowbell-house-interstitial-1";
    public const string video_ID = "snowbell-house-rewarded-1";
    public const string APP_ID = "snowbell-house-app-1";

    /// <summary>The state in one line, for a log and for telling two runs apart.</summary>
    public static string Describe() =>
        $"levels {Scenes.LevelSelect.levels}; complete {Flags(level1complete, level2complete, level3complete)}; " +
        $"unlocked {Flags(dress1, hair3, l2dress5, l2hair5)}; Nora [{string.Join(",", Norafinal)}]; Ruby [{string.Join(",", Rubyfinal)}]; " +
        $"muted {MusicMute}; Ad_call {Ad_call ?? "none"}";

    private static string Flags(params bool[] flags) => string.Concat(flags.Select(f => f ? '1' : '0'));

    /// <summary>Back to the defaults of a new process.</summary>
    public static void Reset()
    {
        level1complete = level2complete = level3complete = false;
        dress1 = hair3 = false;
        Rewared.Value = false;
        Replay = false;
        l2dress5 = l2hair5 = false;
        Norafinal = new int[5];
        Rubyfinal = new int[5];
        MusicMute = false;
        Ad_call = null;
    }
}

/// <summary>A boolean that any thread may set and the game thread reads.</summary>
public sealed class AtomicFlag
{
    private int _value;

    public bool Value
    {
        get => Volatile.Read(ref _value) != 0;
        set => Volatile.Write(ref _value, value ? 1 : 0);
    }
}
