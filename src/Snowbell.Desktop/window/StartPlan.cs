using System.Globalization;
using System.Text;
using Snowbell.Platform.Content;
using Snowbell.Platform.Files;

namespace Snowbell.Desktop;

/// <summary>The sprites (and the scale steps) that the first frame of the last start drew at this window
/// size. The next start rasterises them while the scene is still being built, instead of after it.
/// A plan that no longer fits the content only costs some wasted rasterising.</summary>
public static class StartPlan
{
    public static string FileIn(string dataFolder) => Path.Combine(dataFolder, "cache", "first-frame.txt");

    /// <summary>The planned (resource path, step) pairs for this scene and window size; empty when none fit.</summary>
    public static List<(string Path, int Step)> Read(string file, string scene, int width, int height)
    {
        var plan = new List<(string, int)>();
        try
        {
            if (!File.Exists(file)) return plan;
            var lines = File.ReadAllLines(file);
            if (lines.Length == 0 || lines[0] != Header(scene, width, height)) return plan;
            foreach (var line in lines.Skip(1))
            {
                var space = line.IndexOf(' ');
                if (space > 0 && int.TryParse(line[..space], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var step)
                    && ResourcePath.Problem(line[(space + 1)..]) is null)
                    plan.Add((line[(space + 1)..], step));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return plan;
    }

    /// <summary>Keeps what the first frame drew, unless the file already says so.</summary>
    public static void Write(string file, string scene, int width, int height, IEnumerable<(string Path, int Step)> drawn)
    {
        var text = new StringBuilder(Header(scene, width, height)).Append('\n');
        foreach (var (path, step) in drawn.Distinct()) text.Append(step.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(path).Append('\n');
        try
        {
            if (File.Exists(file) && File.ReadAllText(file) == text.ToString()) return;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            AtomicFile.Write(file, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string Header(string scene, int width, int height) => $"{scene} {width}x{height}";
}
