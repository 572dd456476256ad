namespace Snowbell.Desktop.Tests;

/// <summary>The one log line that says which sound device plays, from what raylib says as it opens it.</summary>
public class SoundDeviceTests
{
    public static TheoryData<string[], string> Devices => new()
    {
        {
            ["    > Backend:       miniaudio | PulseAudio", "    > Format:        32-bit IEEE Floating Point -> 16-bit Signed Integer",
             "    > Channels:      2 -> 2", "    > Sample rate:   44100 -> 48000", "    > Periods size:  3600"],
            "audio: playing through PulseAudio (48000 Hz, 2 channels, 16-bit Signed Integer), latency 76 ms"
        },
        {
            // raylib's own spelling of the backend line has changed from one version to the next.
            ["    > Backend:       miniaudio / WASAPI", "    > Sample rate:   44100 -> 44100", "    > Periods size:  1323"],
            "audio: playing through WASAPI (44100 Hz), latency 31 ms"
        },
        { [], "audio: playing through the default sound device" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Names_the_backend_the_device_side_of_its_format_and_how_late_it_sounds(string[] raylib, string line) =>
        Assert.Equal(line, RaylibAudio.DescribeDevice(raylib));
}
