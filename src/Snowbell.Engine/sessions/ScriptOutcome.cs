namespace Snowbell.Platform.Sessions;

/// <summary>How a script ended: 0 after quit, 1 after a failed expectation or a tap on nothing.</summary>
public sealed record ScriptOutcome(int ExitCode, string? Problem);
