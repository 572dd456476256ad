using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Snowbell.Tools;
using Svg.Skia;

// Writes the shelf pictures: each wardrobe item of each doll, trimmed to its drawn area, as
// content/Sprites/DOLL/Shelf/NAME.svg. The doll parts share one big canvas so that they line up on
// the doll; on a shelf tile only the garment itself should show.
if (args.Length > 0)
{
    Console.Error.WriteLine($"ShelfTiles: unexpected argument '{args[0]}' (it takes none)");
    return 2;
}
var root = RepoRoot.Find();
if (root is null)
{
    Console.Error.WriteLine("ShelfTiles: cannot find the repository root (Snowbell.slnx)");
    return 1;
}
string[] items = [.. Enumerable.Range(1, 8).Select(i => $"Dress{i}"), .. Enumerable.Range(1, 6).Select(i => $"Hair{i}"),
    .. Enumerable.Range(1, 3).Select(i => $"Stud{i}"), .. Enumerable.Range(1, 3).Select(i => $"Chain{i}"), "Glass"];
const float Margin = 6;
foreach (var doll in new[] { "Nora", "Ruby" })
{
    var dir = Path.Combine(root, "content", "Sprites", doll);
    Directory.CreateDirectory(Path.Combine(dir, "Shelf"));
    foreach (var item in items)
    {
        var source = Path.Combine(dir, item + ".svg");
        // A pair of studs sits at both ears, far apart: the shelf shows the left one, large enough to see.
        var bounds = DrawnBounds(source, leftHalfOnly: item.StartsWith("Stud"));
        var x = Math.Max(0, bounds.Left - Margin);
        var y = Math.Max(0, bounds.Top - Margin);
        var w = bounds.Right + Margin - x;
        var h = bounds.Bottom + Margin - y;
        var svg = XDocument.Load(source);
        var r = svg.Root!;
        string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        r.SetAttributeValue("viewBox", $"{F(x)} {F(y)} {F(w)} {F(h)}");
        r.SetAttributeValue("width", F(w));
        r.SetAttributeValue("height", F(h));
        File.WriteAllText(Path.Combine(dir, "Shelf", item + ".svg"), r.ToString(SaveOptions.DisableFormatting));
    }
    Console.WriteLine($"{doll}: {items.Length} shelf pictures");
}
return 0;

static SKRect DrawnBounds(string file, bool leftHalfOnly)
{
    using var svg = new SKSvg();
    var picture = svg.Load(file) ?? throw new InvalidDataException(file);
    var cull = picture.CullRect;
    using var bmp = new SKBitmap((int)cull.Width, (int)cull.Height);
    using (var c = new SKCanvas(bmp))
    {
        c.Clear(SKColors.Transparent);
        c.Translate(-cull.Left, -cull.Top);
        c.DrawPicture(picture);
    }
    int minX = bmp.Width, minY = bmp.Height, maxX = -1, maxY = -1;
    for (int py = 0; py < bmp.Height; py++)
        for (int px = 0; px < (leftHalfOnly ? bmp.Width / 2 : bmp.Width); px++)
            if (bmp.GetPixel(px, py).Alpha > 8)
            {
                minX = Math.Min(minX, px); maxX = Math.Max(maxX, px);
                minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
            }
    if (maxX < 0) throw new InvalidDataException($"{file} draws nothing");
    return new SKRect(cull.Left + minX, cull.Top + minY, cull.Left + maxX + 1, cull.Top + maxY + 1);
}
