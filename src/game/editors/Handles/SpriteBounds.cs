/*
 * Lays out, styles and sizes the parts of a handle set and converts points between the world and
 * the set's frame. SetBounds does a full layout from the interactor's target: it places the set,
 * styles its parts, writes a centred rectangle and then takes on the target's rotation. The
 * corners hold the rectangle: WriteRect stores it in their local positions and ReadRect gets it
 * back from there, while lines and knob holder are derived from it. ApplyHandleSizes is separate,
 * changes scales and widths for the camera's zoom, and reads the top line's position, so the
 * layout has to come first.
 */
using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>
/// The layout of a handle set: four edge lines, four corner squares and the rotation knob on its holder, all placed
/// in the set's own frame; the set as a whole carries the target's rotation.
/// </summary>
public sealed class SpriteBounds : Component
{
    public Line? leftLine, rightLine, topLine, bottomLine;
    public Corner? topLeftCorner, topRightCorner, bottomLeftCorner, bottomRightCorner;
    public Transform? rotationParent;
    public Rotator? rotator;
    public Interactor? interactor;

    private static TransformInteractorController? Controller => TransformInteractorController.instance is { isDestroyed: false } c ? c : null;

    public Vector2 WorldToSet(Vector2 world)
    {
        // The set's own depth is used so that the point lies in the set's plane before it is
        // converted.
        var p = transform.InverseTransformPoint(new Vector3(world, transform.position.Z));
        return new Vector2(p.X, p.Y);
    }

