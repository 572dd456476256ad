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

    public override void Dispose()
    {
        Pulse?.Dispose();
        base.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class ListeningCollection : ICollectionFixture<ListeningRoom>
{
    public const string Name = "listening";
}
