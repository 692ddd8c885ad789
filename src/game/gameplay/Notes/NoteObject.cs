using System.Numerics;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// One arrow or hold piece in play. Each frame it places itself on its lane from the song clock so that it reaches
/// its receptor at its strum time, tints itself with its lane colour, hits itself when its side is played by the
/// game, and reports a miss when a person let it pass the window.
/// </summary>
public sealed class NoteObject : Component
{
    public float _scrollSpeed;
    public SpriteRenderer? sprite;
    public SpriteRenderer? outlineSprite;
    public float strumTime;
    public Song? _song;
    public bool mustHit;
    public bool susNote;
    public int type;
    public bool dummyNote = true;
    public bool lastSusNote;
    public int layer;
    public bool isAlt;
    public float currentStrumTime;
    public float currentStopwatch;
    public float susLength;
    public Tween? _tween;
    // The size before the waiting pulse, given back when the pulse stops.
    private Vector3 _restScale = Vector3.One;
    // A hold piece's full shape from GenerateHold (height of its scale, or of its sliced size for the last piece).
    private float _fullScaleY = 1, _fullSizeY;
    private bool _clipped;
    /// <summary>Scale of a head arrow (hold pieces reshape themselves).</summary>
    public Vector3 baseScale = new(0.7f, 0.7f, 1);

    /// <summary>Strum-line height that Downscroll mirrors positions about (twice the receptor height 4.45).</summary>
    public const float DownscrollMirror = 8.9f;
    /// <summary>World units per millisecond per unit of scroll value.</summary>
    public const float TravelFactor = -0.45f;

    public float ScrollSpeed
    {
        get => _scrollSpeed * 100f;
        set => _scrollSpeed = value / 100f;
    }

    protected override void Update()
    {
        _song = Song.instance;
        if (dummyNote || _song == null) return;
        var song = _song;
        float now = song.SongClockMs;
        float vo = Player.visualOffset;

        if (Song.MiddlescrollApplies)
        {
            bool visible = Song.modeOfPlay == 2 ? !mustHit : mustHit;
            if (sprite != null) sprite.enabled = visible;
            if (outlineSprite != null) outlineSprite.enabled = visible;
        }

        var receptors = mustHit ? song.player1NoteSprites : song.player2NoteSprites;
        float r = receptors[type] != null ? receptors[type]!.transform.position.Y : 4.45f;

        if (song.songSetupDone && !song.songStarted)
        {
            if (_tween == null)
            {
                var s = transform.localScale;
                _restScale = s;
                _tween = Tweens.Scale(transform, new Vector3(s.X * 1.1f, s.Y * 1.1f, s.Z), 0.35f).SetLoops(LoopType.PingPong);
            }
        }
        else if (song.songStarted && _tween != null) StopWaitingPulse();

        var colours = mustHit ? song.player1NoteColors : song.player2NoteColors;
        var c = colours[type];
        if (susNote) c.a = 0.75f;
        if (sprite != null) sprite.color = c;
        if (outlineSprite != null) outlineSprite.color = c;

        float y = r + (now - (strumTime + vo)) * ((_scrollSpeed + song.speedDifference) * TravelFactor);
        if (OptionsV2.Downscroll) y = DownscrollMirror - y;
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);

        bool computerPlayed = mustHit ? Player.IsPlayerOneComputer : Player.IsPlayerTwoComputer;
        if (susNote)
        {
            bool held = song.songStarted && (computerPlayed || Player.instance is { } pl && pl.LaneHeld(mustHit, type));
            float line = OptionsV2.Downscroll ? DownscrollMirror - r : r;
            float towards = (_scrollSpeed + song.speedDifference) * TravelFactor * (OptionsV2.Downscroll ? -1 : 1);
            ClipAtStrumLine(held, (line - y) * MathF.Sign(towards));
        }

