using System.Text;
using Snowbell.Platform.Files;
using Snowbell.Platform.Services;

namespace Snowbell.Platform.Sessions;

/// <summary>The file a session is recorded into: a new file, never one that was there before, written a
/// whole line at a time straight to the file. A line that cannot be written (a full disk, a folder gone)
/// ends the recording there: what was written is cut back to its last whole line, <see cref="Broken"/> is
/// told once, and nothing throws, so the game plays on.</summary>
public sealed class RecordingFile : TextWriter
{
    private readonly Stream _stream;
    private readonly StringBuilder _line = new();
    private long _whole;
    private bool _stopped, _failed;

    public RecordingFile(Stream stream, string fullPath)
    {
        _stream = stream;
        FullPath = fullPath;
    }

    public string FullPath { get; }

    /// <summary>The bytes of the whole lines written so far.</summary>
    public long Written => _whole;

    /// <summary>A write failed, and the recording stopped there.</summary>
    public bool Failed => _failed;

    /// <summary>Told, once, why the recording stopped.</summary>
    public Action<string>? Broken { get; set; }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>Makes the file; refuses, before anything is written, any name that is taken (a file, a
    /// folder, a pipe, a link) and any place a file cannot be made.</summary>
    public static RecordingFile CreateNew(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw Refused(file, "is not a name a file can have");
        }
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder) && !Path.EndsInDirectorySeparator(full))
            throw Refused(file, Path.Exists(folder) ? $"{Echo.Short(folder)} is not a folder" : $"the folder {Echo.Short(folder)} does not exist");
        if (NewFileName.Problem(full, "a recording") is { } taken) throw Refused(file, taken);
        try
        {
            // Made only if the name is still free, even if something took it since the look above.
            return new RecordingFile(new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0), full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(file, NewFileName.Problem(full, "a recording") ?? $"cannot be made: {Echo.Plain(e.Message)}");
        }
    }

    private static RecordingException Refused(string file, string why) => new($"--record \"{Echo.Short(file)}\": {why}");

    public override void Write(char value)
    {
        if (_stopped) return;
        if (value == '\n') WriteOut(_line.Append('\n').ToString());
        else _line.Append(value);
    }

    public override void Write(string? value)
    {
        foreach (var c in value ?? "") Write(c);
    }

    private void WriteOut(string line)
    {
        _line.Clear();
        try
        {
            _stream.Write(Encoding.UTF8.GetBytes(line));
            _stream.Flush();
            _whole += Encoding.UTF8.GetByteCount(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _stopped = _failed = true;
            try { _stream.SetLength(_whole); } // a line cut short goes; the lines before it stay
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException) { }
            Broken?.Invoke($"record: {Echo.Plain(FullPath)} cannot be written any more ({Echo.Plain(e.Message)}); the recording ends at its last whole line, and the game plays on");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _stopped = true;
            try { _stream.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        base.Dispose(disposing);
    }
}
