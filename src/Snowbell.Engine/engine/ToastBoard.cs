namespace Snowbell.Platform.Engine;

/// <summary>The toast: a short notice over everything for 2 s, never part of a photo.</summary>
public sealed class ToastBoard(GameEngine engine)
{
    public const double ShortDuration = 2.0;
    private (string Text, double Until)? _current;

    public List<string> History { get; } = new();

    public void Show(string text)
    {
        History.Add(text);
        _current = (text, engine.Time + ShortDuration);
    }

    public string? Current => _current is { } c && engine.Time < c.Until ? c.Text : null;
}
