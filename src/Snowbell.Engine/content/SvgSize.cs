using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Snowbell.Platform.Content;

/// <summary>An SVG file's size from its first tag alone: the viewBox's width and height, else the width and
/// height attributes. Reading it costs a glance at the file's start, not the parse of its picture.</summary>
public static class SvgSize
{
    public static Vector2? Of(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return null;
                return FromViewBox(reader.GetAttribute("viewBox")) ?? FromSides(reader.GetAttribute("width"), reader.GetAttribute("height"));
            }
        }
        catch (XmlException) { }
        return null;
    }

    private static Vector2? FromViewBox(string? viewBox)
    {
        var parts = viewBox?.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        return parts is { Length: 4 } && Number(parts[2]) is { } w && Number(parts[3]) is { } h ? new Vector2(w, h) : null;
    }

    private static Vector2? FromSides(string? width, string? height) =>
        Number(width?.Replace("px", "")) is { } w && Number(height?.Replace("px", "")) is { } h ? new Vector2(w, h) : null;

    private static float? Number(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : null;
}
