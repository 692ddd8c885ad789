/*
 * Assembles the object tree behind a handle set and wires its components to one another. Create
 * passes Build to a Template; Build makes the root first, since each line, corner and the rotator
 * needs its SpriteBounds. Lines, corners and the rotation holder become children of the root, and
 * SpriteBounds ends up holding references to them.
 */
using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Editors;

/// <summary>Builds the handle-set template: four lines, four corners and a knob on a stalk, with their colliders.</summary>
public static class HandleSetTemplate
{
    /// <summary>
    /// Created on first use and then shared by the corners and knob, so changing this sprite
    /// changes the look of each.
    /// </summary>
    private static Sprite? _square;

    /// <summary>A white square one world unit across (the default look of corners and knob).</summary>
    public static Sprite Square => _square ??= new Sprite(Texture2D.white, new RectF(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);

    public static Template Create() => new("Handle Set", Build);

    private static GameObject Build(Transform? parent)
    {
        var root = new GameObject("Handle Set", parent);
        var bounds = root.AddComponent<SpriteBounds>();
        var interactor = root.AddComponent<Interactor>();
        // The link runs both ways: handles reach the target through bounds.interactor, while
        // Interactor reads the rectangle through spriteBounds.
        interactor.spriteBounds = bounds;
        bounds.interactor = interactor;

        Line MakeLine(Line.Position p)
        {
            var obj = new GameObject("Line " + p, root.transform);
            var lr = obj.AddComponent<LineRenderer>();
            bool vertical = p is Line.Position.Left or Line.Position.Right;
            // One unit long and centred on its own origin, matching the length of 1 that
            // Line.SetGrabWidth gives the collider along the edge.
            lr.startPoint = vertical ? new Vector3(0, -0.5f, 0) : new Vector3(-0.5f, 0, 0);
            lr.endPoint = vertical ? new Vector3(0, 0.5f, 0) : new Vector3(0.5f, 0, 0);
            lr.sortingOrder = 1;
            obj.AddComponent<BoxCollider2D>();
            var line = obj.AddComponent<Line>();
            line.lineRenderer = lr;
            line.spriteBounds = bounds;
            line.position = p;
            return line;
        }

        Corner MakeCorner(Corner.Position p)
        {
            var obj = new GameObject("Corner " + p, root.transform);
            var sr = obj.AddComponent<SpriteRenderer>();
            sr.sprite = Square;
            // Sorting orders rise from lines (1) to corners (2) to knob (3), so a corner draws
            // over the line ends it meets.
            sr.sortingOrder = 2;
            obj.AddComponent<BoxCollider2D>();
            var corner = obj.AddComponent<Corner>();
            corner.spriteBounds = bounds;
            corner.position = p;
            return corner;
        }

        bounds.leftLine = MakeLine(Line.Position.Left);
        bounds.rightLine = MakeLine(Line.Position.Right);
        bounds.topLine = MakeLine(Line.Position.Top);
        bounds.bottomLine = MakeLine(Line.Position.Bottom);
        bounds.topLeftCorner = MakeCorner(Corner.Position.TopLeft);
        bounds.topRightCorner = MakeCorner(Corner.Position.TopRight);
        bounds.bottomLeftCorner = MakeCorner(Corner.Position.BottomLeft);
        bounds.bottomRightCorner = MakeCorner(Corner.Position.BottomRight);

        // Stalk and knob share this holder, so moving or turning rotationParent carries both
        // together.
        var holder = new GameObject("Rotation", root.transform);
        bounds.rotationParent = holder.transform;
        var stalkObj = new GameObject("Stalk", holder.transform);
        var stalk = stalkObj.AddComponent<LineRenderer>();
        stalk.startPoint = Vector3.Zero;
        stalk.endPoint = new Vector3(0, 1, 0);
        var knobObj = new GameObject("Knob", holder.transform);
        var knob = knobObj.AddComponent<SpriteRenderer>();
        knob.sprite = Square;
        knob.sortingOrder = 3;
        knobObj.AddComponent<BoxCollider2D>();
        var rotator = knobObj.AddComponent<Rotator>();
        rotator.spriteBounds = bounds;
        // The rotator gets the stalk's renderer because the stalk is a sibling object, not a
        // component on the knob.
        rotator.lineRenderer = stalk;
        bounds.rotator = rotator;
        return root;
    }
}
