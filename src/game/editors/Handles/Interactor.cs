using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>The part of a handle set that knows its target: the target's box, and how the rectangle maps back onto it.</summary>
public sealed class Interactor : Component
{
    public SpriteBounds? spriteBounds;
    public GameObject? target;
    public Vector2 originalTargetSize;
    public Vector2 originalTargetSizeScaled;
    public float originalAspectRatio = 1;
    public Vector2 colliderCenter;
    public Vector3 localColliderOffset;

    /// <summary>Records <paramref name="newTarget"/>, measures its box collider (adding one fitted to its picture if it has none) and lays out the handles.</summary>
    public void Setup(GameObject newTarget)
    {
        target = newTarget;
        var box = newTarget.GetComponent<BoxCollider2D>();
        if (box == null)
        {
            // The added box only measures the picture when the object has its own outline for pointer hits.
            bool hasOutline = newTarget.GetComponent<Collider2D>() != null;
            box = AddFittedBox(newTarget);
            if (hasOutline) box.enabled = false;
        }
        var t = newTarget.transform;
        localColliderOffset = new Vector3(box.offset, 0);
        var scale = t.localScale;
        var turned = Vector3.Transform(localColliderOffset * scale, t.rotation);
        colliderCenter = new Vector2(t.position.X + turned.X, t.position.Y + turned.Y);
        originalTargetSize = box.size;
        originalTargetSizeScaled = new Vector2(box.size.X * scale.X, box.size.Y * scale.Y);
        originalAspectRatio = originalTargetSizeScaled.Y != 0 ? originalTargetSizeScaled.X / originalTargetSizeScaled.Y : 1;
        spriteBounds ??= GetComponent<SpriteBounds>();
        if (spriteBounds == null) return;
        spriteBounds.interactor = this;
        spriteBounds.SetBounds();
    }

    /// <summary>A box collider over the object's picture (a unit square when it has none).</summary>
    public static BoxCollider2D AddFittedBox(GameObject obj)
    {
        var box = obj.AddComponent<BoxCollider2D>();
        var sprite = obj.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite != null)
        {
            var size = sprite.worldSize;
            box.size = size;
            box.offset = new Vector2(size.X * (0.5f - sprite.pivot.X), size.Y * (0.5f - sprite.pivot.Y));
        }
        return box;
    }

    /// <summary>Applies the handle rectangle to the target: scale from its width and height, position from its centre, rotation from the set.</summary>
    public void AdaptTransform()
    {
        if (target == null || target.isDestroyed || spriteBounds == null) return;
        var rect = spriteBounds.ReadRect();
        float width = HandleGeometry.GuardSize(rect.width), height = HandleGeometry.GuardSize(rect.height);
        spriteBounds.FlipKnob(height < 0);
        var t = target.transform;
        var scale = HandleGeometry.ScaleFor(width, height, originalTargetSize);
        t.localScale = new Vector3(scale, t.localScale.Z);
        var centreWorld = spriteBounds.SetToWorld(rect.center);
        var turned = Vector3.Transform(localColliderOffset * t.localScale, t.rotation);
        float z = t.position.Z;
        t.position = new Vector3(centreWorld.X - turned.X, centreWorld.Y - turned.Y, z);
        t.rotation = spriteBounds.transform.rotation;
        colliderCenter = centreWorld;
        originalAspectRatio = width / height;
    }
}
