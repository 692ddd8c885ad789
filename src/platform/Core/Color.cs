/*
 * Holds a colour as four floats and covers its arithmetic, blending, comparison, and conversion to
 * and from bytes, hex text and hue-saturation-value. Channels are stored as given, so products and
 * unclamped blends may leave 0..1; the limit is applied in ToByte, on the way to bytes or hex
 * text. Parsing runs the other way: TryParseHtml tries a name through TryNamed when there is no
 * '#', then reads hex digits into bytes for FromBytes. No method changes the colour it is called
 * on.
 */
using System.Globalization;

namespace Tunelark.Platform;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// Differs from the parsed name "yellow", which TryNamed makes pure (1, 1, 0).
    /// </summary>
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// A t outside 0..1 runs past the ends: from 0 to 1 with t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too, so white * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact, with no tolerance: 0.5 sent through bytes returns as 128/255, about 0.502, and no
    /// longer equals the colour it came from.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    /// <summary>Bytes 0..255 per channel, rounded and clamped.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping, with halves going to the even number: 0.5 gives 127.5 and so 128,
    /// while 1.5 gives 382 and is cut to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"RRGGBB" in upper case (no leading '#').</summary>
    public readonly string ToHtmlRGB()
    {
        var (br, bg, bb, _) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{br:X2}{bg:X2}{bb:X2}");
    }

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" (leading '#' optional) or a colour name.</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        color = white;
        if (text.Length == 0) return false;
        if (text[0] == '#') text = text[1..];
        else if (TryNamed(text, out color)) return true;
        if (text.Length is not (3 or 4 or 6 or 8)) return false;
        Span<byte> v = stackalloc byte[4];
        // Alpha stays opaque unless a fourth digit or pair overwrites it.
        v[3] = 255;
        if (text.Length <= 4)
        {
            for (int i = 0; i < text.Length; i++)
            {
                int h = Hex(text[i]);
                if (h < 0) return false;
                // Multiplying by 17 doubles the digit, as the short form means: 'A' is 10, giving
                // 170, the same as "AA".
                v[i] = (byte)(h * 17);
            }
        }
        else
        {
            for (int i = 0; i < text.Length / 2; i++)
            {
                int hi = Hex(text[i * 2]), lo = Hex(text[i * 2 + 1]);
                if (hi < 0 || lo < 0) return false;
                v[i] = (byte)(hi * 16 + lo);
            }
        }
        color = FromBytes(v[0], v[1], v[2], v[3]);
        return true;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        // Names match exactly, in lower case only. "green" is the half-bright one here; the full
        // green property answers to "lime".
        color = name switch
        {
            "white" => white,
            "black" => black,
            "red" => red,
            "green" => new Color(0, 0.5f, 0),
            "lime" => green,
            "blue" => blue,
            "yellow" => new Color(1, 1, 0),
            "orange" => new Color(1, 0.647f, 0),
            "cyan" or "aqua" => cyan,
            "magenta" or "fuchsia" => magenta,
            "grey" or "gray" => grey,
            "purple" => new Color(0.5f, 0, 0.5f),
            "pink" => new Color(1, 0.753f, 0.796f),
            _ => clear,
        };
        // Clear doubles as the no-match result, so the one name that really means it is checked
        // apart.
        return color != clear || name.SequenceEqual("clear");
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        // Greys have no hue; leaving here also avoids dividing by zero below.
        if (d <= 0) { h = 0; return; }
        if (max == c.r) h = (c.g - c.b) / d % 6f;
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
        // Only the red-largest case can be negative: magenta gives -1, then -1/6, and wraps to
        // 5/6.
        if (h < 0) h += 1f;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps any finite hue into one turn, negatives included, then scales to six sectors:
        // -0.25 becomes 0.75, then 4.5, which is sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