    public Vector2 SetToWorld(Vector2 local)
    {
        var p = transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A world offset as an offset in the set's frame.</summary>
    public Vector2 WorldDeltaToSet(Vector2 delta)
    {
        // Only the rotation is undone, because an offset has no origin to subtract; the set's
        // scale is not applied either. For a set turned by 90°, the world offset (0,1) becomes
        // (1,0).
        var d = Vector3.Transform(new Vector3(delta, 0), Quaternion.Inverse(transform.rotation));
        return new Vector2(d.X, d.Y);
    }

    /// <summary>The corners' positions in the set's frame.</summary>
    public HandleRect ReadRect()
    {
        // A missing corner reads as (0,0), the set's origin, so a rectangle read from an
        // incomplete set is distorted rather than failing.
        static Vector2 P(Corner? c) => c == null ? Vector2.Zero : new Vector2(c.transform.localPosition.X, c.transform.localPosition.Y);
        return new HandleRect { topLeft = P(topLeftCorner), topRight = P(topRightCorner), bottomLeft = P(bottomLeftCorner), bottomRight = P(bottomRightCorner) };
    }

    /// <summary>Places the corners, then lays the lines between them and the knob's holder on the top line.</summary>
    public void WriteRect(HandleRect r)
    {
        // Negative z is towards the viewer. With a displacement of 0.1 the corners lie at -0.1 and
        // the lines at -0.05, so corners come in front where the two overlap. Without a controller
        // everything lies at 0.
        float cz = -(Controller?.maxZDisplacement ?? 0);
        Place(topLeftCorner, r.topLeft, cz);
        Place(topRightCorner, r.topRight, cz);
        Place(bottomLeftCorner, r.bottomLeft, cz);
        Place(bottomRightCorner, r.bottomRight, cz);
        float lz = cz / 2;
        LayLine(leftLine, r.topLeft, r.bottomLeft, lz, vertical: true);
        LayLine(rightLine, r.topRight, r.bottomRight, lz, vertical: true);
        LayLine(topLine, r.topLeft, r.topRight, lz, vertical: false);
        LayLine(bottomLine, r.bottomLeft, r.bottomRight, lz, vertical: false);
        // The holder sits at the middle of the top edge, so the knob follows when the rectangle is
        // resized.
        if (rotationParent != null && topLine != null) rotationParent.localPosition = new Vector3((r.topLeft + r.topRight) * 0.5f, lz);
    }

    private static void Place(Corner? c, Vector2 p, float z)
    {
        if (c != null) c.transform.localPosition = new Vector3(p, z);
    }

    private static void LayLine(Line? line, Vector2 a, Vector2 b, float z, bool vertical)
    {
        if (line == null) return;
        line.transform.localPosition = new Vector3((a + b) * 0.5f, z);
        float length = Vector2.Distance(a, b);
        // The line is stretched along one axis and not rotated, so its ends must share an x
        // (vertical) or a y (horizontal). From (-2,1) to (-2,-1) the middle is (-2,0), the length
        // 2 and the scale (1,2,1).
        line.transform.localScale = vertical ? new Vector3(1, length, 1) : new Vector3(length, 1, 1);
    }

    /// <summary>Turns the knob's holder by 180° (a mirrored target keeps its knob on its visual top).</summary>
    public void FlipKnob(bool flipped)
    {
        if (rotationParent != null) rotationParent.localAngleZ = flipped ? 180 : 0;
    }

    /// <summary>Lays the set around its interactor's target.</summary>
    public void SetBounds()
    {
        // Without a target there is nothing to measure, so the set keeps its present layout.
        if (interactor?.target == null) return;
        var c = Controller;
        var target = interactor.target.transform;
        var centre = interactor.colliderCenter;
        var size = interactor.originalTargetSizeScaled;
        transform.rotation = Quaternion.Identity;
        transform.localPosition = new Vector3(centre, 0);
        // Only the styling needs the controller; without one the set is still placed and sized,
        // with the looks it already has.
        if (c != null)
        {
            foreach (var corner in Corners())
            {
                if (corner?.GetComponent<SpriteRenderer>() is not { } sr) continue;
                sr.sortingLayerName = c.cornerSortingLayer;
                // A sprite that is not configured leaves the current one in place, whereas colour
                // and sorting layer are overwritten regardless.
                if (c.cornerSprite != null) sr.sprite = c.cornerSprite;
                sr.color = c.cornerColor;
            }
            foreach (var line in Lines())
            {
                if (line?.lineRenderer is not { } lr) continue;
                lr.sortingLayerName = c.lineSortingLayer;
                lr.startColor = lr.endColor = c.lineColor;
            }
            if (rotator != null)
            {
                if (rotator.lineRenderer is { } stalk)
                {
                    stalk.sortingLayerName = c.lineSortingLayer;
                    stalk.startColor = stalk.endColor = c.lineColor;
                }
                if (rotator.GetComponent<SpriteRenderer>() is { } knob)
                {
                    knob.sortingLayerName = c.rotationGizmoSortinglayer;
                    if (c.rotationSprite != null) knob.sprite = c.rotationSprite;
                    knob.color = c.rotationColor;
                }
            }
            rotationParent?.gameObject.SetActive(c.allowRotation);
        }
        // The set's origin already lies on the collider's centre, so a rectangle centred on zero
        // surrounds the target.
        WriteRect(HandleRect.Centered(size.X, size.Y));
        transform.rotation = target.rotation;
        // A negative y scale means the target is mirrored top to bottom, so the knob's holder is
        // turned to the other side.
        FlipKnob(target.localScale.Y < 0);
    }

    /// <summary>Sizes corners, line widths and the knob so they keep their size on screen; k is world units per screen pixel ÷ 2.</summary>
    public void ApplyHandleSizes(float k, TransformInteractorController c)
    {
        // With an orthographic size of 5 and a screen 1000 pixels high, k is 0.005, and a corner
        // width of 22 gives a scale of 0.11. Zooming out to size 10 doubles both, which cancels
        // the zoom on screen.
        var cornerScale = new Vector3(k * c.defaultCornerWidth, k * c.defaultCornerHeight, 1);
        foreach (var corner in Corners()) if (corner != null) corner.transform.localScale = cornerScale;
        float width = k * c.defaultLineWidth;
        foreach (var line in Lines())
        {
            if (line == null) continue;
            if (line.lineRenderer != null) line.lineRenderer.startWidth = line.lineRenderer.endWidth = width;
            // The grab area is wider than the drawn line so that thin lines can still be hit. At
            // the default width of 4 both terms equal 12k; a thinner line keeps 12k and a thicker
            // one gets three times its width.
            line.SetGrabWidth(MathF.Max(width * 3, k * 12));
        }
        if (rotator == null) return;
        if (rotator.lineRenderer != null)
        {
            rotator.lineRenderer.startWidth = rotator.lineRenderer.endWidth = width;
            rotator.lineRenderer.transform.localScale = new Vector3(1, k * 100 * c.defaultRotationLineLength, 1);
        }
        float topY = topLine != null ? topLine.transform.localPosition.Y : 0;
        rotator.transform.localScale = new Vector3(k * c.defaultRotationWidth, k * c.defaultRotationHeight, 1);
        rotator.transform.localPosition = new Vector3(0, k * (c.defaultRotationHeight + topY + 100 * c.defaultRotationLineLength + 10), 0);
    }

    // Fixed-size arrays reused, so the per-frame sizing allocates nothing.
    private readonly Corner?[] _corners = new Corner?[4];
    private readonly Line?[] _lines = new Line?[4];

    /// <summary>
    /// The slots are refilled on each call, so a reassigned corner field is picked up. Callers get
    /// the shared array itself: they should use it at once, not change it, and expect null entries.
    /// </summary>
    private Corner?[] Corners()
    {
        _corners[0] = topLeftCorner; _corners[1] = topRightCorner; _corners[2] = bottomLeftCorner; _corners[3] = bottomRightCorner;
        return _corners;
    }

    private Line?[] Lines()
    {
        _lines[0] = leftLine; _lines[1] = rightLine; _lines[2] = topLine; _lines[3] = bottomLine;
        return _lines;
    }
}
