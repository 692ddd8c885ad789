using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Settings;

namespace Tunelark.Editors;

/// <summary>
/// Plays the song from the cursor (Space) and lets the cursor follow the music: the instrumental, the voices
/// (on or off), a metronome click on every beat (louder on a section's first) and a hit sound on every note,
/// each with its own volume, at a chosen rate.
/// </summary>
public sealed class ChartPlayback : Component
{
    public const string MetronomeVolumePref = "Chart Editor Metronome Volume";
    public const string HitVolumePref = "Chart Editor Hit Volume";
    public const string VoicesPref = "Chart Editor Voices";

    public static ChartPlayback? instance { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    // ----- set with the scene -----
    public AudioSource? instSource, voicesSource, clickSource;
    /// <summary>Milliseconds a hit sound or click is played early, so that it sounds with the music and not a frame late.</summary>
    public float soundLeadMs;

    public float metronomeVolume = 0.6f, hitVolume = 0.7f;
    public bool voicesOn = true;

    private AudioClip? _tick, _accent, _hit;
    /// <summary>The tracks at the chosen rate with their pitch kept; null at rate 1, where the originals play.</summary>
    private StretchedTracks? _stretched;
    private decimal _lastMs;
    private bool _playing;

    public bool isPlaying => _playing;

    /// <summary>Notes passed while playing (for the hit sound), counted for tests.</summary>
    public int hitSoundsPlayed { get; private set; }
    /// <summary>Beats passed while playing (for the metronome), counted for tests.</summary>
    public int clicksPlayed { get; private set; }

    protected override void Awake()
    {
        instance = this;
        metronomeVolume = Prefs.GetInt(MetronomeVolumePref, 60) / 100f;
        hitVolume = Prefs.GetInt(HitVolumePref, 70) / 100f;
        voicesOn = Prefs.GetInt(VoicesPref, 1) != 0;
        _tick = Tone("Metronome", 1500, 0.03f, 0.5f);
        _accent = Tone("Metronome Bar", 2200, 0.04f, 0.7f);
        _hit = Tone("Hit Sound", 900, 0.05f, 0.8f);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        instSource?.Stop();
        voicesSource?.Stop();
        _stretched?.Dispose();
        _stretched = null;
    }

    /// <summary>A short sine blip that fades out, made in code so the editor needs no sound files.</summary>
    private static AudioClip Tone(string name, float hz, float seconds, float gain)
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            float env = 1f - (float)i / samples.Length;
            samples[i] = MathF.Sin(2 * MathF.PI * hz * i / rate) * env * env * gain;
        }
        return AudioClip.Create(name, samples, 1, rate);
    }

    protected override void Start()
    {
        var s = ChartEditorSession.current;
        if (s == null) return;
        s.instClip ??= AudioClip.LoadAsync(s.instPath);
        if (File.Exists(s.voicesPath)) s.voicesClip ??= AudioClip.LoadAsync(s.voicesPath);
        if (instSource != null) instSource.clip = s.instClip;
        if (voicesSource != null) voicesSource.clip = s.voicesClip;
        ApplyVolumes();
    }

    public void ApplyVolumes()
    {
        if (instSource != null) instSource.volume = OptionsV2.instVolume > 0 ? OptionsV2.instVolume : 1f;
        if (voicesSource != null)
        {
            voicesSource.volume = OptionsV2.voicesVolume > 0 ? OptionsV2.voicesVolume : 1f;
            voicesSource.mute = !voicesOn;
        }
    }

    public void SetMetronomeVolume(float v)
    {
        metronomeVolume = Math.Clamp(v, 0, 1);
        Prefs.SetInt(MetronomeVolumePref, (int)MathF.Round(metronomeVolume * 100));
    }

    public void SetHitVolume(float v)
    {
        hitVolume = Math.Clamp(v, 0, 1);
        Prefs.SetInt(HitVolumePref, (int)MathF.Round(hitVolume * 100));
    }

    public void SetVoices(bool on)
    {
        voicesOn = on;
        Prefs.SetInt(VoicesPref, on ? 1 : 0);
        ApplyVolumes();
    }

    public void Toggle()
    {
        if (_playing) Stop();
        else Play();
    }

    /// <summary>Starts the music at the cursor.</summary>
    public void Play()
    {
        var s = ChartEditorSession.current;
        if (s == null || instSource == null) return;
        if (s.instClip is { loadState: AudioLoadState.Failed } failed)
        {
            ChartEditor.instance?.Say("The instrumental cannot be played: " + failed.error);
            return;
        }
        if (!UseRate(s)) return;
        instSource.time = (float)PlayedSeconds((double)s.cursorMs / 1000);
        instSource.Play();
        if (voicesSource != null && voicesSource.clip != null)
        {
            voicesSource.time = instSource.time;
            voicesSource.Play();
        }
        _lastMs = s.cursorMs;
        _playing = true;
    }

    /// <summary>
    /// Puts the tracks of the session's rate on the sources: the originals at 1, otherwise the tracks stretched
    /// with their pitch kept (made again when the rate changes). False when the tracks are not loaded yet.
    /// </summary>
    private bool UseRate(ChartEditorSession s)
    {
        float rate = s.rate;
        if (StretchedTracks.IsUnstretched(rate))
        {
            _stretched?.Dispose();
            _stretched = null;
            instSource!.clip = s.instClip;
            if (voicesSource != null) voicesSource.clip = s.voicesClip;
            return true;
        }
        if (_stretched != null && Math.Abs(_stretched.rate - rate) < 1e-4f) return true;
        if (s.instClip is not { loadState: AudioLoadState.Loaded } || s.voicesClip is { isDone: false })
        {
            ChartEditor.instance?.Say("The song is still loading; slower rates play once it is in.");
            return false;
        }
        _stretched?.Dispose();
        _stretched = StretchedTracks.Create(rate, s.instClip, s.voicesClip);
        instSource!.clip = _stretched.clips[0];
        if (voicesSource != null) voicesSource.clip = _stretched.clips[1];
        ApplyVolumes();
        return true;
    }

    /// <summary>Seconds on the playing clip of a time of the song (the same at rate 1).</summary>
    private double PlayedSeconds(double songSeconds) => _stretched?.ToPlayedSeconds(songSeconds) ?? songSeconds;

    private double SongSeconds(double playedSeconds) => _stretched?.ToSourceSeconds(playedSeconds) ?? playedSeconds;

    /// <summary>Stops the music; the cursor stays where the music was.</summary>
    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        instSource?.Stop();
        voicesSource?.Stop();
    }

    /// <summary>Moves a playing song to a time (the cursor was moved by hand).</summary>
    public void SeekTo(decimal ms)
    {
        if (!_playing || instSource == null) return;
        _lastMs = ms;
        instSource.time = (float)PlayedSeconds((double)ms / 1000);
        if (voicesSource != null && voicesSource.isPlaying) voicesSource.time = instSource.time;
    }

    /// <summary>Where the music is, ms.</summary>
    public decimal PositionMs() => instSource == null ? 0 : ChartTempo.Round((decimal)(SongSeconds(instSource.timeAsDouble) * 1000));

    protected override void Update()
    {
        var s = ChartEditorSession.current;
        if (!_playing || s == null || instSource == null) return;
        if (instSource.reachedEnd || (!instSource.isPlaying && s.instClip is { isDone: true }))
        {
            Stop();
            return;
        }
        decimal now = PositionMs();
        if (now < _lastMs) _lastMs = now;
        decimal ahead = now + (decimal)soundLeadMs;
        SoundBetween(s, _lastMs + (decimal)soundLeadMs, ahead);
        _lastMs = now;
        s.cursorMs = now;
    }

    /// <summary>Clicks for the beats and hit sounds for the notes in (from, to].</summary>
    private void SoundBetween(ChartEditorSession s, decimal from, decimal to)
    {
        if (to <= from || clickSource == null) return;
        var grid = s.document.grid;
        decimal beatFrom = grid.BeatAt(from), beatTo = grid.BeatAt(to);
        if (decimal.Floor(beatTo) > decimal.Floor(beatFrom) && beatTo >= 0)
        {
            clicksPlayed++;
            int k = grid.SectionAt(to);
            bool bar = decimal.Floor(beatTo) == grid.BeatsBefore(k);
            if (metronomeVolume > 0) clickSource.PlayOneShot(bar ? _accent! : _tick!, metronomeVolume);
        }
        var notes = s.document.notes;
        for (int i = s.document.FirstAtOrAfter((double)from); i < notes.Length && notes[i].time <= to; i++)
        {
            if (notes[i].time <= from) continue;
            hitSoundsPlayed++;
            if (hitVolume > 0) clickSource.PlayOneShot(_hit!, hitVolume);
            // Notes of one chord sound once.
            while (i + 1 < notes.Length && notes[i + 1].time == notes[i].time) i++;
        }
    }
}
