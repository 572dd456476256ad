namespace Snowbell.Platform.Content;

/// <summary>Bad content: names the file and, where there is one, the object and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectName, string? field, string problem)
        : base(Compose(file, objectName, field, problem))
    {
        File = file;
        ObjectName = objectName;
        Field = field;
    }

    public string File { get; }
    public string? ObjectName { get; }
    public string? Field { get; }

    private static string Compose(string file, string? obj, string? field, string problem)
    {
        var where = file;
        if (obj is not null) where += $": object \"{obj}\"";
        if (field is not null) where += $": field \"{field}\"";
        return $"{where}: {problem}";
    }
}
