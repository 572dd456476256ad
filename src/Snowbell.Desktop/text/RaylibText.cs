using System.Numerics;
using Raylib_cs;
using Snowbell.Platform.Content;
using Snowbell.Platform.Drawing;
using Snowbell.Platform.Services;

namespace Snowbell.Desktop;

/// <summary>Words on screen: the game's own font, else a system one (see <see cref="FontFiles"/>), else raylib's built-in font.
/// The glyph atlas is premultiplied, like the sprites, so text and sprites share one blend mode.</summary>
public sealed class RaylibText : IDisposable
{
    /// <summary>One em in the atlas, in pixels, as a share of the window's height: the largest words the game
    /// writes (an advertisement card's) come out at their size; smaller ones are drawn from mipmaps. The
    /// atlas is the largest texture the window holds after the backdrops, so it is no larger than that.</summary>
    private const float AtlasEmPerHeight = 0.065f;
    private const int MinAtlasEm = 40, MaxAtlasEm = 110;
    private const int GlyphPadding = 4;

    private readonly Font _font;
    private readonly bool _ownsFont;

    /// <summary>The raylib draw size (ascent to descent) for one em of the headless renderer's size.</summary>
    private readonly float _emScale;

    private RaylibText(Font font, bool ownsFont, float emScale, string? file)
    {
        _font = font;
        _ownsFont = ownsFont;
        _emScale = emScale;
        File = file;
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? File { get; }

    /// <summary>The half of loading that needs no window: finding the font file, rasterising the glyphs
    /// and packing them into a premultiplied atlas. Runs on a worker thread while the window opens.</summary>
    public static unsafe FontAtlas? Prepare(GameLog log, int windowHeight)
    {
        var file = FindFontFile();
        if (file is null)
        {
            log.Info("text: none of the usual fonts was found; using the built-in font");
            return null;
        }
        int size = 0;
        var data = Raylib.LoadFileData(file, ref size);
        if (data is null)
        {
            log.Info($"text: {file} could not be read; using the built-in font");
            return null;
        }
        try
        {
            var codepoints = Codepoints();
            // DejaVu Sans's measure, for a font whose tables cannot be read.
            var heightPerEm = FontMetrics.HeightPerEm(new ReadOnlySpan<byte>(data, size)) ?? 1.16f;
            var em = Math.Clamp((int)MathF.Round(windowHeight * AtlasEmPerHeight), MinAtlasEm, MaxAtlasEm);
            var atlasSize = (int)MathF.Round(em * heightPerEm);
            GlyphInfo* glyphs;
            fixed (int* cp = codepoints) glyphs = Raylib.LoadFontData(data, size, atlasSize, cp, codepoints.Length, FontType.Default);
            if (glyphs is null)
            {
                log.Info($"text: {file} could not be loaded; using the built-in font");
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, atlasSize, GlyphPadding, 0);
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref atlas);
            return new FontAtlas(file, atlasSize, heightPerEm, glyphs, recs, codepoints.Length, WithMipmaps(atlas));
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
    }

    /// <summary>Makes the font's texture (needs the window); the built-in font without an atlas.</summary>
    public static unsafe RaylibText Load(FontAtlas? atlas, GameLog log)
    {
        if (atlas is not null)
        {
            // The mipmaps came with the atlas, made on a worker: made here, by a software renderer, they
            // would hold up the frame that first shows words.
            var texture = Raylib.LoadTextureFromImage(atlas.Image);
            Raylib.UnloadImage(atlas.Image);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            var font = new Font
            {
                BaseSize = atlas.Size,
                GlyphCount = atlas.Count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = atlas.Recs,
                Glyphs = atlas.Glyphs,
            };
            log.Info($"text: {Path.GetFileName(atlas.File)} ({atlas.Image.Width}x{atlas.Image.Height} glyph atlas)");
            return new RaylibText(font, true, atlas.HeightPerEm, atlas.File);
        }
        var builtIn = Raylib.GetFontDefault();
        // The built-in font's own texture stays raylib's; we draw from a premultiplied copy.
        builtIn.Texture = Premultiplied(builtIn.Texture);
        return new RaylibText(builtIn, false, 1f, null);
    }

    /// <summary>Draws lines centred on <paramref name="centre"/>, one em <paramref name="em"/> pixels high,
    /// in the colour (straight alpha) times <paramref name="alpha"/>. Premultiplied blending must be on.</summary>
    public void Draw(string text, Vector2 centre, float em, Rgba colour, float alpha)
    {
        var size = em * _emScale;
        var a = Math.Clamp(alpha, 0, 1) * colour.A / 255f;
        var tint = new Color((byte)(colour.R * a), (byte)(colour.G * a), (byte)(colour.B * a), (byte)(255 * a));
        var lines = text.Split('\n');
        var lineHeight = em * 1.2f;
        var first = centre.Y - lineHeight * (lines.Length - 1) / 2;
        for (int i = 0; i < lines.Length; i++)
        {
            var width = Raylib.MeasureTextEx(_font, lines[i], size, Spacing(size)).X;
            var at = new Vector2(MathF.Round(centre.X - width / 2), MathF.Round(first + i * lineHeight - size / 2));
            Raylib.DrawTextEx(_font, lines[i], at, size, Spacing(size), tint);
        }
    }

    /// <summary>The size of the text as <see cref="Draw"/> lays it out.</summary>
    public Vector2 Measure(string text, float em)
    {
        var size = em * _emScale;
        var lines = text.Split('\n');
        var width = lines.Max(l => Raylib.MeasureTextEx(_font, l, size, Spacing(size)).X);
        return new Vector2(width, em * 1.2f * (lines.Length - 1) + size);
    }

    private float Spacing(float size) => _ownsFont ? 0 : size / 10;

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        else Raylib.UnloadTexture(_font.Texture);
    }

