namespace Snowbell.Platform.Files;

/// <summary>What a name of the file system names: a file of bytes, a folder, or one of the things that only
/// look like files (a pipe, a socket, a device), which a reader may wait on for ever.</summary>
public enum FileKind { Missing, Regular, Folder, Pipe, Socket, Device, Other }
