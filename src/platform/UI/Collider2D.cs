using System.Numerics;

namespace Tunelark.Platform;

/// <summary>A 2D shape in the world that receives pointer events when no user-interface element is on top.</summary>
public abstract class Collider2D : Component
{
    internal static readonly List<Collider2D> _all = new();

    [ResetAtBoot]
    internal static void ResetStatics() => _all.Clear();

    protected internal override void OnEnable() => _all.Add(this);
    protected internal override void OnDisable() => _all.RemoveSame(this);

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    protected Vector2 ToLocal(Vector2 world)
    {
        var p = transform.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    public override bool OverlapPoint(Vector2 world)
    {
        var l = ToLocal(world) - offset;
        return MathF.Abs(l.X) <= size.X / 2 && MathF.Abs(l.Y) <= size.Y / 2;
    }
}

public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>Corners in local units, in order.</summary>
    public Vector2[] points = Array.Empty<Vector2>();

    public override bool OverlapPoint(Vector2 world)
    {
        var p = ToLocal(world);
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
