/*
 * Boots an engine for each audio test and supplies the sounds to feed it. The base constructor
 * makes the optional device first, because the harness passes it to the engine at boot; tests then
 * move time with Step, or by pulling from the device, and Dispose closes the harness. Tones builds
 * interleaved float arrays and clips, and WavWriter encodes such arrays as files.
 */
using System.Text;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>Boots the engine through the game harness (optionally with a hand-pulled audio output) and tears it down.</summary>
public abstract class AudioTestBase : IDisposable
{
    public const float Dt = 1 / 120f;
    protected readonly GameHarness harness;
    protected readonly string tmp;
    /// <summary>
    /// Null unless the subclass asked for a device, so only tests that pass withDevice: true may
    /// use it.
    /// </summary>
    protected ManualAudioDevice? device;

    protected AudioTestBase() : this(withDevice: false) { }

    protected AudioTestBase(bool withDevice, bool failingStart = false)
    {
        if (withDevice) device = new ManualAudioDevice(48000, 2) { failOnStart = failingStart };
        harness = new GameHarness(Dt, registerGameScenes: false, audioDevice: device);
        tmp = harness.dataFolder;
    }

    /// <summary>
    /// Looked up at each access, so it follows the engine that is running now rather than one from
    /// an earlier test.
    /// </summary>
    protected static AudioSystem audio => AudioSystem.instance!;

    protected static AudioSource NewSource(AudioClip? clip = null, string name = "source")
    {
        var src = new GameObject(name).AddComponent<AudioSource>();
        src.clip = clip;
        return src;
    }

    protected static void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    /// <summary>Steps frames until the clip has finished loading (bounded, so a broken loader fails instead of hanging).</summary>
    protected static void StepUntilLoaded(AudioClip clip)
    {
        // Sleeping 1 ms per round gives background loading time to run. A load that never ends
        // fails the assertion after 20,000 rounds, at least about 20 seconds.
        for (int i = 0; i < 20000 && clip.loadState == AudioLoadState.Loading; i++)
        {
            Engine.Step(Dt);
            if (clip.loadState == AudioLoadState.Loading) Thread.Sleep(1);
        }
        Assert.NotEqual(AudioLoadState.Loading, clip.loadState);
    }

    protected string PathIn(string file) => Path.Combine(tmp, file);

    /// <summary>
    /// An override must call this base method, or the harness stays open when the next test boots.
    /// </summary>
    public virtual void Dispose()
    {
        harness.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Generated sounds.</summary>
public static class Tones
{
    /// <summary>Interleaved sine, the same tone in every channel.</summary>
    public static float[] Sine(int frames, int channels, int rate, float hz = 440f, float amplitude = 0.5f)
    {
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            // The product is already a float when it is divided by rate, so no integer division
            // cuts the phase.
            float v = amplitude * MathF.Sin(2 * MathF.PI * hz * f / rate);
            for (int c = 0; c < channels; c++) data[f * channels + c] = v;
        }
        return data;
    }

    /// <summary>A constant level per channel, easy to recognise in a mix.</summary>
    public static float[] Constant(int frames, params float[] perChannel)
    {
        var data = new float[frames * perChannel.Length];
        // Levels 0.5 and -0.25 over two frames give 0.5, -0.25, 0.5, -0.25.
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < perChannel.Length; c++) data[f * perChannel.Length + c] = perChannel[c];
        return data;
    }

    /// <summary>
    /// Rounds the frame count, since a float length times the rate can land just below a whole
    /// number and a plain cast would lose a frame.
    /// </summary>
    public static AudioClip Clip(float seconds, int rate = 48000, int channels = 2, string name = "tone") =>
        AudioClip.Create(name, Sine((int)Math.Round(seconds * rate), channels, rate), channels, rate);
}

/// <summary>Writes WAV files: PCM 8/16/24/32-bit, float 32/64-bit, optionally as WAVE_FORMAT_EXTENSIBLE.</summary>
public static class WavWriter
{
    /// <summary>
    /// Header sizes come from bits while the switch below picks the encoding, so the two must
    /// agree: pass 8, 16, 24 or 32 for integers, and 32 or 64 with isFloat.
    /// </summary>
    public static void Write(string path, float[] interleaved, int channels, int rate, int bits = 16, bool isFloat = false, bool extensible = false, byte[]? extraChunkBeforeData = null)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytesPerSample = bits / 8;
        int blockAlign = bytesPerSample * channels;
        int dataBytes = interleaved.Length * bytesPerSample;
        int fmtSize = extensible ? 40 : 16;
        // Chunk header, payload and a pad byte when the length is odd: 5 bytes take 8 + 5 + 1 =
        // 14.
        int extra = extraChunkBeforeData == null ? 0 : 8 + extraChunkBeforeData.Length + (extraChunkBeforeData.Length & 1);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts what follows this field. For 100 mono 16-bit samples with a plain header: 4 + 8 +
        // 16 + 0 + 8 + 200 = 236, in a file of 244 bytes.
        w.Write(4 + 8 + fmtSize + extra + 8 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(fmtSize);
        ushort tag = (ushort)(isFloat ? 3 : 1);
        w.Write(extensible ? (ushort)0xFFFE : tag);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        if (extensible)
        {
            // The 22 bytes after this field are valid bits (2), channel mask (4) and sub-format
            // (16); with the field itself they extend the plain 16 bytes to 40. The real format
            // tag moves into the first two bytes of the sub-format.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 2 ? 3 : 4);
            w.Write(tag);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        if (extraChunkBeforeData != null)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(extraChunkBeforeData.Length);
            w.Write(extraChunkBeforeData);
            // The pad byte is left out of the chunk's own length but is counted in the RIFF size
            // through extra.
            if ((extraChunkBeforeData.Length & 1) == 1) w.Write((byte)0);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (float x in interleaved)
        {
            // Only the integer formats use the clamped value; the float formats write x itself, so
            // levels beyond ±1 survive.
            float c = Math.Clamp(x, -1f, 1f);
            switch (isFloat, bits)
            {
                case (true, 32): w.Write(x); break;
                case (true, 64): w.Write((double)x); break;
                // 8-bit WAV is unsigned with silence at 128: -1 becomes 1, 0 becomes 128 and 1
                // becomes 255.
                case (false, 8): w.Write((byte)Math.Clamp((int)MathF.Round(c * 127f) + 128, 0, 255)); break;
                case (false, 16): w.Write((short)Math.Clamp((int)MathF.Round(c * 32767f), -32768, 32767)); break;
                case (false, 24):
                {
                    int v = Math.Clamp((int)MathF.Round(c * 8388607f), -8388608, 8388607);
                    // Lowest byte first, as WAV requires: 0x012345 is written as 45, 23, 01.
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                }
                // Scaled in double because a float cannot hold 2147483647 exactly and would round
                // it up past the int range.
                default: w.Write((int)Math.Clamp(Math.Round(c * 2147483647.0), int.MinValue, int.MaxValue)); break;
            }
        }
    }
}
