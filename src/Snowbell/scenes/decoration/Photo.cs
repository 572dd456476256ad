using Snowbell.Platform;

namespace Snowbell.Scenes;

/// <summary>The photo of the finished scene: the screen as last drawn, as a PNG in the data folder.</summary>
public static class Photo
{
    public const string SavedNotice = "Photo saved at  ";
    public const string FailedNotice = "The photo could not be saved";

    /// <summary>Writes the photo (replacing a file of that name whole, never leaving half of one) and
    /// shows where it went; a failure is logged and told, and the game goes on.</summary>
    public static bool Take(GameEngine engine, string fileName)
    {
        var data = engine.Services.Data;
        try
        {
            var png = Png.Encode(engine.Services.ScreenReader.ReadScreen());
            AtomicFile.Write(Path.Combine(data.EnsureExists(), fileName), png);
            engine.Toasts.Show(SavedNotice + data.Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Info($"photo: could not write {fileName} in {data.Path}: {e.Message}");
            engine.Toasts.Show(FailedNotice);
            return false;
        }
    }
}
