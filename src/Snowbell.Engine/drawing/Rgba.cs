/*
 * A colour held as four bytes, opaque unless an alpha is given, and its parsing from hex text.
 */
namespace Snowbell.Platform.Drawing;

public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);

    public static Rgba Parse(string hex)
    {
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        // Checked before any pair is cut out, so P cannot fail; the short form "#fff" throws.
        if ((h.Length != 6 && h.Length != 8) || !h.All(Uri.IsHexDigit))
            throw new FormatException($"\"{hex}\" is not a colour of the form #rrggbb or #rrggbbaa");
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return new Rgba(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }
}
