namespace Snowbell.Desktop;

/// <summary>The window's sizes at the start of a frame: the screen's as raylib has it (a size asked for is
/// taken at once), its drawing buffer's (the render size, taken only once the window system reports the
/// change) and, where it can be asked, the drawable's as the X server has it now.</summary>
public readonly record struct WindowSizes((int W, int H) Screen, (int W, int H) Render, (int W, int H)? Drawable);
