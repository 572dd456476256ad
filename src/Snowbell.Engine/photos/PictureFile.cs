namespace Snowbell.Platform.Photos;

/// <summary>A picture file as a listing of the folder found it.</summary>
public sealed record PictureFile(string Name, string Path, long Length, DateTime WrittenUtc);