        if (!song.MusicPlaying) return;
        if (computerPlayed)
        {
            if (Judgement.AutoHitDue(strumTime, vo, now))
            {
                song.NoteHit(this);
                song.SetCameraFocus(layer == 1);
            }
        }
        // The input offset shifts the late edge with the hit window, so a note stays hittable for all of it.
        // A replay misses its notes in the order of its recorded inputs (Player does it), not at this frame's clock.
        else if (Player.playback == null && Judgement.PastHitWindow(Judgement.TimingErrorMs(strumTime, now, vo, Player.inputOffset), Player.maxHitRoom))
        {
            song.NotePassed(this);
        }
    }

    /// <summary>
    /// While its lane is held, a hold piece ends at the strum line: the part that has passed the receptor is cut
    /// off (a piece reaches from its own position back towards its head, which went by first), and a piece wholly
    /// past it is not drawn. A dropped hold shows its pieces whole again. <paramref name="beforeLine"/> is how far
    /// the piece's own end still is from the line, along its travel.
    /// </summary>
    private void ClipAtStrumLine(bool held, float beforeLine)
    {
        if (sprite == null) return;
        if (_clipped) SetHeightFraction(1);
        _clipped = false;
        if (!held) return;
        var b = sprite.bounds;
        float length = b.height;
        if (length <= 0 || beforeLine >= length) return;
        float fraction = Math.Clamp(beforeLine / length, 0, 1);
        _clipped = true;
        if (fraction <= 0)
        {
            var c = sprite.color;
            c.a = 0;
            sprite.color = c;
            if (outlineSprite != null) outlineSprite.color = c;
            return;
        }
        SetHeightFraction(fraction);
    }

    private void SetHeightFraction(float fraction)
    {
        if (lastSusNote && sprite != null && sprite.drawMode == SpriteDrawMode.Sliced)
        {
            var size = new Vector2(sprite.size.X, _fullSizeY * fraction);
            sprite.size = size;
            if (outlineSprite != null && outlineSprite.drawMode == SpriteDrawMode.Sliced) outlineSprite.size = size;
        }
        else
        {
            var s = transform.localScale;
            transform.localScale = new Vector3(s.X, _fullScaleY * fraction, s.Z);
        }
    }

    /// <summary>Ends the waiting pulse and gives the note back the size it had before the pulse began.</summary>
    public void StopWaitingPulse()
    {
        if (_tween == null) return;
        _tween.Cancel();
        _tween = null;
        transform.localScale = _restScale;
    }

    /// <summary>Shapes a hold piece: its height follows the distance a note travels in one step.</summary>
    public void GenerateHold(bool isLastSusNote)
    {
        sprite ??= GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        _song = Song.instance;
        if (sprite == null || _song == null) return;
        sprite.flipY = OptionsV2.Downscroll;
        double h64 = _song.stepCrochet / 100.0 * 1.84 * (_scrollSpeed * 100.0 + _song.speedDifference * 100.0);
        float h = (float)h64;
        _clipped = false;
        if (isLastSusNote)
        {
            sprite.drawMode = SpriteDrawMode.Sliced;
            transform.localScale = new Vector3(0.56f, 0.56f, 1);
            var size = new Vector2(0.5f, h * -0.44f);
            sprite.size = size;
            _fullSizeY = size.Y;
            if (outlineSprite != null)
            {
                outlineSprite.transform.localScale = Vector3.One;
                outlineSprite.drawMode = SpriteDrawMode.Sliced;
                outlineSprite.size = size;
                outlineSprite.flipY = sprite.flipY;
            }
        }
        else
        {
            sprite.drawMode = SpriteDrawMode.Simple;
            transform.localScale = new Vector3(0.56f, h * -0.56f, 1);
            _fullScaleY = h * -0.56f;
            if (outlineSprite != null)
            {
                outlineSprite.drawMode = SpriteDrawMode.Simple;
                outlineSprite.transform.localScale = Vector3.One;
                outlineSprite.flipY = sprite.flipY;
            }
        }
    }
}
