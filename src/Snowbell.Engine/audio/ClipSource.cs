/*
 * Steps through an interleaved sample array one frame per Read, giving a mono sample to both
 * sides, until the array is used up and the source has ended for good.
 */
namespace Snowbell.Platform.Audio;

/// <summary>A whole clip held in memory: the one-shots, which are short.</summary>
internal sealed class ClipSource(short[] samples, int channels, int rate) : ISampleSource
{
    /// <summary>
    /// Counts array elements, not frames, so stereo moves it by 2.
    /// </summary>
    private int _at;

    public int Channels => channels;
    public int SampleRate => rate;
    public bool Ended => _at >= samples.Length;

    public bool Read(out float left, out float right)
    {
        if (_at >= samples.Length)
        {
            left = right = 0;
            return false;
        }
        left = samples[_at] / 32768f;
        right = channels == 2 ? samples[_at + 1] / 32768f : left;
        _at += channels;
        return true;
    }
}
