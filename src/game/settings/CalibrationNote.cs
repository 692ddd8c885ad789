using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Settings;

/// <summary>
/// One note of the calibration screen. It rises from below and crosses the receptors (y = 4.45) when the run clock
/// reaches its offset-corrected time; in the input run a note the player does not tap is faded and leaves by itself.
/// </summary>
public sealed class CalibrationNote : Component
{
    /// <summary>World y of the receptors.</summary>
    public const float StrumLineY = 4.45f;
    /// <summary>Milliseconds late after which an untapped must-hit note leaves uncounted.</summary>
    public const float MissAfterMs = 135f;

    public float strumTime;
    public float _scrollSpeed;
    public int type;
    public bool mustHit;
    public bool dummy;
    public SpriteRenderer? spriteRenderer;

    private static readonly Color Faded = new(1, 1, 1, 0.4f);

    /// <summary>The chart's speed (scroll speed × 100).</summary>
    public float Speed
    {
        get => _scrollSpeed * 100f;
        set => _scrollSpeed = value / 100f;
    }

    protected override void Awake()
    {
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(true);
    }

    protected override void Update()
    {
        var manager = CalibrationManager.instance;
        if (manager == null || !manager.runCalibration || dummy) return;
        float e = manager.ElapsedMs;
        float s = strumTime + manager.currentVisualOffset;
        var p = transform.position;
        transform.position = new Vector3(p.X, (float)((e - s) * (_scrollSpeed * 0.45f) + (double)StrumLineY), p.Z);
        bool input = manager.mode == CalibrationManager.CalibrationMode.Input;
        if (input && !mustHit && spriteRenderer != null) spriteRenderer.color = Faded;
        // Every note scrolls; only its lane's first note is taken or missed. A note already taken this frame (its
        // object goes at the end of the frame) must not take its lane's next one.
        if (!manager.IsFirstOfLane(this)) return;
        if (input)
        {
            if (mustHit)
            {
                if (e - s >= MissAfterMs) manager.NoteMiss(type);
                return;
            }
        }
        if (s <= e) manager.NoteHit(type);
    }
}
