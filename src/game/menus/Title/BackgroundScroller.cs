using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Menus;

/// <summary>A background that slides to <see cref="newPos"/> over <see cref="time"/> seconds, jumps back and slides again, forever.</summary>
public sealed class BackgroundScroller : Component
{
    public Vector2 newPos;
    public float time = 30f;
    private Tween? _tween;

    public void MoveBackground()
    {
        Tweens.Cancel(_tween);
        var start = transform.localPosition;
        var target = new Vector3(newPos, start.Z);
        _tween = Tweens.Value(start, target, time, p => transform.localPosition = p, gameObject).SetLoops(LoopType.Restart);
    }
}
