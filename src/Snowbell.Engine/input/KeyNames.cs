using Snowbell.Platform.Services;

namespace Snowbell.Platform.Input;

/// <summary>The keys' names in scripts and recordings: "left", "shift+tab", "enter".</summary>
public static class KeyNames
{
    private static readonly (Key Key, string Name)[] All =
    [
        (Key.Left, "left"), (Key.Right, "right"), (Key.Up, "up"), (Key.Down, "down"),
        (Key.Tab, "tab"), (Key.ShiftTab, "shift+tab"), (Key.Enter, "enter"), (Key.Space, "space"),
    ];

    public static string Name(Key key) => All.First(k => k.Key == key).Name;

    /// <summary>The key of that name; an unknown name throws <see cref="FormatException"/> listing the names.</summary>
    public static Key Parse(string name)
    {
        foreach (var (key, n) in All)
            if (n == name) return key;
        throw new FormatException($"key takes one of {string.Join(", ", All.Select(k => k.Name))}, not \"{Echo.Short(name)}\"");
    }
}
