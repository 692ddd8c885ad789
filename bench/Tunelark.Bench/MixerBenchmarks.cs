/*
 * Measures the cost of mixing by pulling buffers from a manually driven device. Setup boots the
 * engine on that device, starts two looping songs and fires the one-shots, so clips and sources
 * exist before timing begins. Each MixBuffer call then pulls one buffer, and a call counter kept
 * in a field decides when Retrigger fires the shots again.
 */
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
    /// <summary>
    /// Interleaved stereo, so 1024 frames take 2048 floats; reused by each call so that the
    /// benchmark itself allocates no buffer.
    /// </summary>
    private readonly float[] _buffer = new float[Frames * 2];
    private ManualAudioDevice _device = null!;
    private AudioSource[] _shotSources = [];
    private AudioClip _shot = null!;
    private int _calls;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchBoot.NewFolder("bench-audio");
        _device = new ManualAudioDevice(48000, 2);
        BenchBoot.Start(_folder, game: false, backend: new HeadlessBackend(_device));
        // Looping keeps both songs sounding however many buffers are pulled; 60 s holds whole
        // cycles (220 × 60 = 13,200), so the wave continues evenly across the loop point.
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
    public void Cleanup() => BenchBoot.Stop(_folder);

    [Benchmark(Description = "Mix 2 songs + 4 one-shots, 1024 frames")]
    public float MixBuffer()
    {
        // One-shots last 1.5 s (about 70 buffers): restart them before they end so all six voices always sound.
        if (++_calls % 64 == 0) Retrigger();
        _device.Pull(_buffer);
        // Returning a sample gives the benchmark a result to consume; index 1024 is the first
        // channel of frame 512.
        return _buffer[Frames];
    }

    private void Retrigger()
    {
        for (int i = 0; i < _shotSources.Length; i++)
        {
            // At 64 buffers (about 1.37 s) the previous shot is still sounding, so it is stopped
            // first to keep one shot per source.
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
            // Each channel gets the same value; in stereo, frame 3 fills data[6] and data[7].
            for (int c = 0; c < channels; c++) data[f * channels + c] = v;
        }
        return AudioClip.Create($"sine {hz} Hz", data, channels, rate);
    }
}
