namespace Tunelark.Platform.Audio;

/// <summary>
/// The magnitude spectrum of a real frame of a power-of-two length: a complex FFT of half the length on the
/// even and odd samples, then the split into the real signal's bins. One instance per thread (it keeps buffers).
/// </summary>
public sealed class RealFft
{
    public readonly int size;
    private readonly int _half;
    private readonly double[] _re, _im;
    private readonly double[] _cos, _sin;      // twiddles of the half-length transform
    private readonly double[] _splitCos, _splitSin;
    private readonly int[] _reverse;

    public RealFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "The size must be a power of two, at least 4.");
        this.size = size;
        _half = size / 2;
        _re = new double[_half];
        _im = new double[_half];
        _cos = new double[_half / 2];
        _sin = new double[_half / 2];
        for (int i = 0; i < _half / 2; i++)
        {
            _cos[i] = Math.Cos(2 * Math.PI * i / _half);
            _sin[i] = -Math.Sin(2 * Math.PI * i / _half);
        }
        _splitCos = new double[_half];
        _splitSin = new double[_half];
        for (int k = 0; k < _half; k++)
        {
            _splitCos[k] = Math.Cos(2 * Math.PI * k / size);
            _splitSin[k] = -Math.Sin(2 * Math.PI * k / size);
        }
        _reverse = new int[_half];
        int bits = 0;
        while ((1 << bits) < _half) bits++;
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            _reverse[i] = r;
        }
    }

    /// <summary>Writes |X(k)| for k = 0 … size/2 into <paramref name="magnitude"/> (size/2 + 1 values).</summary>
    public void Magnitudes(ReadOnlySpan<float> frame, Span<float> magnitude)
    {
        for (int i = 0; i < _half; i++)
        {
            int r = _reverse[i];
            _re[r] = frame[2 * i];
            _im[r] = frame[2 * i + 1];
        }
        for (int len = 2; len <= _half; len <<= 1)
        {
            int step = _half / len, halfLen = len / 2;
            for (int start = 0; start < _half; start += len)
            {
                for (int j = 0; j < halfLen; j++)
                {
                    double wr = _cos[j * step], wi = _sin[j * step];
                    int a = start + j, b = a + halfLen;
                    double tr = _re[b] * wr - _im[b] * wi;
                    double ti = _re[b] * wi + _im[b] * wr;
                    _re[b] = _re[a] - tr;
                    _im[b] = _im[a] - ti;
                    _re[a] += tr;
                    _im[a] += ti;
                }
            }
        }
        // Z = FFT(even + i·odd); X(k) = (Z(k) + conj Z(N/2−k))/2 + W^k (Z(k) − conj Z(N/2−k))/(2i).
        magnitude[0] = (float)Math.Abs(_re[0] + _im[0]);
        magnitude[_half] = (float)Math.Abs(_re[0] - _im[0]);
        for (int k = 1; k < _half; k++)
        {
            double zr = _re[k], zi = _im[k], cr = _re[_half - k], ci = -_im[_half - k];
            double er = (zr + cr) * 0.5, ei = (zi + ci) * 0.5;
            double or = (zi - ci) * 0.5, oi = -(zr - cr) * 0.5;
            double wr = _splitCos[k], wi = _splitSin[k];
            double xr = er + or * wr - oi * wi;
            double xi = ei + or * wi + oi * wr;
            magnitude[k] = (float)Math.Sqrt(xr * xr + xi * xi);
        }
    }
}
