using System.Text.RegularExpressions;

namespace Snowbell.Platform.Content;

/// <summary>Resource paths: relative, slash-separated, without extension, of letters, digits, '_', '-', ' '.</summary>
public static partial class ResourcePath
{
    [GeneratedRegex(@"^[A-Za-z0-9_\- ]+(/[A-Za-z0-9_\- ]+)*$")]
    private static partial Regex Shape();

    /// <summary>Null when the path is acceptable, else why not.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path)) return "the resource path is empty";
        if (path.Contains("..")) return $"the resource path \"{path}\" contains \"..\"";
        if (!Shape().IsMatch(path)) return $"the resource path \"{path}\" has a character other than letters, digits, '_', '-', ' ' and '/', or an empty element";
        return null;
    }
}
