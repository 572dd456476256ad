using Snowbell.Platform.Engine;

namespace Snowbell.Core;

/// <summary>When a scene's press feedback plays the click: after the release, at the tap, or never.</summary>
public enum ClickSound { AfterRelease, AtTap, None }

/// <summary>One row of a scene's press-feedback table. A null name is the last row, for every other object.
/// The row presses the tapped object unless it names a <see cref="Target"/> of its own.
/// <see cref="AfterRelease"/> is a further step after the release tween (the rewarded video's "watch").</summary>
public sealed record PressRow(string? Name, float Pressed, double Down, double Hold, float Rest, double Up,
    bool Effect = false, double AfterWait = 0, Action<SceneController>? AfterRelease = null,
    Func<SceneController, GameObject?>? Target = null)
{
    public static PressRow Other(float pressed, double down, double hold, float rest, double up) =>
        new(null, pressed, down, hold, rest, up);
}

/// <summary>A scene's press-feedback table: rows tried in order, the catch-all row last.</summary>
public sealed class PressTable
{
    private readonly PressRow[] _rows;

    public PressTable(ClickSound sound, params PressRow[] rows)
    {
        if (rows.Length == 0 || rows[^1].Name is not null)
            throw new ArgumentException("a press table ends with the row for every other object");
        Sound = sound;
        _rows = rows;
    }

    public ClickSound Sound { get; }

    public PressRow RowFor(string name)
    {
        foreach (var r in _rows)
            if (r.Name == name || r.Name is null) return r;
        return _rows[^1];
    }
}
