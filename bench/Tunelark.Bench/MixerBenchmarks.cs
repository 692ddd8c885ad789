using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tunelark.Platform;
using Tunelark.Platform.Audio;

namespace Tunelark.Bench;

/// <summary>
/// One 1024-frame device buffer from the real mixer: two long stereo songs (instrumental at 44.1 kHz, resampled,
/// and vocals at 48 kHz) plus four overlapping one-shots. The budget is 0 bytes allocated per buffer.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Frames = 1024;
    private readonly float[] _buffer = new float[Frames * 2];
    private CapturingDevice _device = null!;
    private AudioSource[] _shotSources = [];
    private AudioClip _shot = null!;
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        string tmp = Path.Combine(Path.GetTempPath(), "tunelark-bench-audio");
        Log.echoToConsole = false;
        _device = new CapturingDevice();
        Engine.Boot(new EngineOptions { headless = true, dataFolder = tmp, assetsFolder = tmp, fixedDeltaTime = 1 / 60f }, new BenchBackend(_device));
        Play(Sine(60, 44100, 2, 220f), loop: true);
        Play(Sine(60, 48000, 2, 330f), loop: true);
        _shot = Sine(1.5f, 44100, 1, 880f);
        _shotSources = new AudioSource[4];
        for (int i = 0; i < 4; i++) _shotSources[i] = new GameObject("shots " + i).AddComponent<AudioSource>();
        Engine.Step(1 / 60f);
        Retrigger();
        if (AudioSystem.instance?.hasDevice != true) throw new InvalidOperationException("The benchmark device did not start.");
    }

    [GlobalCleanup]
    public void Cleanup() => Engine.Shutdown();

    [Benchmark(Description = "Mix 2 songs + 4 one-shots, 1024 frames")]
    public float MixBuffer()
    {
        // One-shots last 1.5 s (about 70 buffers): restart them before they end so all six voices always sound.
        if (++_calls % 64 == 0) Retrigger();
        _device.fill!(_buffer);
        return _buffer[Frames];
    }

    private void Retrigger()
    {
        for (int i = 0; i < _shotSources.Length; i++)
        {
            _shotSources[i].Stop();
            _shotSources[i].PlayOneShot(_shot, 0.5f);
        }
    }

    private static void Play(AudioClip clip, bool loop)
    {
        var src = new GameObject(clip.name).AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        src.volume = 0.4f;
        src.Play();
    }

    private static AudioClip Sine(float seconds, int rate, int channels, float hz)
    {
        int frames = (int)(seconds * rate);
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            float v = 0.5f * MathF.Sin(2 * MathF.PI * hz * f / rate);
            for (int c = 0; c < channels; c++) data[f * channels + c] = v;
        }
        return AudioClip.Create($"sine {hz} Hz", data, channels, rate);
    }

    /// <summary>An output whose fill callback the benchmark calls itself, standing in for the audio thread.</summary>
    private sealed class CapturingDevice : IAudioDevice
    {
        public AudioFill? fill;
        public int sampleRate => 48000;
        public int channels => 2;
        public void Start(AudioFill callback) => fill = callback;
        public void Dispose() => fill = null;
    }

    /// <summary>The headless backend with the capturing audio output.</summary>
    private sealed class BenchBackend(IAudioDevice device) : IBackend
    {
        private readonly HeadlessBackend _inner = new();
        public string name => "Headless+BenchAudio";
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
}
