using System.Globalization;

namespace Tunelark.Gameplay;

/// <summary>
/// Writes texts, numbers in the invariant culture, into a character buffer without building strings, for texts
/// that change during play. Writing past the end of the buffer stops there (the text is cut, nothing is thrown).
/// </summary>
internal ref struct SpanWriter
{
    private readonly Span<char> _buffer;
    public int length;

    public SpanWriter(Span<char> buffer)
    {
        _buffer = buffer;
        length = 0;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _buffer.Length - length);
        text[..n].CopyTo(_buffer[length..]);
        length += n;
    }

    public void Append(int value, string? format = null)
    {
        if (value.TryFormat(_buffer[length..], out int written, format, CultureInfo.InvariantCulture)) length += written;
    }

    public void Append(double value, string format)
    {
        if (value.TryFormat(_buffer[length..], out int written, format, CultureInfo.InvariantCulture)) length += written;
    }
}
