namespace Snowbell.Platform.Files;

/// <summary>A name that is no file of bytes (a folder, a pipe, a device), or one too long to read.</summary>
public sealed class NotARegularFileException : IOException
{
    public NotARegularFileException(string message) : base(message) { }

    public NotARegularFileException(FileKind kind) : base(kind switch
    {
        FileKind.Folder => "it is a folder",
        FileKind.Pipe => "it is not a file but a pipe",
        FileKind.Socket => "it is not a file but a socket",
        FileKind.Device => "it is not a file but a device",
        _ => "it is not a file",
    }) { }
}
