/*
 * Generates a six-second AVI in memory, frame by frame: each pass computes one RGB picture,
 * compresses it to JPEG and writes it, followed by the slice of sound that belongs to it.
 */
using Tunelark.Platform.Video;

namespace Tunelark.Menus;

/// <summary>A small generated cutscene (a colour sweep with a soft tone) for builds whose content has no default video.</summary>
public static class DefaultVideo
{
    public const int Width = 320, Height = 180, Fps = 24, Seconds = 6, SampleRate = 22050;

    public static byte[] Generate()
    {
        using var ms = new MemoryStream();
        // The writer's block closes before ms is read, so whatever it writes on disposal is in the
        // returned bytes.
        using (var writer = new AviWriter(ms, Width, Height, Fps, SampleRate, 1))
        {
            var rgb = new byte[Width * Height * 3];
            var jpeg = new StbImageWriteSharp.ImageWriter();
            int frames = Fps * Seconds;
            for (int f = 0; f < frames; f++)
            {
                float t = f / (float)frames;
                for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int i = (y * Width + x) * 3;
                    float u = x / (float)Width, v = y / (float)Height;
                    float wave = 0.5f + 0.5f * MathF.Sin((u * 6 + t * 8) + v * 3);
                    // wave, u and v stay within 0 to 1, so red peaks at 160 and blue at 230, and
                    // the byte casts cannot overflow.
                    rgb[i] = (byte)(40 + 120 * wave * (1 - v));
                    rgb[i + 1] = (byte)(20 + 60 * v);
                    rgb[i + 2] = (byte)(90 + 140 * (1 - wave) * u);
                }
                using var frame = new MemoryStream();
                jpeg.WriteJpg(rgb, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, frame, 80);
                writer.WriteVideoFrame(frame.ToArray());
                // Integer division gives 918 samples per frame, so 144 frames hold about 5.995 s
                // of sound.
                var pcm = new short[SampleRate / Fps];
                for (int s = 0; s < pcm.Length; s++)
                {
                    // Time counts on from earlier frames, which keeps the tone's phase unbroken
                    // across slices.
                    double time = (f * pcm.Length + s) / (double)SampleRate;
                    // Half-second fades at both ends: at 0.25 s env is 0.5.
                    double env = Math.Min(1, time / 0.5) * Math.Min(1, (Seconds - time) / 0.5);
                    pcm[s] = (short)(3000 * env * (Math.Sin(2 * Math.PI * 220 * time) + 0.5 * Math.Sin(2 * Math.PI * 330 * time)));
                }
                writer.WriteAudio(pcm);
            }
        }
        return ms.ToArray();
    }
}
