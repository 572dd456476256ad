namespace Snowbell.Desktop.Tests;

/// <summary>The one log line that says which sound device plays, what it holds ahead and how late it sounds.</summary>
public class SoundDeviceTests
{
    [Theory]
    [InlineData("pulseaudio", "Null Output", 44100, 2, 2560, "audio: playing through pulseaudio, Null Output (44100 Hz, 2 channels), holding 58 ms ahead, latency 59 ms")]
    [InlineData("wasapi", "Speakers", 48000, 2, 1056, "audio: playing through wasapi, Speakers (48000 Hz, 2 channels), holding 22 ms ahead, latency 23 ms")]
    [InlineData("coreaudio", null, 0, 0, 0, "audio: playing through coreaudio")]
    [InlineData(null, null, 0, 0, 0, "audio: playing through the default sound device")]
    public void Names_the_driver_the_device_its_form_what_it_holds_and_how_late_it_sounds(string? driver, string? device, int rate, int channels, int held, string line) =>
        Assert.Equal(line, SdlAudio.DescribeDevice(driver, device, rate, channels, held));
}
