using IconGen;
using SkiaSharp;
using Snowbell.Tools;
using Svg.Skia;

// Writes the game's icons into content/Icon: PNGs for Linux (22 and 24 px too, the sizes of its menus and
// panels) and the window, Snowbell.ico for Windows and Snowbell.icns for macOS. Every size is drawn from the vector picture rather than shrunk from a
// big bitmap, and sizes up to 32 px come from Snowbell-small.svg, drawn bolder so that it still reads
// as a bell in a title bar or a file list.
if (args.Length > 0)
{
    Console.Error.WriteLine($"IconGen: unexpected argument '{args[0]}' (it takes none)");
    return 2;
}
var root = RepoRoot.Find();
if (root is null)
{
    Console.Error.WriteLine("IconGen: cannot find the repository root (Snowbell.slnx)");
    return 1;
}
var dir = Path.Combine(root, "content", "Icon");
using var large = new SKSvg();
using var small = new SKSvg();
var largePicture = large.Load(Path.Combine(dir, "Snowbell.svg")) ?? throw new InvalidDataException("Snowbell.svg");
var smallPicture = small.Load(Path.Combine(dir, "Snowbell-small.svg")) ?? throw new InvalidDataException("Snowbell-small.svg");

var rendered = new Dictionary<(int, int), byte[]>();
// An image is drawn from the picture meant for the size it is shown at: its pixels, or, on a screen of
// double density, half of them.
byte[] Png(int size, int density = 1)
{
    if (!rendered.TryGetValue((size, density), out var png))
        rendered[(size, density)] = png = Render(size / density <= 32 ? smallPicture : largePicture, size);
    return png;
}

foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
    Write($"Snowbell-{size}.png", Png(size));
Write("Snowbell.ico", IconFiles.Ico([.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, Png(s)))]));
// ic11 to ic14 and ic10 are the 16, 32, 128, 256 and 512 point icons for screens of double density.
Write("Snowbell.icns", IconFiles.Icns([("icp4", Png(16)), ("icp5", Png(32)), ("icp6", Png(64)), ("ic07", Png(128)),
    ("ic08", Png(256)), ("ic09", Png(512)), ("ic10", Png(1024, 2)), ("ic11", Png(32, 2)), ("ic12", Png(64, 2)),
    ("ic13", Png(256, 2)), ("ic14", Png(512, 2))]));
return 0;

void Write(string name, byte[] bytes)
{
    File.WriteAllBytes(Path.Combine(dir, name), bytes);
    Console.WriteLine($"{name,-18} {bytes.Length,8:N0} bytes");
}

static byte[] Render(SKPicture picture, int size)
{
    var cull = picture.CullRect;
    using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bmp))
    {
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / cull.Width, size / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
    }
    using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}