    /// <summary>The image with its whole chain of mipmaps below it, each level the 2x2 average of the one
    /// above (premultiplied, so averaging is right at the glyphs' edges and nothing rings).</summary>
    private static unsafe Image WithMipmaps(Image image)
    {
        int w = image.Width, h = image.Height, levels = 1, total = w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh * 4;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, w * h * 4);
        var above = data;
        for (int level = 1, aw = w, ah = h; level < levels; level++)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            var below = above + aw * ah * 4;
            for (int y = 0; y < lh; y++)
                for (int x = 0; x < lw; x++)
                {
                    int x0 = Math.Min(2 * x, aw - 1), x1 = Math.Min(2 * x + 1, aw - 1), y0 = Math.Min(2 * y, ah - 1), y1 = Math.Min(2 * y + 1, ah - 1);
                    for (int c = 0; c < 4; c++)
                        below[(y * lw + x) * 4 + c] = (byte)((above[(y0 * aw + x0) * 4 + c] + above[(y0 * aw + x1) * 4 + c]
                            + above[(y1 * aw + x0) * 4 + c] + above[(y1 * aw + x1) * 4 + c] + 2) / 4);
                }
            above = below;
            aw = lw;
            ah = lh;
        }
        Raylib.UnloadImage(image);
        return new Image { Data = data, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Typographic quotes and dashes, the ellipsis, and a few friendly symbols.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2665, 0x266A]);
        return list.ToArray();
    }

    private static Texture2D Premultiplied(Texture2D source)
    {
        var image = Raylib.LoadImageFromTexture(source);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }

    public static string? FindFontFile() => FontFiles.Find();
}

/// <summary>A font's glyphs rasterised and packed, not yet on the GPU.</summary>
public sealed unsafe class FontAtlas(string file, int size, float heightPerEm, GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
{
    public string File { get; } = file;

    /// <summary>The raylib text size the glyphs were rasterised at.</summary>
    public int Size { get; } = size;

    /// <summary>The font's raylib text size for one em (see <see cref="FontMetrics.HeightPerEm"/>).</summary>
    public float HeightPerEm { get; } = heightPerEm;

    public GlyphInfo* Glyphs { get; } = glyphs;
    public Rectangle* Recs { get; } = recs;
    public int Count { get; } = count;
    public Image Image { get; } = image;

    /// <summary>Frees the atlas when it was never uploaded.</summary>
    public void Free()
    {
        Raylib.UnloadImage(Image);
        Raylib.UnloadFontData(Glyphs, Count);
        Raylib.MemFree(Recs);
    }
}
