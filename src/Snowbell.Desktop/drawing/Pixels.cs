namespace Snowbell.Desktop;

/// <summary>Pixels read from the renderer, four bytes each, red first or blue first.</summary>
public readonly record struct Pixels(byte[] Bytes, bool RedFirst);
