using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>Scrolls a rectangle upwards at <see cref="speed"/> canvas units per second while active (the credits roll).</summary>
public sealed class Notes : Component
{
    public float speed;
    public RectTransform? target;
    public bool isActive;

    protected override void Update()
    {
        if (!isActive || target == null) return;
        target.anchoredPosition += new Vector2(0, speed * Time.deltaTime);
    }
}
