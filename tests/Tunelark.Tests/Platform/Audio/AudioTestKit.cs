using System.Numerics;
using System.Text;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Tests.Platform.Audio;

/// <summary>Boots a headless engine in a fresh temporary folder (optionally with a fake audio device) and tears it down.</summary>
public abstract class AudioTestBase : IDisposable
{
    public const float Dt = 1 / 120f;
    protected readonly string tmp;
    protected FakeAudioDevice? device;

    protected AudioTestBase() : this(withDevice: false) { }

    protected AudioTestBase(bool withDevice, bool failingStart = false)
    {
        tmp = Path.Combine(Path.GetTempPath(), "tunelark-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        Log.echoToConsole = false;
        Log.ClearCaptured();
        var options = new EngineOptions { headless = true, dataFolder = tmp, assetsFolder = tmp, fixedDeltaTime = Dt };
        if (withDevice)
        {
            device = new FakeAudioDevice(48000, 2) { failOnStart = failingStart };
            Engine.Boot(options, new FakeAudioBackend(device));
        }
        else Engine.Boot(options);
    }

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
        for (int i = 0; i < 20000 && clip.loadState == AudioLoadState.Loading; i++)
        {
            Engine.Step(Dt);
            if (clip.loadState == AudioLoadState.Loading) Thread.Sleep(1);
        }
        Assert.NotEqual(AudioLoadState.Loading, clip.loadState);
    }

    protected string PathIn(string file) => Path.Combine(tmp, file);

    public virtual void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(tmp, true); } catch (IOException) { }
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
            float v = amplitude * MathF.Sin(2 * MathF.PI * hz * f / rate);
            for (int c = 0; c < channels; c++) data[f * channels + c] = v;
        }
        return data;
    }

    /// <summary>A constant level per channel, easy to recognise in a mix.</summary>
    public static float[] Constant(int frames, params float[] perChannel)
    {
        var data = new float[frames * perChannel.Length];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < perChannel.Length; c++) data[f * perChannel.Length + c] = perChannel[c];
        return data;
    }

    public static AudioClip Clip(float seconds, int rate = 48000, int channels = 2, string name = "tone") =>
        AudioClip.Create(name, Sine((int)Math.Round(seconds * rate), channels, rate), channels, rate);
}

/// <summary>Writes WAV files: PCM 8/16/24/32-bit, float 32/64-bit, optionally as WAVE_FORMAT_EXTENSIBLE.</summary>
public static class WavWriter
{
    public static void Write(string path, float[] interleaved, int channels, int rate, int bits = 16, bool isFloat = false, bool extensible = false, byte[]? extraChunkBeforeData = null)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytesPerSample = bits / 8;
        int blockAlign = bytesPerSample * channels;
        int dataBytes = interleaved.Length * bytesPerSample;
        int fmtSize = extensible ? 40 : 16;
        int extra = extraChunkBeforeData == null ? 0 : 8 + extraChunkBeforeData.Length + (extraChunkBeforeData.Length & 1);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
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
            if ((extraChunkBeforeData.Length & 1) == 1) w.Write((byte)0);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (float x in interleaved)
        {
            float c = Math.Clamp(x, -1f, 1f);
            switch (isFloat, bits)
            {
                case (true, 32): w.Write(x); break;
                case (true, 64): w.Write((double)x); break;
                case (false, 8): w.Write((byte)Math.Clamp((int)MathF.Round(c * 127f) + 128, 0, 255)); break;
                case (false, 16): w.Write((short)Math.Clamp((int)MathF.Round(c * 32767f), -32768, 32767)); break;
                case (false, 24):
                {
                    int v = Math.Clamp((int)MathF.Round(c * 8388607f), -8388608, 8388607);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                }
                default: w.Write((int)Math.Clamp(Math.Round(c * 2147483647.0), int.MinValue, int.MaxValue)); break;
            }
        }
    }
}

/// <summary>An audio device whose fill callback the test calls by hand, so the mixer runs deterministically.</summary>
public sealed class FakeAudioDevice(int sampleRate, int channels) : IAudioDevice
{
    public int sampleRate { get; } = sampleRate;
    public int channels { get; } = channels;
    public AudioFill? fill { get; private set; }
    public bool failOnStart;
    public bool disposed { get; private set; }

    public void Start(AudioFill callback)
    {
        if (failOnStart) throw new InvalidOperationException("device refused to start");
        fill = callback;
    }

    /// <summary>Runs the callback for one buffer of <paramref name="frames"/> frames and returns the samples.</summary>
    public float[] Pull(int frames)
    {
        var buffer = new float[frames * channels];
        fill!(buffer);
        return buffer;
    }

    public void Dispose() => disposed = true;
}

/// <summary>The headless backend with a fake audio output.</summary>
public sealed class FakeAudioBackend(IAudioDevice device) : IBackend
{
    private readonly HeadlessBackend _inner = new();
    public string name => "Headless+FakeAudio";
    public bool isHeadless => true;
    public bool shouldClose => _inner.shouldClose;
    public int width => _inner.width;
    public int height => _inner.height;
    public bool isFullscreen => _inner.isFullscreen;
    public void Init(EngineOptions options) => _inner.Init(options);
    public void PollInput() => _inner.PollInput();
    public void BeginFrame(Color clear) => _inner.BeginFrame(clear);
    public void EndFrame() => _inner.EndFrame();
    public void SetClip(RectF? rect) => _inner.SetClip(rect);
    public void DrawTexture(Texture2D texture, RectF sourcePixels, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => _inner.DrawTexture(texture, sourcePixels, dest, origin, rotationDegrees, tint);
    public void DrawRect(RectF dest, Vector2 origin, float rotationDegrees, Color color) => _inner.DrawRect(dest, origin, rotationDegrees, color);
    public void DrawText(FontAsset font, string text, Vector2 position, float size, float spacing, Color color) => _inner.DrawText(font, text, position, size, spacing, color);
    public Vector2 MeasureText(FontAsset font, string text, float size, float spacing) => _inner.MeasureText(font, text, size, spacing);
    public void ReleaseTexture(Texture2D texture) => _inner.ReleaseTexture(texture);
    public bool CaptureScreenshot(string pngPath) => _inner.CaptureScreenshot(pngPath);
    public void SetFullscreen(bool on) => _inner.SetFullscreen(on);
    public string GetClipboard() => _inner.GetClipboard();
    public void SetClipboard(string text) => _inner.SetClipboard(text);
    public IAudioDevice? OpenAudio(int sampleRate, int channels) => device;
    public void Dispose() => _inner.Dispose();
}
