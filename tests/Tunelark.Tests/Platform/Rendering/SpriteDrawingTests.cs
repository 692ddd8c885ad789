/*
 * Checks how RenderPipeline turns SpriteRenderer components into screen quads: which are drawn, in
 * what order and where. Each drawing test starts a GameHarness, builds a scene with MakeCamera and
 * Put, steps a frame and renders into a QuadRecorder, whose quads are then examined.
 * AtlasSpriteWithMargins supplies a sprite whose visible part is smaller than its rectangle, and
 * ScreenOf works out where a texel of a quad lands, so that two quads can be compared point by
 * point. Sorting layers are global state, so the ordering test puts them back.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform.Rendering;

public class SpriteDrawingTests
{
    private static Camera MakeCamera()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        // Half the view height in world units: 10 units over 720 pixels give the 72 pixels per
        // unit that NameAt counts on.
        cam.orthographicSize = 5;
        // The camera looks along +z, so a larger z is further away, and the z values used here,
        // from -1 to 2, all lie ahead of it.
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    private static SpriteRenderer Put(string name, Sprite sprite, float x, float z = 0, int order = 0, string layer = "Default")
    {
        var sr = new GameObject(name).AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        sr.sortingLayerName = layer;
        sr.transform.position = new Vector3(x, 0, z);
        return sr;
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_further_first_then_grouped_by_texture_in_creation_order()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var layersBefore = SortingLayers.names.ToArray();
        try
        {
            SortingLayers.Define("Back", "Default", "Front");
            MakeCamera();
            var a = new Texture2D(8, 8, name: "a");
            var b = new Texture2D(8, 8, name: "b");
            Sprite A() => Sprite.Create(a);
            Sprite B() => Sprite.Create(b);
            // Made in a scrambled order; the names say where each must come in the frame.
            Put("7", A(), 0, order: 1);
            // Made before "2" and "3" with the same layer, order and z, yet expected after them,
            // because texture a's sprites are drawn as one group ahead of b's.
            Put("4", B(), 0.5f);
            Put("9", A(), 1, layer: "Front");
            // Its order of 5 is the highest here, but the Back layer comes first, so it still
            // opens the frame.
            Put("0", A(), 1.5f, layer: "Back", order: 5);
            Put("2", A(), 2);
            Put("1", B(), 2.5f, z: 2);
            Put("5", B(), 3);
            Put("3", A(), 3.5f);
            Put("8", B(), 4, order: 1, z: -1);
            Put("6", A(), 4.5f, z: -0.5f);
            Put("out", A(), 60); // outside the view: culled
            // Zero alpha and an inactive object each keep a sprite out of the frame; if either
            // were drawn, its x of 0 would add a second "7".
            var clear = Put("clear", A(), 0);
            clear.color = new Color(1, 1, 1, 0);
            var hidden = Put("hidden", A(), 0);
            hidden.gameObject.SetActive(false);
            h.Step();

            var recorder = new QuadRecorder();
            RenderPipeline.Render(recorder);
            // dest.x is the screen x of the pivot, so it leads back to the x given to Put: 1.5
            // units is 108 pixels right of 640, index 3, sprite "0".
            var drawn = recorder.quads.Select(q => NameAt(q.dest.x)).ToList();
            Assert.Equal(new[] { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" }, drawn);
            Assert.Equal(10, RenderPipeline.drawnSprites);
        }
        finally { SortingLayers.Define(layersBefore); }

        // Sprites sit half a world unit apart from x = 0 (screen x 640) at 72 pixels per unit.
        static string NameAt(float screenX) => ((int)MathF.Round((screenX - 640) / 36f)) switch
        {
            0 => "7", 1 => "4", 2 => "9", 3 => "0", 4 => "2", 5 => "1", 6 => "5", 7 => "3", 8 => "8", 9 => "6", var i => "?" + i,
        };
    }

    /// <summary>A picture with clear margins (left 5, top 3, right 2, bottom 6 of 20 × 16) packed into an atlas.</summary>
    private static Sprite AtlasSpriteWithMargins(string folder, Vector2 pivot)
    {
        var pic = new Texture2D(20, 16);
        for (int y = 3; y < 10; y++)
        for (int x = 5; x < 18; x++)
            pic.SetPixel(x, y, new Color(x / 20f, y / 16f, 0.5f, 1));
        string path = Path.Combine(folder, "margins.png");
        File.WriteAllBytes(path, pic.EncodeToPNG());
        var atlas = SpriteAtlas.Build("test", new[] { new SpriteAtlas.Entry("m", path, pivot: pivot) });
        var sprite = atlas.Get("m")!;
        // The visible part is found when the atlas's pixels are made, as they are for the first upload.
        Assert.Null(sprite.visibleRect);
        _ = sprite.texture.GetPixel(0, 0);
        return sprite;
    }

    [Fact]
    public void An_atlas_sprite_knows_the_part_of_it_that_shows()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var sprite = AtlasSpriteWithMargins(h.dataFolder, new Vector2(0.5f, 0.5f));
        var r = sprite.rect;
        int m = SpriteAtlas.VisibleMargin;
        // Texture rows run from the top: the picture's opaque rows 3..9 read from the top of the packed rectangle.
        Assert.Equal(new RectF(r.x + 5 - m, r.y + 3 - m, 13 + 2 * m, 7 + 2 * m), sprite.visibleRect);

        Assert.Null(SpriteAtlas.VisiblePart(Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray(), 4, 4)); // all of it shows
        Assert.Null(SpriteAtlas.VisiblePart(new byte[4 * 4 * 4], 4, 4)); // none of it shows
        var corner = new byte[4 * 4 * 4];
        // Byte 3 is the alpha of the first pixel, at four bytes a pixel. An alpha of 1 already
        // counts as visible, and the margin is cut off at the image edge, so the rectangle starts
        // at 0 and not at -m.
        corner[3] = 1; // one faint pixel at the top-left corner
        Assert.Equal(new RectF(0, 0, 1 + m, 1 + m), SpriteAtlas.VisiblePart(corner, 4, 4));
    }

    [Theory]
    [InlineData(false, false, 0f, 1f)]
    [InlineData(true, false, 0f, 1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 30f, 1f)]
    [InlineData(false, false, 90f, -1.5f)]
    public void Drawing_only_the_visible_part_puts_every_texel_where_the_whole_picture_would(bool flipX, bool flipY, float angle, float scaleX)
    {
        using var h = new GameHarness(registerGameScenes: false);
        MakeCamera();
        // The pivot is off-centre on purpose: with a centred one, a flip or turn about the wrong
        // point could go unnoticed.
        var trimmed = AtlasSpriteWithMargins(h.dataFolder, new Vector2(0.3f, 0.8f));
        var whole = new Sprite(trimmed.texture, trimmed.rect, trimmed.pivot, trimmed.pixelsPerUnit);
        SpriteRenderer Make(Sprite s)
        {
            var sr = Put(s == whole ? "whole" : "trimmed", s, 0.4f);
            sr.flipX = flipX;
            sr.flipY = flipY;
            sr.transform.localScale = new Vector3(scaleX, 2, 1);
            sr.transform.localAngleZ = angle;
            return sr;
        }
        var a = Make(trimmed);
        var b = Make(whole);
        h.Step();

        var recorder = new QuadRecorder();
        b.enabled = false;
        RenderPipeline.Render(recorder);
        var part = Assert.Single(recorder.quads);
        a.enabled = false;
        b.enabled = true;
        recorder.quads.Clear();
        RenderPipeline.Render(recorder);
        var full = Assert.Single(recorder.quads);

        // With a margin of 2 the part is 17 by 11, or 187 of 320 texels, about 0.58 of the area; a
        // margin of 3 would give 0.77 and fail here.
        Assert.True(MathF.Abs(part.dest.width * part.dest.height) < MathF.Abs(full.dest.width * full.dest.height) * 0.6f, "the visible part is the smaller quad");
        var vis = trimmed.visibleRect!.Value;
        foreach (var (u, v) in new[] { (vis.x, vis.y), (vis.xMax, vis.y), (vis.x, vis.yMax), (vis.xMax, vis.yMax), (vis.x + 3.3f, vis.y + 2.1f) })
        {
            var p = ScreenOf(part, u, v);
            var f = ScreenOf(full, u, v);
            Assert.True(Vector2.Distance(p, f) < 0.01f, $"texel ({u}, {v}) lands at {p} in the visible part but at {f} in the whole picture");
        }
    }

    /// <summary>Where a texture point lands on the screen for a quad drawn as the backend draws it.</summary>
    private static Vector2 ScreenOf((Texture2D texture, RectF src, RectF dest, Vector2 origin, float rotation) q, float u, float v)
    {
        // Takes the point's fraction across src, scales it to dest and measures it from origin,
        // the point that lands on (dest.x, dest.y) and about which the quad turns. At 90 degrees
        // an offset of (1, 0) becomes (0, 1).
        var local = new Vector2((u - q.src.x) / q.src.width * q.dest.width, (v - q.src.y) / q.src.height * q.dest.height) - q.origin;
        float rad = q.rotation * MathF.PI / 180f;
        var turned = new Vector2(local.X * MathF.Cos(rad) - local.Y * MathF.Sin(rad), local.X * MathF.Sin(rad) + local.Y * MathF.Cos(rad));
        return new Vector2(q.dest.x, q.dest.y) + turned;
    }
}
