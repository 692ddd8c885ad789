using System.Numerics;
using Tunelark.Editors;

namespace Tunelark.Tests.Editors;

public class HandleGeometryTests
{
    [Fact]
    public void Drags_aspect_ratio_rotation_and_sizes_follow_the_rules()
    {
        // A 2 x 1 rectangle centred on the origin, unrotated.
        var r = HandleRect.Centered(2, 1);

        // Top-right corner, aspect kept: pointer 3 right of and 0.2 above the bottom-left corner gives 3 x 1.5.
        var point = HandleGeometry.KeepAspect(r.bottomLeft, r.bottomLeft + new Vector2(3, 0.2f), Corner.Position.TopRight, 2);
        var dragged = HandleGeometry.DragCorner(r, Corner.Position.TopRight, point);
        Assert.Equal(3f, dragged.width, 5);
        Assert.Equal(1.5f, dragged.height, 5);
        Assert.Equal(r.bottomLeft, dragged.bottomLeft);

        // The taller extent wins when it is relatively larger: 0.5 right, 2 up from the opposite corner.
        point = HandleGeometry.KeepAspect(r.bottomLeft, r.bottomLeft + new Vector2(0.5f, 2), Corner.Position.TopRight, 2);
        Assert.Equal(r.bottomLeft + new Vector2(4, 2), point);
        // A left corner counts extents towards the left.
        point = HandleGeometry.KeepAspect(r.bottomRight, r.bottomRight + new Vector2(-3, 0.2f), Corner.Position.TopLeft, 2);
        Assert.Equal(r.bottomRight + new Vector2(-3, 1.5f), point);

        // Right edge of an object turned by 90°: the pointer moving 1 up the screen widens it by 1 along its own x.
        var delta = HandleGeometry.ToFrame(new Vector2(0, 1), 90);
        var widened = HandleGeometry.DragEdge(r, Line.Position.Right, delta);
        Assert.Equal(3f, widened.width, 5);
        Assert.Equal(1f, widened.height, 5);
        Assert.Equal(r.topLeft, widened.topLeft);

        // An edge only moves along its normal.
        var raised = HandleGeometry.DragEdge(r, Line.Position.Top, new Vector2(5, 0.5f));
        Assert.Equal((2f, 1.5f), (raised.width, raised.height));

        // Dragged through itself: negative width (mirrored), and the scale keeps the sign.
        var mirrored = HandleGeometry.DragEdge(r, Line.Position.Right, new Vector2(-3, 0));
        Assert.Equal(-1f, mirrored.width, 5);
        Assert.Equal(new Vector2(-0.5f, 1), HandleGeometry.ScaleFor(mirrored.width, mirrored.height, new Vector2(2, 1)));

        // Zero size is held at a small minimum with its sign.
        Assert.Equal(HandleGeometry.MinSize, HandleGeometry.ScaleFor(0, 1, Vector2.One).X);
        Assert.Equal(-HandleGeometry.MinSize, HandleGeometry.GuardSize(-0.0001f));

        // Corner drag: neighbours follow, the opposite corner stays.
        var c = HandleGeometry.DragCorner(r, Corner.Position.BottomLeft, new Vector2(-2, -1));
        Assert.Equal(new Vector2(-2, 0.5f), c.topLeft);
        Assert.Equal(new Vector2(1, -1), c.bottomRight);
        Assert.Equal(r.topRight, c.topRight);
    }

    [Theory]
    [InlineData(1, 0, 0, 1, 90)]      // a quarter turn counter-clockwise
    [InlineData(0, 1, 1, 0, -90)]     // clockwise
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(1, 0, 1, 1, 45)]
    [InlineData(0, 0, 1, 0, 0)]       // a zero vector gives 0
    public void Signed_angle(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, HandleGeometry.SignedAngle(new Vector2(ax, ay), new Vector2(bx, by)), 3);

    [Theory]
    // corner or edge, angle, expected cursor
    [InlineData("TopRight", 0, ResizeCursor.BottomLeftTopRight)]
    [InlineData("TopRight", 30, ResizeCursor.TopBottom)]
    [InlineData("BottomLeft", 90, ResizeCursor.TopLeftBottomRight)]
    [InlineData("TopRight", 130, ResizeCursor.LeftRight)]
    [InlineData("BottomLeft", 170, ResizeCursor.BottomLeftTopRight)]
    [InlineData("TopLeft", 10, ResizeCursor.TopLeftBottomRight)]
    [InlineData("BottomRight", 45, ResizeCursor.LeftRight)]
    [InlineData("TopLeft", 112.5, ResizeCursor.BottomLeftTopRight)]
    [InlineData("BottomRight", 150, ResizeCursor.TopBottom)]
    [InlineData("TopLeft", 210, ResizeCursor.LeftRight)]          // 210 mod 180 = 30
    [InlineData("Left", 0, ResizeCursor.LeftRight)]
    [InlineData("Right", 60, ResizeCursor.BottomLeftTopRight)]
    [InlineData("Left", 100, ResizeCursor.TopBottom)]
    [InlineData("Right", 157.5, ResizeCursor.TopLeftBottomRight)]
    [InlineData("Top", 30, ResizeCursor.TopLeftBottomRight)]
    [InlineData("Bottom", 0, ResizeCursor.TopBottom)]
    [InlineData("Top", 90, ResizeCursor.LeftRight)]
    [InlineData("Bottom", 120, ResizeCursor.BottomLeftTopRight)]
    [InlineData("Top", -30, ResizeCursor.BottomLeftTopRight)]      // -30 is 330, mod 180 = 150
    [InlineData("Top", 22.5, ResizeCursor.TopBottom)]
    public void Resize_cursor_by_handle_and_angle(string handle, float angle, ResizeCursor expected)
    {
        var actual = Enum.TryParse<Corner.Position>(handle, out var corner)
            ? HandleGeometry.CornerCursor(corner, angle)
            : HandleGeometry.LineCursor(Enum.Parse<Line.Position>(handle), angle);
        Assert.Equal(expected, actual);
    }
}
