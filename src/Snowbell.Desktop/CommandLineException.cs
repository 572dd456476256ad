namespace Snowbell.Desktop;

/// <summary>A bad argument; the message is one line. <see cref="WithHelp"/>: the line points to --help, as it
/// does for an argument that is not understood (not for one understood and refused, such as a data folder
/// that is a file).</summary>
public sealed class CommandLineException(string message, bool withHelp = true) : Exception(message)
{
    public bool WithHelp { get; } = withHelp;
}
