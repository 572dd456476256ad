using Snowbell.Platform.Drawing;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Files;

namespace Snowbell.Scenes;

/// <summary>The photo of the finished scene: the screen as last drawn, as a PNG in the data folder.</summary>
public static class Photo
{
    public const string SavedNotice = "Photo saved at  ";
    public const string FailedNotice = "The photo could not be saved";

    public static string FileName(int number) => $"Snowbell {number}.png";

    /// <summary>The number of a file the game named as a photo, or null for any other name.</summary>
    public static int? NumberOf(string fileName) =>
        fileName.StartsWith("Snowbell ", StringComparison.Ordinal) && fileName.EndsWith(".png", StringComparison.Ordinal)
        && int.TryParse(fileName.AsSpan(9, fileName.Length - 13), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n > 0 && FileName(n) == fileName ? n : null;

    /// <summary>Whether a file name is one a photo of the game takes.</summary>
    public static bool IsFileName(string name) => NumberOf(name) is not null;

    /// <summary>Whether a file name is a photo's written in any case, as a file system that folds case
    /// takes it ("SNOWBELL 3.PNG" is "Snowbell 3.png" there).</summary>
    public static bool IsFileNameInAnyCase(string name) =>
        name.Length > 13 && name.StartsWith("Snowbell ", StringComparison.OrdinalIgnoreCase) && name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        && IsFileName("Snowbell " + name[9..^4] + ".png");

    /// <summary>Photos may be taken from now on (the level that takes them has begun), or no more: the
    /// screen reader keeps its buffers ready meanwhile and the encoder is warmed once, so that the first
    /// photo of a launch is as quick as the rest.</summary>
    public static void Expect(GameEngine engine, bool soon)
    {
        if (soon) Png.WarmUp();
        engine.Services.ScreenReader.ExpectReads(soon);
    }

    /// <summary>Writes the photo under the first number from <paramref name="first"/> on whose name is free
    /// in the data folder (a photo never replaces a file, whatever visit or launch made it, and is never
    /// left half written) and shows where it went. Any failure is logged and told, and the game goes on.
    /// Returns the number used, or null when no photo was written.</summary>
    public static int? Take(GameEngine engine, int first)
    {
        var data = engine.Services.Data;
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var reader = engine.Services.ScreenReader;
            var screen = reader.ReadScreen();
            var read = clock.Elapsed.TotalMilliseconds;
            var png = Png.Encode(screen);
            reader.Recycle(screen);
            var encoded = clock.Elapsed.TotalMilliseconds;
            var folder = data.EnsureExists();
            for (var n = first; n > 0; n++)
            {
                var file = Path.Combine(folder, FileName(n));
                if (Path.Exists(file) || !AtomicFile.TryCreate(file, png)) continue;
                var written = clock.Elapsed.TotalMilliseconds;
                engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"photo: {FileName(n)} ({screen.Width}x{screen.Height}) in {written:0.0} ms: read {read:0.0}, encode {encoded - read:0.0}, write {written - encoded:0.0}"));
                engine.Toasts.Show(SavedNotice + data.Path);
                return n;
            }
            throw new IOException("no free photo number is left");
        }
        catch (Exception e)
        {
            engine.Log.Fault("photo", $"photo: could not save a photo in {data.Path}: {e.GetType().Name}: {e.Message}");
            engine.Toasts.Show(FailedNotice);
            return null;
        }
    }
}
