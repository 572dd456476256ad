namespace Snowbell.Platform.Drawing;

/// <summary>A picture file that cannot be shown, and why, in words for the log.</summary>
public sealed class UnreadablePictureException(string reason) : Exception(reason);
