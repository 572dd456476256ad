namespace Snowbell.Platform.Sessions;

/// <summary>A bad script line; the message reads "script FILE line N: why".</summary>
public sealed class ScriptException(string message) : Exception(message);
