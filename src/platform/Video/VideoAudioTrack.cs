using Tunelark.Platform.Audio;

namespace Tunelark.Platform.Video;

/// <summary>
/// A video's PCM sound track played through an <see cref="AudioSource"/> on the player's object, started,
/// paused, sought and stopped with the picture. The audio clip is made once per video clip and reused.
/// </summary>
internal sealed class VideoAudioTrack : IDisposable
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<VideoClip, AudioClip> _clips = new();

    private readonly AudioSource _source;
    private readonly bool _ownsSource;

    private VideoAudioTrack(AudioSource source, bool ownsSource)
    {
        _source = source;
        _ownsSource = ownsSource;
    }

    public float volume { set => _source.volume = Math.Clamp(value, 0f, 1f); }

    public static VideoAudioTrack? Create(VideoPlayer player, VideoClip clip)
    {
        try
        {
            var audioClip = _clips.GetValue(clip, static c => AudioClip.Create(c.name + " (sound)", c.audioSamples, c.audioChannels, c.audioSampleRate));
            var source = player.gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.loop = false;
            source.clip = audioClip;
            return new VideoAudioTrack(source, ownsSource: true);
        }
        catch (Exception e)
        {
            Log.Warning($"Video '{clip.name}': its sound track cannot be played ({e.Message}).");
            return null;
        }
    }

    public void Play(double time)
    {
        if (_source.isDestroyed || _source.clip == null) return;
        // Past the end of a shorter sound track the video plays on in silence.
        if (time >= _source.clip.length) { _source.Stop(); return; }
        _source.time = (float)time;
        _source.Play();
    }

    public void Pause()
    {
        if (!_source.isDestroyed) _source.Pause();
    }

    public void Stop()
    {
        if (!_source.isDestroyed) _source.Stop();
    }

    /// <summary>Moves the sound to <paramref name="time"/>; <paramref name="playing"/> restarts it if it had ended.</summary>
    public void Seek(double time, bool playing)
    {
        if (_source.isDestroyed || _source.clip == null) return;
        if (time >= _source.clip.length) { _source.Stop(); return; }
        if (playing && !_source.isPlaying) { Play(time); return; }
        _source.time = (float)time;
    }

    public void Dispose()
    {
        if (_source.isDestroyed) return;
        _source.Stop();
        if (_ownsSource) Component.Destroy(_source);
    }
}
