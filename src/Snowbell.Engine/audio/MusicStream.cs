namespace Snowbell.Platform.Audio;

/// <summary>
/// A long clip read from its file as it plays: the game thread tops up a ring of two seconds every frame
/// (<see cref="Fill"/>), the sound thread takes from it. A looping clip is read on from its end into its
/// start, so the loop is as seamless as the file. Only this class touches the file, and only on the game
/// thread; the sound thread never waits for a disk.
/// </summary>
internal sealed class MusicStream : ISampleSource, IDisposable
{
    private const double RingSeconds = 2;

    private readonly AudioClip _clip;
    private readonly bool _loop;
    private readonly Action<string> _failed;
    private readonly FileStream? _file;
    private readonly short[] _ring;
    private readonly byte[] _chunk;
    private readonly int _capacity;
    private long _fileFrame;
    // Frames written by the game thread and read by the sound thread since the start.
    private long _written, _read;
    private volatile bool _atEnd;

    /// <param name="failed">Told, once, that the clip cannot be read on.</param>
    public MusicStream(AudioClip clip, bool loop, Action<string> failed, double startAt = 0)
    {
        (_clip, _loop, _failed) = (clip, loop, failed);
        _capacity = (int)(RingSeconds * clip.SampleRate);
        _ring = new short[_capacity * clip.Channels];
        _chunk = new byte[4096 * clip.Channels * 2];
        _fileFrame = clip.Frames == 0 ? 0 : (long)(startAt * clip.SampleRate) % clip.Frames;
        StartFrame = _fileFrame;
        try { _file = new FileStream(clip.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Stop(e); }
        Fill();
    }

    public int Channels => _clip.Channels;
    public int SampleRate => _clip.SampleRate;
    /// <summary>The frame of the clip it began at.</summary>
    public long StartFrame { get; }
    public bool Ended => _atEnd && Volatile.Read(ref _read) >= Volatile.Read(ref _written);

    /// <summary>Where in the clip a voice that has played this many frames of it is, in seconds.</summary>
    public double PositionAfter(long frames)
    {
        if (_clip.Frames == 0) return 0;
        long at = StartFrame + frames;
        return (_loop ? at % _clip.Frames : Math.Min(at, _clip.Frames)) / (double)_clip.SampleRate;
    }

    /// <summary>Reads on from the file into the free part of the ring. A file that cannot be read any more
    /// ends the clip there.</summary>
    public void Fill()
    {
        if (_file is null || _atEnd) return;
        try
        {
            long free = _capacity - (_written - Volatile.Read(ref _read));
            while (free > 0 && !_atEnd)
            {
                long left = _clip.Frames - _fileFrame;
                if (left <= 0)
                {
                    if (!_loop) { _atEnd = true; break; }
                    _fileFrame = 0;
                    continue;
                }
                int frames = (int)Math.Min(Math.Min(free, left), _chunk.Length / (2 * Channels));
                int bytes = frames * 2 * Channels;
                _file.Position = _clip.DataOffset + _fileFrame * 2 * Channels;
                _file.ReadExactly(_chunk, 0, bytes);
                int at = (int)(_written % _capacity) * Channels;
                for (int i = 0; i < frames * Channels; i++)
                {
                    _ring[at++] = (short)(_chunk[2 * i] | _chunk[2 * i + 1] << 8);
                    if (at == _ring.Length) at = 0;
                }
                _fileFrame += frames;
                Volatile.Write(ref _written, _written + frames);
                free -= frames;
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
        {
            Stop(e);
        }
    }

    /// <summary>The clip cannot be read on: it ends where it is, and that is told, as a fault the player meets.</summary>
    private void Stop(Exception e)
    {
        _atEnd = true;
        _failed($"music: {_clip.Path} cannot be read on ({e.Message}); it stops there, and the game plays on");
    }

    public bool Read(out float left, out float right)
    {
        long read = _read;
        if (read >= Volatile.Read(ref _written))
        {
            left = right = 0;
            return false;
        }
        int at = (int)(read % _capacity) * Channels;
        left = _ring[at] / 32768f;
        right = Channels == 2 ? _ring[at + 1] / 32768f : left;
        Volatile.Write(ref _read, read + 1);
        return true;
    }

    public void Dispose() => _file?.Dispose();
}
