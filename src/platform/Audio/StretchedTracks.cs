namespace Tunelark.Platform.Audio;

/// <summary>
/// Tracks that play together at another rate with their pitch kept (music and voices of a song): one stretcher over
/// all of them, so they cannot drift apart. Each stretched track is an ordinary clip: play it on a source like the
/// original; its positions and length are in played (real) seconds, the source's seconds × <see cref="rate"/>.
/// At rate 1 the originals are handed back untouched. Dispose when done: the stretched clips then stop and unload.
/// </summary>
public sealed class StretchedTracks : IDisposable
{
    /// <summary>The slowest and fastest rates: the chart editor plays down to a quarter, practice from a half.</summary>
    public const float MinRate = 0.25f, MaxRate = 2f;

    private readonly TimeStretcher?[] _stretchers;
    private readonly AudioClip?[] _clips;
    private readonly bool _owned;

    /// <summary>Playback rate: 2 plays twice as fast.</summary>
    public float rate { get; }
    /// <summary>The clips to play, by the index of the tracks given; null where a track was null or not loaded.</summary>
    public IReadOnlyList<AudioClip?> clips => _clips;

    private StretchedTracks(float rate, AudioClip?[] clips, TimeStretcher?[] stretchers, bool owned)
    {
        this.rate = rate;
        _clips = clips;
        _stretchers = stretchers;
        _owned = owned;
    }

    /// <summary>Whether a rate plays the originals as they are.</summary>
    public static bool IsUnstretched(float rate) => Math.Abs(rate - 1f) < 1e-4f;

    /// <summary>
    /// Stretches loaded <paramref name="tracks"/> to <paramref name="rate"/> (clamped to <see cref="MinRate"/>..<see cref="MaxRate"/>).
    /// Tracks at one frequency share a grid; a track at another frequency is stretched on a grid of its own.
    /// </summary>
    public static StretchedTracks Create(float rate, params AudioClip?[] tracks)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        float r = float.IsNaN(rate) ? 1f : Math.Clamp(rate, MinRate, MaxRate);
        var clips = new AudioClip?[tracks.Length];
        if (IsUnstretched(r))
        {
            Array.Copy(tracks, clips, tracks.Length);
            return new StretchedTracks(1f, clips, Array.Empty<TimeStretcher?>(), owned: false);
        }
        var stretchers = new List<TimeStretcher?>();
        var done = new bool[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            if (done[i] || tracks[i]?.data is not { } first) continue;
            var group = new List<int> { i };
            for (int j = i + 1; j < tracks.Length; j++)
                if (!done[j] && tracks[j]?.data is { } other && other.frequency == first.frequency) group.Add(j);
            var sources = new ClipData[group.Count];
            for (int g = 0; g < group.Count; g++) sources[g] = tracks[group[g]]!.data!;
            var stretcher = new TimeStretcher(sources, r);
            stretcher.Prime(0);
            stretchers.Add(stretcher);
            for (int g = 0; g < group.Count; g++)
            {
                int t = group[g];
                done[t] = true;
                var stream = new StretchedStream(stretcher, g);
                clips[t] = AudioClip.FromData(tracks[t]!.name, new ClipData(stream, sources[g].frequency));
            }
        }
        if (stretchers.Count > 1)
            Log.Warning("Tracks at different sample rates are stretched on grids of their own: they can part by up to 10 ms.");
        return new StretchedTracks(r, clips, stretchers.ToArray(), owned: true);
    }

    /// <summary>Played seconds of a position in the original track.</summary>
    public double ToPlayedSeconds(double sourceSeconds) => sourceSeconds / rate;
    /// <summary>Position in the original track of a played time.</summary>
    public double ToSourceSeconds(double playedSeconds) => playedSeconds * rate;

    public void Dispose()
    {
        if (!_owned) return;
        for (int i = 0; i < _clips.Length; i++) _clips[i]?.Unload();
        for (int i = 0; i < _stretchers.Length; i++) _stretchers[i]?.Dispose();
    }
}
