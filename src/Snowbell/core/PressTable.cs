/*
 * Maps an object's name to its press row; the constructor rejects a table lacking a final
 * null-name row, so the lookup finds a row even for an empty name.
 */
namespace Snowbell.Core;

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
        // A null-name row placed earlier would hide every row after it.
        foreach (var r in _rows)
            if (r.Name == name || r.Name is null) return r;
        return _rows[^1];
    }
}
