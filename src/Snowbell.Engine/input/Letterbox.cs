namespace Snowbell.Platform.Input;

/// <summary>Where the scene is shown in the window. The scenes are laid out for landscape screens from 4:3
/// to about 2.2:1 (the backdrops are 16 units wide); in a window of another shape the scene keeps that
/// shape, centred, with bars in the scene's own colour beside or above and below it, so nothing a child
/// must tap is ever cut off.</summary>
public static class Letterbox
{
    public const float MinRatio = 4f / 3f, MaxRatio = 2.2f;

    public static ViewRect Fit(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var r = width / (float)height;
        if (r < MinRatio)
        {
            var h = Math.Max(1, (int)MathF.Round(width / MinRatio));
            return new ViewRect(0, (height - h) / 2, width, h);
        }
        if (r > MaxRatio)
        {
            var w = Math.Max(1, (int)MathF.Round(height * MaxRatio));
            return new ViewRect((width - w) / 2, 0, w, height);
        }
        return new ViewRect(0, 0, width, height);
    }
}
