using System.Numerics;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// A scale under a strum line on which the last hits' timing errors show as ticks: early to the left, late to the
/// right, across the hit window (±135 ms); the newest tick is brightest. Shown when the option is on.
/// </summary>
public sealed class HitErrorMeter : Component
{
    /// <summary>Ticks kept: the last 20 hits.</summary>
    public const int TickCount = 20;

    /// <summary>Half the scale's width, world units (the strum line's four receptors span about 4.4).</summary>
    public float halfWidth = 2f;
    public int player = 1;
    public SpriteRenderer? backing, bar, centre;
    public readonly SpriteRenderer?[] ticks = new SpriteRenderer?[TickCount];
    public static readonly Color TickColor = new(1f, 0.85f, 0.35f, 1f);

    private readonly float[] _errors = new float[TickCount];
    private int _count, _newest = -1;

    /// <summary>The errors shown, oldest first (for tests and readers).</summary>
    public float[] ShownErrors()
    {
        var list = new float[_count];
        for (int i = 0; i < _count; i++) list[i] = _errors[(_newest - _count + 1 + i + TickCount) % TickCount];
        return list;
    }

    public void Clear()
    {
        _count = 0;
        _newest = -1;
        for (int i = 0; i < ticks.Length; i++) if (ticks[i] != null) ticks[i]!.enabled = false;
    }

    /// <summary>Adds a judged hit's error (ms, positive late): the oldest tick makes way.</summary>
    public void Add(float errorMs)
    {
        _newest = (_newest + 1) % TickCount;
        _errors[_newest] = errorMs;
        if (_count < TickCount) _count++;
        for (int age = 0; age < _count; age++)
        {
            int slot = (_newest - age + TickCount) % TickCount;
            var tick = ticks[slot];
            if (tick == null) continue;
            float x = Math.Clamp(_errors[slot] / Judgement.HitWindowMs, -1f, 1f) * halfWidth;
            var p = tick.transform.localPosition;
            tick.transform.localPosition = new Vector3(x, p.Y, p.Z);
            tick.color = TickColor.WithAlpha(1f - 0.85f * age / TickCount);
            tick.enabled = true;
        }
    }

    /// <summary>Builds a hidden meter under a strum line, on its layer.</summary>
    public static HitErrorMeter Build(Transform strumLine, int player, int layer, bool downscroll)
    {
        var white = Sprite.Create(Texture2D.white, 1f);
        var obj = new GameObject("HitErrorMeter", strumLine) { layer = layer };
        obj.transform.localPosition = new Vector3(0, downscroll ? 0.85f : -0.85f, 0);
        var meter = obj.AddComponent<HitErrorMeter>();
        meter.player = player;
        SpriteRenderer Piece(string name, Vector2 size, Color color, int order)
        {
            var piece = new GameObject(name, obj.transform) { layer = layer };
            piece.transform.localScale = new Vector3(size.X, size.Y, 1);
            var sr = piece.AddComponent<SpriteRenderer>();
            sr.sprite = white;
            sr.color = color;
            sr.sortingLayerName = "Notes";
            sr.sortingOrder = order;
            return sr;
        }
        // A dark backing keeps the pale scale and its ticks readable over bright stage art.
        meter.backing = Piece("Backing", new Vector2(meter.halfWidth * 2 + 0.3f, 0.42f), new Color(0, 0, 0, 0.6f), 19);
        meter.bar = Piece("Scale", new Vector2(meter.halfWidth * 2, 0.06f), new Color(1, 1, 1, 0.55f), 20);
        meter.centre = Piece("Centre", new Vector2(0.04f, 0.3f), new Color(1, 1, 1, 0.8f), 21);
        for (int i = 0; i < TickCount; i++)
        {
            meter.ticks[i] = Piece("Tick" + i, new Vector2(0.05f, 0.22f), TickColor, 22);
            meter.ticks[i]!.enabled = false;
        }
        obj.SetActive(TimingOptions.HitErrorMeter);
        return meter;
    }
}
