using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Animation;

namespace Tunelark.Story;

/// <summary>
/// Staging of the Last Call stage: at a fixed point of the music the call timeline plays and the opponent hangs
/// up; once the timeline has run 83/60 s the protagonist goes too. It only advances while the music plays, and
/// the timeline holds while the music is paused.
/// </summary>
[ExecutionOrder(-5)] // before the director, so a pause holds the timeline in the same frame
public class VideoCallScene : Component
{
    /// <summary>Seconds of music at which the timeline starts.</summary>
    public const float CueSeconds = 232.71f;
    /// <summary>Timeline seconds at which the protagonist leaves: the 32-bit float nearest to 83/60.</summary>
    public const double ProtagonistLeavesAt = 1.3833333253860474;

    internal Song? _song;
    /// <summary>0 waiting for the music cue, 1 timeline playing, 2 done.</summary>
    internal int _level;
    public PlayableDirector? director;
    internal GameObject? _vandrel;
    internal GameObject? _boyfriend;
    private bool _heldByPause;

    public int level => _level;

    protected override void Awake()
    {
        _song = Song.instance;
        if (_song == null)
        {
            Log.Error("VideoCallScene needs a running play controller; the call is not staged.");
            return;
        }
        _vandrel = _song.opponentObject?.transform.parent?.gameObject;
        _boyfriend = _song.boyfriendObject?.transform.parent?.gameObject;
    }

    protected override void Update()
    {
        if (_song == null || _song.musicSources.Length == 0) return;
        var music = _song.musicSources[0];
        if (music == null) return;
        if (!music.isPlaying)
        {
            // A paused song holds the call where it is.
            if (_level == 1 && director != null && director.state == PlayState.Playing)
            {
                director.Pause();
                _heldByPause = true;
            }
            return;
        }
        if (_heldByPause && director != null)
        {
            _heldByPause = false;
            director.Resume();
        }
        switch (_level)
        {
            case 0:
                if (music.time >= CueSeconds)
                {
                    director?.Play();
                    _vandrel?.SetActive(false);
                    _level = 1;
                }
                break;
            case 1:
                // A timeline that already ran out (a long frame past its end) counts as passed.
                if (director == null || director.time >= ProtagonistLeavesAt || director.state != PlayState.Playing)
                {
                    _boyfriend?.SetActive(false);
                    _level = 2;
                }
                break;
        }
    }
}
