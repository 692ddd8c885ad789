using System.Diagnostics;
using System.Text;

namespace Tunelark.ContentGen.Music;

/// <summary>Writes files whole or not at all: to a temporary name beside the target, then renamed over it.</summary>
public static class FileOut
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }

    /// <summary>UTF-8 without a byte-order mark, LF line ends as given.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
}

/// <summary>16-bit PCM WAV files and their encoding to Ogg Vorbis with Debian's oggenc.</summary>
public static class AudioFile
{
    /// <summary>16-bit little-endian PCM, stereo, with triangular dither from a fixed seed.</summary>
    public static byte[] ToWav(StereoBuffer buffer, ulong ditherSeed)
    {
        int frames = buffer.Frames;
        int dataBytes = frames * 4;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(StereoBuffer.SampleRate);
        w.Write(StereoBuffer.SampleRate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        var rng = new Rng(ditherSeed);
        for (int i = 0; i < frames; i++)
        {
            w.Write(ToPcm(buffer.left[i], rng));
            w.Write(ToPcm(buffer.right[i], rng));
        }
        w.Flush();
        return bytes;
    }

    static short ToPcm(float sample, Rng rng)
    {
        double dither = (rng.NextDouble() - rng.NextDouble());
        double v = Math.Round(sample * 32767.0 + dither);
        return (short)Math.Clamp(v, -32768, 32767);
    }

    /// <summary>
    /// Encodes to Ogg Vorbis. The stream serial number is fixed (oggenc picks a random one
    /// otherwise), so the same samples always give the same file.
    /// </summary>
    public static void WriteOgg(string path, StereoBuffer buffer, int serial, int quality)
    {
        string tempDir = Path.Combine(Path.GetTempPath(), "tunelark-contentgen-" + Environment.ProcessId);
        Directory.CreateDirectory(tempDir);
        string wav = Path.Combine(tempDir, serial + ".wav");
        string ogg = Path.Combine(tempDir, serial + ".ogg");
        File.WriteAllBytes(wav, ToWav(buffer, (ulong)serial * 7919));
        var start = new ProcessStartInfo("oggenc")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--serial", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", ogg, wav })
        {
            start.ArgumentList.Add(arg);
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("oggenc did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("oggenc was not found: install Debian's vorbis-tools (apt-get install vorbis-tools).", ex);
        }
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"oggenc failed for {path}: {errors}");
        }
        FileOut.WriteAllBytes(path, File.ReadAllBytes(ogg));
        File.Delete(wav);
        File.Delete(ogg);
    }

    /// <summary>Length in seconds of an Ogg Vorbis file, from the granule position of its last page.</summary>
    public static double OggSeconds(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        long lastGranule = -1;
        int rate = 0;
        for (int i = 0; i + 27 <= data.Length;)
        {
            if (data[i] != 'O' || data[i + 1] != 'g' || data[i + 2] != 'g' || data[i + 3] != 'S')
            {
                throw new InvalidDataException($"{path} is not an Ogg stream at byte {i}");
            }
            long granule = BitConverter.ToInt64(data, i + 6);
            int segments = data[i + 26];
            int bodyLength = 0;
            for (int s = 0; s < segments; s++)
            {
                bodyLength += data[i + 27 + s];
            }
            int body = i + 27 + segments;
            // The identification header (first packet) carries the sample rate at offset 12.
            if (rate == 0 && body + 16 <= data.Length && data[body] == 1 && data[body + 1] == 'v')
            {
                rate = BitConverter.ToInt32(data, body + 12);
            }
            if (granule >= 0)
            {
                lastGranule = granule;
            }
            i = body + bodyLength;
        }
        if (rate <= 0 || lastGranule < 0)
        {
            throw new InvalidDataException($"{path} has no Vorbis length");
        }
        return (double)lastGranule / rate;
    }
}
