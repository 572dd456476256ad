using Snowbell.Ads;
using Snowbell.Platform.Engine;

namespace Snowbell.Core;

/// <summary>Everything of one running game that outlives a scene: progress, unlocks, outfits, the mute
/// flag, the level the level select lets the player enter next, the music that plays on through every
/// scene, the ad network and the reward hand-off; and the fixed settings. One per game: its definition
/// makes it, its engine holds it, scenes reach it as <c>Engine.Game</c>. Nothing is stored.</summary>
public sealed class PrincessGameManager
{
    public bool level1complete;
    public bool level2complete;
    public bool level3complete;
    public bool dress1;
    public bool hair3;
    /// <summary>Set by the ad network's reward event, possibly from another thread.</summary>
    public readonly AtomicFlag Rewared = new();
    public bool Replay;
    public bool l2dress5;
    public bool l2hair5;
    public int[] Norafinal = new int[5];
    public int[] Rubyfinal = new int[5];
    public bool MusicMute;
    public string? Ad_call;
    /// <summary>The one level the level select lets the player enter next: 1, 2 or 3; 0 before the first play.</summary>
    public int levels;

    /// <summary>The background music: the first music object, which survives every scene load; null until
    /// the first scene with music starts.</summary>
    public Music? Music { get; set; }

    /// <summary>The game's ad network, put in place by the host; one with nothing to show until then.</summary>
    public IAdsSdk Ads { get; set; } = new NoAds();

    /// <summary>The maker's social page (a placeholder page of the game until the real one exists).</summary>
    public const string URL = "https://snowbell.example.org/";
    public const string interstitial_ID = "snowbell-house-interstitial-1";
    public const string video_ID = "snowbell-house-rewarded-1";
    public const string APP_ID = "snowbell-house-app-1";

    /// <summary>The state in one line, for a log and for telling two runs apart.</summary>
    public string Describe() =>
        $"levels {levels}; complete {Flags(level1complete, level2complete, level3complete)}; " +
        $"unlocked {Flags(dress1, hair3, l2dress5, l2hair5)}; Nora [{string.Join(",", Norafinal)}]; Ruby [{string.Join(",", Rubyfinal)}]; " +
        $"muted {MusicMute}; Ad_call {Ad_call ?? "none"}";

    private static string Flags(params bool[] flags) => string.Concat(flags.Select(f => f ? '1' : '0'));
}

/// <summary>How the game's code reaches its running game's state.</summary>
public static class PrincessGameManagerOfEngine
{
    extension(GameEngine engine)
    {
        /// <summary>The state of the game this engine runs.</summary>
        public PrincessGameManager Game => engine.GameState as PrincessGameManager
            ?? throw new InvalidOperationException($"the engine's game state is a {engine.GameState.GetType().Name}, not the game's PrincessGameManager");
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
