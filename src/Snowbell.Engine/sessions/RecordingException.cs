namespace Snowbell.Platform.Sessions;

/// <summary>A recording the player asked for cannot be made there; the message is one line.</summary>
public sealed class RecordingException(string message) : Exception(message);
