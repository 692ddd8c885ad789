using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>The health colour as typed: hexadecimal #RGB, #RGBA, #RRGGBB or #RRGGBBAA, with or without "#".</summary>
public static class HealthColorText
{
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.white;
        if (text == null) return false;
        var digits = text.Replace("#", "").Trim();
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        Span<byte> v = stackalloc byte[] { 0, 0, 0, 255 };
        bool shortForm = digits.Length <= 4;
        int count = shortForm ? digits.Length : digits.Length / 2;
        for (int i = 0; i < count; i++)
        {
            if (shortForm)
            {
                int h = Hex(digits[i]);
                if (h < 0) return false;
                v[i] = (byte)(h * 17);
            }
            else
            {
                int hi = Hex(digits[i * 2]), lo = Hex(digits[i * 2 + 1]);
                if (hi < 0 || lo < 0) return false;
                v[i] = (byte)(hi * 16 + lo);
            }
        }
        color = Color.FromBytes(v[0], v[1], v[2], v[3]);
        return true;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
