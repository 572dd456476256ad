namespace Snowbell.Platform.Drawing;

/// <summary>How a picture is fitted into the size it is shown at.</summary>
public enum PictureFit
{
    /// <summary>Covers the whole size: the middle of the picture, cut to the size's shape.</summary>
    Fill,
    /// <summary>The whole picture inside the size, keeping its shape.</summary>
    Whole,
}
