namespace Snowbell.Desktop.Tests;

/// <summary>An X display of our own with a window manager, where presses from xdotool reach only the game
/// under test, and a sound server of our own that hears only it.</summary>
public sealed class ListeningRoom : ManagedDisplay
{
    public ListeningRoom()
    {
        if (Unavailable is not null) return;
        Pulse = new PulseServer();
        Unavailable = Pulse.Unavailable;
    }

    public PulseServer? Pulse { get; }

    /// <summary>How often a run is tried again when the machine let its sound break up.</summary>
    public const int Attempts = 3;

    /// <summary>Runs something that plays the game and captures its sound until a run is heard whole: a machine this busy
    /// now and then leaves a dropout that is none of the game's doing, and a test that fits sounds sample by
    /// sample cannot hear through it. Every run breaking up fails, saying where.</summary>
    public static T Whole<T>(Func<T> run, Func<T, HeardSound> sound)
    {
        var heard = new List<string>();
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            T result;
            using (Undisturbed.Hold()) result = run();
            var dropouts = sound(result).Dropouts();
            if (dropouts.Count == 0) return result;
            heard.Add(string.Join(", ", dropouts.Select(d => $"{d.From / (double)HeardSound.Rate:0.000} s ({(d.To - d.From) * 1000.0 / HeardSound.Rate:0.0} ms)")));
        }
        throw new Xunit.Sdk.XunitException($"the sound broke up in every one of {Attempts} runs: {string.Join("; ", heard)}");
    }

    public override void Dispose()
    {
        Pulse?.Dispose();
        base.Dispose();
    }
}

/// <summary>The listening tests start after the other real-window tests, once the games played fast have mostly
/// been and gone: games drawing in software beside them would take the processor from the sound thread of
/// the game that is listened to (those played fast run at a lower priority, see <see cref="GameProcess"/>).</summary>
[CollectionDefinition(Name)]
[StartsLast]
public sealed class ListeningCollection : ICollectionFixture<ListeningRoom>
{
    public const string Name = "listening";
}
