// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using System.Text;
using SkiaSharp;
using static Tunelark.ContentGen.Art.Gfx;

namespace Tunelark.ContentGen.Art;

/// <summary>Arrows, holds, receptors, ratings, digits, health bar, title and menu pictures, and the ui.json listing.</summary>
internal static class UiArt
{
    /// <summary>
    /// Lane names and LaneRot go by the same index. ArrowPath points up, so "up" turns by 0, and
    /// positive degrees turn clockwise, which makes "right" 90 and "left" -90.
    /// </summary>
    static readonly string[] Lanes = ["left", "down", "up", "right"];
    static readonly float[] LaneRot = [-90, 180, 0, 90];
    /// <summary>
    /// A receptor's picture is 20 px larger than a note's although both hold the same arrow; the
    /// extra 10 px on each side leaves room for the glow and the enlarged frames.
    /// </summary>
    const int ArrowSize = 156, ReceptorSize = 176;
    static readonly SKColor Ink = C(0x1E1A26);

    /// <summary>
    /// Border is one width in pixels for all four sides; 0 means that the picture has none and is
    /// listed as null.
    /// </summary>
    sealed record Entry(string File, int W, int H, int Border);
    /// <summary>
    /// Filled by Save and read by WriteUiJson, so the order of the Save calls in WriteAll is the
    /// order of the listing.
    /// </summary>
    static readonly List<Entry> Entries = new();

    /// <summary>
    /// Writes the picture and records its size in one step, so that the listing matches the files.
    /// A picture written through SavePng directly would be missing from ui.json. The caller still
    /// owns the bitmap and disposes it.
    /// </summary>
    static void Save(SKBitmap bmp, string uiDir, string file, int border = 0)
    {
        SavePng(bmp, Path.Combine(uiDir, file));
        Entries.Add(new Entry(file, bmp.Width, bmp.Height, border));
    }

    /// <summary>A chunky arrow pointing up, centred on (0, 0), about s across.</summary>
    static SKPath ArrowPath(float s)
    {
        // The other points are fractions of h, so the shape scales as a whole. For a note, s is
        // 156 * 0.84 = 131, h is 60.3, and the arrow runs from y -60.3 at the tip to 59.1 at the
        // tail.
        float h = s * 0.46f;
        var p = new SKPath();
        p.MoveTo(0, -h);
        p.LineTo(h * 0.98f, h * 0.02f);
        // The curve bends towards its control point without reaching it, so the wing ends just
        // inside 1.0 h and not at 1.06 h.
        p.QuadTo(h * 1.06f, h * 0.3f, h * 0.74f, h * 0.32f);
        p.LineTo(h * 0.3f, h * 0.1f);
        p.LineTo(h * 0.3f, h * 0.82f);
        p.QuadTo(h * 0.3f, h * 0.98f, h * 0.12f, h * 0.98f);
        // From here the points mirror the right half in reverse order with x negated; a change to
        // one half needs the same change in the other.
        p.LineTo(-h * 0.12f, h * 0.98f);
        p.QuadTo(-h * 0.3f, h * 0.98f, -h * 0.3f, h * 0.82f);
        p.LineTo(-h * 0.3f, h * 0.1f);
        p.LineTo(-h * 0.74f, h * 0.32f);
        p.QuadTo(-h * 1.06f, h * 0.3f, -h * 0.98f, h * 0.02f);
        p.Close();
        return p;
    }

    /// <summary>
    /// The body and its outline are separate pictures of the same size and centre, so they line up
    /// when laid over each other.
    /// </summary>
    static SKBitmap Arrow(float rot, bool outline, int size = ArrowSize)
    {
        var bmp = NewBitmap(size, size);
        using var c = new SKCanvas(bmp);
        // Moving the origin to the centre first makes the rotation and the scalings below act
        // about the arrow's middle. The tip reaches 60.3 px plus 7 px of stroke, inside the 78 px
        // from centre to edge.
        c.Translate(size / 2f, size / 2f);
        c.RotateDegrees(rot);
        using var path = ArrowPath(size * 0.84f);
        if (outline)
        {
            using var o = Stroke(Ink, 14);
            c.DrawPath(path, o);
            using var rim = Stroke(C(0xFFFFFF, 140), 2.5f);
            using var inner = new SKPath();
            // Scaling the canvas also scales the pen, so this line is 2.5 * 0.86 = 2.15 px wide
            // and runs inside the ink edge.
            c.Save(); c.Scale(0.86f); c.DrawPath(path, rim); c.Restore();
        }
        else
        {
            // The gradient is laid in the rotated canvas, so it runs from tip to tail in every
            // lane rather than from the top of the picture to the bottom.
            using var g = Linear(new SKPoint(0, -size * 0.4f), new SKPoint(0, size * 0.4f), C(0xFFFFFF), C(0xD6D6DE));
            c.DrawPath(path, g);
            // The shift comes after the scale and is scaled with it: 156 * 0.06 * 0.62 moves the
            // highlight about 5.8 px towards the tip.
            c.Save(); c.Scale(0.62f); c.Translate(0, -size * 0.06f);
            using var hl = Linear(new SKPoint(0, -size * 0.3f), new SKPoint(0, size * 0.2f), C(0xFFFFFF, 200), C(0xFFFFFF, 0));
            c.DrawPath(path, hl);
            c.Restore();
            using var shade = Stroke(C(0xB4B4C0), 5);
            c.Save(); c.Scale(0.93f); c.DrawPath(path, shade); c.Restore();
        }
        return bmp;
    }

    /// <summary>
    /// Draws one frame of a receptor. The state picks the scale, the glow and the body colours,
    /// while frame and frames give only the progress through the animation.
    /// </summary>
    static SKBitmap Receptor(float rot, string state, int frame, int frames)
    {
        int s = ReceptorSize;
        var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        c.Translate(s / 2f, s / 2f);
        // Runs from 0 on the first frame to 1 on the last: 0, 0.33, 0.67, 1 for four frames. A
        // single frame counts as finished, which also avoids dividing by zero.
        float t = frames <= 1 ? 1 : frame / (float)(frames - 1);
        // Pressed eases from 0.9 to 0.84 and is there by the third of four frames, as t * 1.5 is
        // capped at 1. Activated starts large and settles: 1.12, 1.08, 1.04, 1.
        float scale = state switch
        {
            "pressed" => 0.9f - 0.06f * MathF.Sin(MathF.Min(1, t * 1.5f) * MathF.PI / 2),
            "activated" => 1.12f - 0.12f * t,
            _ => 1f,
        };
        // The glow is drawn before the scale is set, so it does not shrink with the arrow, and
        // before the arrow, so it shows only around it. Its alpha falls from 230 on the first
        // frame to 80 on the last.
        if (state == "activated")
        {
            using var glow = Glow(C(0xFFFFFF, (byte)(230 - 150 * t)), 14 + 6 * t);
            c.DrawCircle(0, 0, s * 0.36f, glow);
        }
        c.RotateDegrees(rot);
        c.Scale(scale);
        // Built from ArrowSize, not ReceptorSize, so that a note's arrow and the receptor have the
        // same shape and size at scale 1.
        using var path = ArrowPath(ArrowSize * 0.84f);
        using var o = Stroke(Ink, 14);
        // The stroke is centred on the edge and the fill drawn next covers its inner half, which
        // leaves 7 px of ink outside.
        c.DrawPath(path, o);
        switch (state)
        {
            case "normal":
            {
                // The stops at -60 and 60 match the arrow's reach of about 60 px from tip to tail.
                using var g = Linear(new SKPoint(0, -60), new SKPoint(0, 60), C(0xA8A8B6), C(0x80808E));
                c.DrawPath(path, g);
                using var inner = Stroke(C(0x6A6A78), 6);
                c.Save(); c.Scale(0.6f); c.DrawPath(path, inner); c.Restore();
                break;
            }
            case "pressed":
            {
                using var g = Linear(new SKPoint(0, -60), new SKPoint(0, 60), C(0xB8B8C4), C(0x8C8C9A));
                c.DrawPath(path, g);
                using var inner = Stroke(C(0x5E5E6C), 8);
                c.Save(); c.Scale(0.62f); c.DrawPath(path, inner); c.Restore();
                break;
            }
            // Takes "activated", and also any state name not listed above; such a name would get
            // this bright body at scale 1 with no glow.
            default:
            {
                using var g = Linear(new SKPoint(0, -60), new SKPoint(0, 60), C(0xFFFFFF), C(0xF0F0F6));
                c.DrawPath(path, g);
                using var rim = Stroke(C(0xFFFFFF), 5);
                // At 1.08 the rim falls outside the fill, on the ink band, and reads as a light
                // edge.
                c.Save(); c.Scale(1.08f); c.DrawPath(path, rim); c.Restore();
                break;
            }
        }
        return bmp;
    }

    /// <summary>
    /// Draws the stretch of a held note or its rounded end. Both use the same width and body
    /// position, so an end continues a piece without a step.
    /// </summary>
    static SKBitmap Hold(bool end, bool outline)
    {
        int w = 56, h = 64;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The body takes x 8 to 48 of the 56 px, leaving 8 px on each side for the outline, which
        // needs 5.
        float bx = 8, bw = 40;
        using var body = new SKPath();
        if (end)
        {
            body.MoveTo(bx, 0); body.LineTo(bx + bw, 0); body.LineTo(bx + bw, h - 26);
            // The end's sides run straight to y 38 and curve in to y 58; the 6 px left below hold
            // the outer half of the 10 px outline.
            body.QuadTo(bx + bw, h - 6, bx + bw / 2, h - 6); body.QuadTo(bx, h - 6, bx, h - 26); body.Close();
        }
        else body.AddRect(new SKRect(bx, 0, bx + bw, h));
        if (outline)
        {
            using var o = Stroke(Ink, 10, SKStrokeCap.Butt);
            c.Save(); c.ClipRect(new SKRect(0, end ? 0 : 0, w, h));
            using var edges = new SKPath();
            // Starting 10 px above the picture and, for a piece, ending 10 px below it keeps the
            // line ends out of sight, so stacked pieces show unbroken sides and no crossbar.
            edges.MoveTo(bx, -10); edges.LineTo(bx, end ? h - 26 : h + 10);
            // The end is a single line down the left, round the bottom and up the right. A piece
            // has two separate sides, hence the MoveTo for the second.
            if (end) { edges.QuadTo(bx, h - 6, bx + bw / 2, h - 6); edges.QuadTo(bx + bw, h - 6, bx + bw, h - 26); }
            else { edges.MoveTo(bx + bw, -10); }
            // Shared by both shapes: it finishes the end's right side upwards to -10 and draws the
            // piece's right side downwards to 74.
            edges.LineTo(bx + bw, end ? -10 : h + 10);
            c.DrawPath(edges, o);
            c.Restore();
        }
        else
        {
            // The shading changes only from side to side, so no seam shows where one piece meets
            // the next.
            using var g = Linear(new SKPoint(bx, 0), new SKPoint(bx + bw, 0), C(0xD4D4DC), C(0xFFFFFF), C(0xFFFFFF), C(0xC8C8D2));
            c.DrawPath(body, g);
        }
        return bmp;
    }

    /// <summary>
    /// Draws a rating word in layers from back to front: shadow, ink, coloured rim, gradient,
    /// shine. The order matters, because each later layer covers the inner part of the one before.
    /// </summary>
    static SKBitmap Word(string text, SKColor top, SKColor bottom, SKColor rim, float skew, int seed, bool sparkles)
    {
        int w = 420, h = 170;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var font = Font(BoldOblique, 118);
        using var path = TextPath(text, font, w / 2f, 128);
        c.Save();
        // Turns the canvas about the picture's centre; skew is an angle in degrees, and a negative
        // one lifts the right end of the word.
        c.Translate(w / 2f, h / 2f); c.RotateDegrees(skew); c.Translate(-w / 2f, -h / 2f);
        using (var shadow = Stroke(C(0x000000, 90), 22)) { c.Save(); c.Translate(5, 7); c.DrawPath(path, shadow); c.Restore(); }
        // The 20 px ink reaches 10 px beyond the letters and the 8 px rim 4 px, so 6 px of ink
        // stay visible around the rim.
        using (var o = Stroke(Ink, 20)) c.DrawPath(path, o);
        using (var r = Stroke(rim, 8)) c.DrawPath(path, r);
        using (var g = Linear(new SKPoint(0, 40), new SKPoint(0, 130), top, bottom)) c.DrawPath(path, g);
        using (var shine = Linear(new SKPoint(0, 40), new SKPoint(0, 85), C(0xFFFFFF, 150), C(0xFFFFFF, 0)))
        {
            // The clip ends at y 84, just before the shine fades out at 85, so the cut leaves no
            // visible edge.
            c.Save(); c.ClipRect(new SKRect(0, 0, w, 84)); c.DrawPath(path, shine); c.Restore();
        }
        // Ends the tilt, so the sparkles below are placed in plain picture coordinates.
        c.Restore();
        if (sparkles)
        {
            // A fixed seed gives the same stars on each run. The seed has no effect on a word
            // drawn without sparkles.
            var rng = new Rng((ulong)seed);
            using var sp = Fill(C(0xFFFFFF));
            using var spO = Stroke(Ink, 4);
            for (int i = 0; i < 4; i++)
            {
                // Even stars go to the left margin (x 24 to 70) and odd ones to the right (350 to
                // 396). The draws come in the order x, y, r, and changing that order changes the
                // picture.
                float x = i % 2 == 0 ? rng.Range(24, 70) : rng.Range(w - 70, w - 24), y = rng.Range(20, h - 30), r = rng.Range(10, 18);
                using var st = Star(x, y, r, r * 0.3f, 4);
                c.DrawPath(st, spO); c.DrawPath(st, sp);
            }
        }
        return bmp;
    }

    /// <summary>
    /// The digits share one picture size and one baseline, so a number set from them keeps an even
    /// height and spacing.
    /// </summary>
    static SKBitmap Digit(int d)
    {
        int w = 96, h = 120;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var font = Font(Bold, 110);
        using var path = TextPath(d.ToString(), font, w / 2f, 100);
        using (var o = Stroke(Ink, 16)) c.DrawPath(path, o);
        using (var g = Linear(new SKPoint(0, 22), new SKPoint(0, 100), C(0xFFFFFF), C(0xD8D8E2))) c.DrawPath(path, g);
        using (var r = Stroke(C(0xFFFFFF), 2)) c.DrawPath(path, r);
        return bmp;
    }

    static SKBitmap HealthFrame()
    {
        int w = 640, h = 40;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var outer = RoundRect(2, 2, w - 4, h - 4, 18);
        // This window is 620 by 20 px, exactly the size HealthFill draws; change the two together.
        using var inner = RoundRect(10, 10, w - 20, h - 20, 10);
        using var ring = new SKPath();
        // Under the even-odd rule the area inside both outlines counts as outside, so the middle
        // stays transparent and the fill can show through the frame.
        ring.AddPath(outer); ring.AddPath(inner); ring.FillType = SKPathFillType.EvenOdd;
        using (var g = Linear(new SKPoint(0, 0), new SKPoint(0, h), C(0x4A4458), C(0x15121C))) c.DrawPath(ring, g);
        using (var hl = Stroke(C(0xFFFFFF, 90), 2)) c.DrawRoundRect(new SKRect(4, 4, w - 4, h / 2f), 14, 14, hl);
        using (var inl = Stroke(Ink, 2)) c.DrawPath(inner, inl);
        return bmp;
    }

    static SKBitmap HealthFill()
    {
        int w = 620, h = 20;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var g = Linear(new SKPoint(0, 0), new SKPoint(0, h), C(0xFFFFFF), C(0xFFFFFF), C(0xD0D0D8));
        // Covers the whole picture with square corners.
        c.DrawRect(0, 0, w, h, g);
        using var shine = Fill(C(0xFFFFFF));
        c.DrawRect(0, 3, w, 4, shine);
        return bmp;
    }

    // ---- title and menus ----

    /// <summary>The lark emblem: a small bird with a swept crest perched on an eighth note.</summary>
    public static void DrawLark(SKCanvas c, float x, float y, float s, SKColor body, SKColor accent)
    {
        c.Save();
        c.Translate(x, y);
        // The pens scale with the drawing, and (x, y) is the drawing's origin, not its centre. At
        // (108, 150) and scale 1.25, the span of x -56 to 86 becomes 38 to 215.5.
        c.Scale(s);
        using var ink = Stroke(Ink, 6);
        // Eighth note the bird sits on.
        using (var stem = Stroke(Ink, 16)) c.DrawLine(40, 10, 40, 120, stem);
        // The 8-unit accent over the 16-unit ink leaves 4 units of ink on each side of the stem.
        using (var stemF = Stroke(accent, 8)) c.DrawLine(40, 10, 40, 120, stemF);
        using var head = new SKPath();
        head.AddOval(new SKRect(-2, 106, 46, 140));
        // The shapes that have an outline get the ink first and the fill second, which hides the
        // inner half of the stroke and leaves 3 units outside.
        using (var hf = Fill(accent)) { c.DrawPath(head, ink); c.DrawPath(head, hf); }
        using var flag = new SKPath();
        flag.MoveTo(40, 10); flag.CubicTo(70, 26, 86, 44, 70, 76); flag.CubicTo(74, 50, 60, 40, 40, 36); flag.Close();
        using (var ff = Fill(accent)) { c.DrawPath(flag, ink); c.DrawPath(flag, ff); }
        // Bird body.
        using var bird = new SKPath();
        bird.MoveTo(-30, 4);
        bird.CubicTo(-20, -36, 30, -44, 46, -14);
        bird.LineTo(70, -20); bird.LineTo(50, -4);
        bird.CubicTo(52, 14, 30, 22, 6, 18);
        bird.LineTo(-56, 30); bird.LineTo(-34, 10);
        bird.Close();
        // The bird comes after the note, so its body covers the parts of the note that it
        // overlaps.
        using (var bf = Linear(new SKPoint(0, -40), new SKPoint(0, 20), Lighter(body, 0.2f), body)) { c.DrawPath(bird, ink); c.DrawPath(bird, bf); }
        using var crest = new SKPath();
        // Both plumes are closed figures in one path, so the inking and filling below treat them
        // as one shape, with no outline of one laid over the fill of the other.
        crest.MoveTo(16, -34); crest.QuadTo(0, -64, -12, -70); crest.QuadTo(14, -58, 28, -36); crest.Close();
        crest.MoveTo(26, -34); crest.QuadTo(22, -60, 14, -72); crest.QuadTo(34, -58, 34, -32); crest.Close();
        using (var cf = Fill(body)) { c.DrawPath(crest, ink); c.DrawPath(crest, cf); }
        using var wing = new SKPath();
        wing.MoveTo(-10, -2); wing.QuadTo(10, -20, 30, -6); wing.QuadTo(10, 10, -10, -2); wing.Close();
        // The wing gets no ink, so it reads as shading on the body and not as a separate part.
        using (var wf = Fill(Darker(body, 0.2f))) c.DrawPath(wing, wf);
        using (var eye = Fill(Ink)) c.DrawCircle(32, -18, 4.5f, eye);
        using (var eh = Fill(C(0xFFFFFF))) c.DrawCircle(33.5f, -19.5f, 1.6f, eh);
        c.Restore();
    }

    static SKBitmap Logo()
    {
        int w = 1100, h = 380;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Sound rings behind the word.
        for (int i = 0; i < 4; i++)
        {
            // The rings grow and fade outwards, with alphas 70, 55, 40 and 25.
            using var ring = Stroke(C(0xFFFFFF, (byte)(70 - i * 15)), 6);
            c.DrawOval(new SKRect(200 - i * 40, 70 - i * 22, 1040 + i * 40, 330 + i * 22), ring);
        }
        // The size starts at 186 and falls in steps of 4 until the word is at most 830 px wide.
        // Centred on x 640, it then begins no further left than 225, clear of the lark, which ends
        // near 216. The path must be made after the loop to use the final size.
        using var font = Font(BoldOblique, 186);
        while (font.MeasureText("Tunelark") > 830) font.Size -= 4;
        using var path = TextPath("Tunelark", font, 640, 262);
        using (var sh = Stroke(C(0x000000, 110), 34)) { c.Save(); c.Translate(8, 12); c.DrawPath(path, sh); c.Restore(); }
        using (var o = Stroke(Ink, 30)) c.DrawPath(path, o);
        using (var rim = Stroke(C(0x39D2F0), 12)) c.DrawPath(path, rim);
        using (var g = Linear(new SKPoint(0, 120), new SKPoint(0, 280), C(0xFFE680), C(0xFFA42E), C(0xF2576B))) c.DrawPath(path, g);
        using (var shine = Linear(new SKPoint(0, 120), new SKPoint(0, 190), C(0xFFFFFF, 170), C(0xFFFFFF, 0)))
        {
            // Stops the shine at y 186, shortly before its gradient reaches zero at 190.
            c.Save(); c.ClipRect(new SKRect(0, 0, w, 186)); c.DrawPath(path, shine); c.Restore();
        }
        DrawLark(c, 108, 150, 1.25f, C(0x2E4FA8), C(0x39D2F0));
        // Tagline bar.
        using var bar = RoundRect(380, 300, 520, 52, 26);
        // The bar is centred on x 640 like the word above it: 380 + 520 / 2.
        using (var bo = Stroke(Ink, 8)) c.DrawPath(bar, bo);
        using (var bf = Linear(new SKPoint(0, 300), new SKPoint(0, 352), C(0x3B2F6E), C(0x221A44))) c.DrawPath(bar, bf);
        using var tf = Font(Bold, 30);
        using var tp = Fill(C(0xFFFFFF));
        DrawCentered(c, "SING  ·  BATTLE  ·  SOAR", tf, 640, 337, tp);
        return bmp;
    }

    /// <summary>Dawn sky with hills, drifting notes and equaliser bars; every feature repeats every 1280 px so it tiles sideways.</summary>
    public static SKBitmap TitleBackground(bool dark = false, int w = 1280, int h = 720)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var top = dark ? C(0x0E0A22) : C(0x2A1D6B);
        var mid = dark ? C(0x271A4A) : C(0x8A3F9E);
        var low = dark ? C(0x4A2447) : C(0xF2895A);
        using (var sky = Linear(new SKPoint(0, 0), new SKPoint(0, h), top, mid, low)) c.DrawRect(0, 0, w, h, sky);
        // A sine with k whole cycles across the width, so its value at x = w equals that at 0. A
        // fractional k would break the join between tiles.
        float P(float x, int k) => MathF.Sin(x / w * MathF.Tau * k);
        // The light and dark versions have seeds of their own, and each comes out the same on
        // every run.
        var rng = new Rng(dark ? 77UL : 11UL);
        using (var star = Fill(C(0xFFFFFF, 160)))
            for (int i = 0; i < 70; i++)
            {
                float sx = rng.Range(0, w), sy = rng.Range(0, h * 0.5f), sr = rng.Range(0.8f, 2.4f);
                // A star near an edge is cut there; the copies one width to the left and right
                // supply the missing part on the opposite side.
                foreach (var dx in new[] { -w, 0, w }) c.DrawCircle(sx + dx, sy, sr, star);
            }
        // Sun glow.
        using (var sun = Radial(new SKPoint(w * 0.5f, h * 0.7f), h * 0.6f, C(0xFFD27A, (byte)(dark ? 40 : 150)), C(0xFFD27A, 0))) c.DrawRect(0, 0, w, h, sun);
        // Equaliser bars along the horizon: 40 bars evenly spaced across the period.
        for (int i = 0; i < 40; i++)
        {
            float x = i * w / 40f;
            // The first factor runs from 0 to 1 and the second from 0.2 to 1, so the heights stay
            // between 60 and 170 px. Multiplying x by 7 inside P gives 14 cycles, still a whole
            // number, so the pattern repeats cleanly.
            float bh = 60 + 110 * (0.5f + 0.5f * P(x, 3)) * (0.6f + 0.4f * P(x * 7 + 100, 2));
            using var bar = Linear(new SKPoint(0, h * 0.74f - bh), new SKPoint(0, h * 0.74f), C(0xFFFFFF, (byte)(dark ? 30 : 60)), C(0xFFFFFF, 0));
            // At the default width each bar has 32 px and draws 20 of them, with 6 px free on
            // either side.
            c.DrawRoundRect(new SKRect(x + 6, h * 0.74f - bh, x + w / 40f - 6, h * 0.74f), 6, 6, bar);
        }
        // Fills everything below a wavy line made of two sines. Both k1 and k2 must be whole
        // numbers, or the hill would end at another height than it began.
        void Hills(float baseY, float amp, int k1, int k2, float phase, SKColor col)
        {
            using var path = new SKPath();
            path.MoveTo(0, h);
            // The step of 8 has to divide the width for the last point to land on the right edge,
            // as it does for 1280 with 160 steps.
            for (int x = 0; x <= w; x += 8)
            {
                float y = baseY + amp * (0.6f * MathF.Sin((x / (float)w * k1 + phase) * MathF.Tau) + 0.4f * MathF.Sin((x / (float)w * k2 + phase * 2) * MathF.Tau));
                path.LineTo(x, y);
            }
            path.LineTo(w, h); path.Close();
            using var f = Fill(col);
            c.DrawPath(path, f);
        }
        // Back to front: each later range sits lower and is darker, and covers the foot of the one
        // before.
        Hills(h * 0.72f, 28, 2, 5, 0.1f, dark ? C(0x1F1438) : C(0x5B2D7A));
        Hills(h * 0.8f, 22, 3, 7, 0.4f, dark ? C(0x160E2A) : C(0x3E1E5E));
        Hills(h * 0.9f, 16, 1, 4, 0.7f, dark ? C(0x0D0819) : C(0x26123F));
        // Drifting notes, each drawn also one period to either side so the seams match.
        var nr = new Rng(dark ? 91UL : 23UL);
        using var font = Font(Sans, 48);
        for (int i = 0; i < 14; i++)
        {
            // The position, size, glyph and alpha come from one random sequence, so adding or
            // reordering a draw changes the notes that follow.
            float x = nr.Range(0, w), y = nr.Range(60, h * 0.6f), s = nr.Range(30, 64);
            string glyph = nr.Int(2) == 0 ? "♪" : "♫";
            using var f = Font(Sans, s);
            using var paint = Fill(C(0xFFFFFF, (byte)nr.Range(40, 110)));
            foreach (var dx in new[] { -w, 0, w }) c.DrawText(glyph, x + dx, y, SKTextAlign.Center, f, paint);
        }
        return bmp;
    }

    static SKBitmap TitleButton(string label, string icon, SKColor col)
    {
        int w = 440, h = 100;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var shape = new SKPath();
        // A slanted box: the bottom edge is shifted 20 px to the left of the top one.
        shape.MoveTo(34, 8); shape.LineTo(w - 14, 8); shape.LineTo(w - 34, h - 10); shape.LineTo(14, h - 10); shape.Close();
        using (var sh = Fill(C(0x000000, 90))) { c.Save(); c.Translate(6, 6); c.DrawPath(shape, sh); c.Restore(); }
        using (var o = Stroke(Ink, 10)) c.DrawPath(shape, o);
        using (var g = Linear(new SKPoint(0, 8), new SKPoint(0, h - 10), Lighter(col, 0.25f), Darker(col, 0.2f))) c.DrawPath(shape, g);
        using (var hl = Stroke(C(0xFFFFFF, 120), 3)) c.DrawLine(38, 15, w - 22, 15, hl);
        // The disc spans x 36 to 92, which sets where the label's room begins.
        using (var disc = Fill(Ink)) c.DrawCircle(64, h / 2f - 1, 28, disc);
        using var iconF = Font(Bold, 34);
        using var white = Fill(C(0xFFFFFF));
        DrawCentered(c, icon, iconF, 64, h / 2f + 11, white);
        using var font = Font(BoldOblique, 46);
        // A long label shrinks to the room between the icon's disc and the right edge (shorter ones keep 46 px).
        const float room = 300;
        float width = font.MeasureText(label);
        // Text width grows in proportion to font size, so one step is enough: a label 360 px wide
        // at 46 becomes 46 * 300 / 360 = 38.3.
        if (width > room) font.Size = 46 * room / width;
        // Centred on x 254, a label of the full 300 px runs from 104 to 404, which is 12 px clear
        // of the disc.
        using var tp = TextPath(label, font, w / 2f + 34, h / 2f + 16);
        using (var to = Stroke(Ink, 9)) c.DrawPath(tp, to);
        c.DrawPath(tp, white);
        return bmp;
    }

    /// <summary>
    /// Draws a panel meant to be stretched. The width of its fixed border is not known here;
    /// WriteAll passes it to Save, so a new corner radius may need a new border there.
    /// </summary>
    static SKBitmap NineSlice(int w, int h, int r, SKColor top, SKColor bottom, SKColor edge, bool inset = false)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The 3 px margin holds the outer 2 px of the edge stroke.
        var rect = new SKRect(3, 3, w - 3, h - 3);
        using (var g = Linear(new SKPoint(0, 0), new SKPoint(0, h), top, bottom)) c.DrawRoundRect(rect, r, r, g);
        using (var o = Stroke(edge, 4)) c.DrawRoundRect(rect, r, r, o);
        // The highlight lies 4 px further in and its radius is 4 smaller, so both corners curve
        // about the same centre. An inset panel gets a fainter one, alpha 30 instead of 80.
        using (var hl = Stroke(C(0xFFFFFF, (byte)(inset ? 30 : 80)), 2)) c.DrawRoundRect(new SKRect(7, 7, w - 7, h - 7), r - 4, r - 4, hl);
        return bmp;
    }

    static SKBitmap Toggle(bool on)
    {
        int w = 104, h = 52;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var rect = new SKRect(3, 3, w - 3, h - 3);
        using (var g = Linear(new SKPoint(0, 0), new SKPoint(0, h), on ? C(0x5BE08A) : C(0x5A5468), on ? C(0x2E9E5A) : C(0x3A3448))) c.DrawRoundRect(rect, h / 2f, h / 2f, g);
        using (var o = Stroke(Ink, 4)) c.DrawRoundRect(rect, h / 2f, h / 2f, o);
        // The knob's centre is at x 78 when on and 26 when off, half the height from its end, so
        // it sits inside the round cap.
        float kx = on ? w - h / 2f : h / 2f;
        using (var k = Radial(new SKPoint(kx - 5, h / 2f - 7), 26, C(0xFFFFFF), C(0xD8D6E2))) c.DrawCircle(kx, h / 2f, h / 2f - 8, k);
        using (var ko = Stroke(Ink, 3)) c.DrawCircle(kx, h / 2f, h / 2f - 8, ko);
        using var f = Font(Bold, 15);
        using var tp = Fill(C(0xFFFFFF, 220));
        // The label goes on the side that the knob leaves free: x 32 for ON and 70 for OFF.
        DrawCentered(c, on ? "ON" : "OFF", f, on ? 32 : w - 34, h / 2f + 6, tp);
        return bmp;
    }

    static SKBitmap TextBanner(string text, int w, int h, float size, SKColor top, SKColor bottom)
    {
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using var font = Font(BoldOblique, size);
        // The baseline lies 0.36 of the font size below the middle, which centres capitals by eye:
        // 70 + 37.4 = 107.4 for "PAUSED". The outline and gradient follow the size too, so a new
        // size needs no other change.
        using var path = TextPath(text, font, w / 2f, h * 0.5f + size * 0.36f);
        using (var o = Stroke(Ink, size * 0.16f)) c.DrawPath(path, o);
        using (var g = Linear(new SKPoint(0, h * 0.5f - size * 0.4f), new SKPoint(0, h * 0.5f + size * 0.4f), top, bottom)) c.DrawPath(path, g);
        return bmp;
    }

    static SKBitmap RestartButton()
    {
        int w = 360, h = 110;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The larger margin at the bottom leaves room for the shadow, which is shifted down and to
        // the right.
        var rect = new SKRect(6, 6, w - 6, h - 10);
        using (var sh = Fill(C(0x000000, 100))) c.DrawRoundRect(new SKRect(12, 14, w - 2, h - 2), 26, 26, sh);
        using (var g = Linear(new SKPoint(0, 6), new SKPoint(0, h - 10), C(0x55E3FF), C(0x2474C8))) c.DrawRoundRect(rect, 26, 26, g);
        using (var o = Stroke(Ink, 7)) c.DrawRoundRect(rect, 26, 26, o);
        // Circular retry arrow.
        using var arc = new SKPath();
        // Angles run clockwise from the right. Starting at -60 and sweeping 290 degrees leaves a
        // gap of 70 at the top, and the arrowhead below sits over the arc's starting point near
        // (70, 32).
        arc.AddArc(new SKRect(30, 28, 84, 82), -60, 290);
        using (var ao = Stroke(Ink, 14)) c.DrawPath(arc, ao);
        using (var af = Stroke(C(0xFFFFFF), 7)) c.DrawPath(arc, af);
        using var head = new SKPath();
        head.MoveTo(70, 18); head.LineTo(92, 38); head.LineTo(64, 46); head.Close();
        using (var ho = Stroke(Ink, 5)) c.DrawPath(head, ho);
        using (var hf = Fill(C(0xFFFFFF))) c.DrawPath(head, hf);
        using var font = Font(BoldOblique, 52);
        using var tp = TextPath("RETRY", font, 220, 72);
        using (var to = Stroke(Ink, 9)) c.DrawPath(tp, to);
        using (var tf = Fill(C(0xFFFFFF))) c.DrawPath(tp, tf);
        return bmp;
    }

    /// <summary>
    /// Draws the interface pictures into the "ui" folder and then lists them. The file names and
    /// the picture sizes end up in ui.json, so both are part of what readers of that listing depend
    /// on.
    /// </summary>
    public static void WriteAll(string assetsDir)
    {
        // The list is static, so a second call in the same process would otherwise list each
        // picture twice.
        Entries.Clear();
        var ui = Path.Combine(assetsDir, "ui");
        Directory.CreateDirectory(ui);
        for (int i = 0; i < 4; i++)
        {
            using (var a = Arrow(LaneRot[i], false)) Save(a, ui, $"arrow-{Lanes[i]}.png");
            using (var o = Arrow(LaneRot[i], true)) Save(o, ui, $"arrow-{Lanes[i]}-outline.png");
            // The normal state has no animation, so it is drawn as a single frame.
            using (var n = Receptor(LaneRot[i], "normal", 0, 1)) Save(n, ui, $"receptor-{Lanes[i]}-normal.png");
            for (int f = 0; f < 4; f++)
                using (var p = Receptor(LaneRot[i], "pressed", f, 4)) Save(p, ui, $"receptor-{Lanes[i]}-pressed-{f}.png");
            for (int f = 0; f < 4; f++)
                using (var p = Receptor(LaneRot[i], "activated", f, 4)) Save(p, ui, $"receptor-{Lanes[i]}-activated-{f}.png");
        }
        using (var b = Hold(false, false)) Save(b, ui, "hold-piece.png");
        using (var b = Hold(true, false)) Save(b, ui, "hold-end.png");
        using (var b = Hold(false, true)) Save(b, ui, "hold-piece-outline.png");
        using (var b = Hold(true, true)) Save(b, ui, "hold-end-outline.png");

        using (var b = Word("Sick!", C(0xFFF27A), C(0xFF4FD8), C(0x39D2F0), -6, 1, true)) Save(b, ui, "rating-sick.png");
        using (var b = Word("Good", C(0xD8FF7A), C(0x3FC26A), C(0xFFFFFF), -4, 2, false)) Save(b, ui, "rating-good.png");
        using (var b = Word("Bad", C(0xFFC27A), C(0xE0503A), C(0x5A2A20), -2, 3, false)) Save(b, ui, "rating-bad.png");
        using (var b = Word("Shit", C(0xB89A7A), C(0x6A4A36), C(0x3A2A20), 3, 4, false)) Save(b, ui, "rating-shit.png");
        for (int d = 0; d < 10; d++) using (var b = Digit(d)) Save(b, ui, $"combo-{d}.png");
        using (var b = HealthFrame()) Save(b, ui, "healthbar.png");
        using (var b = HealthFill()) Save(b, ui, "healthbar-fill.png");

        using (var b = Logo()) Save(b, ui, "title-logo.png");
        using (var b = TitleBackground()) Save(b, ui, "title-background.png");
        using (var b = TitleButton("PLAY", "▶", C(0xF2A22E))) Save(b, ui, "title-button-play.png");
        using (var b = TitleButton("OPTIONS", "⚙", C(0x3FA8E0))) Save(b, ui, "title-button-options.png");
        using (var b = TitleButton("EDITORS", "✎", C(0x8A5AD8))) Save(b, ui, "title-button-editors.png");
        using (var b = TitleButton("CALIBRATE", "◎", C(0x3FC27A))) Save(b, ui, "title-button-calibrate.png");
        using (var b = TitleButton("REPLAYS", "↺", C(0xD8609E))) Save(b, ui, "title-button-replays.png");
        using (var b = TitleButton("MOD PORTAL", "⇩", C(0x2EB8A8))) Save(b, ui, "title-button-mods.png");
        using (var b = TitleButton("QUIT", "✕", C(0xE0505A))) Save(b, ui, "title-button-quit.png");
        using (var b = MenuBackground(false)) Save(b, ui, "menu-background.png");
        using (var b = MenuBackground(true)) Save(b, ui, "menu-background-dark.png");

        // The last argument of Save is the border that stays unstretched; the pictures above leave
        // it out and are listed without one.
        using (var b = NineSlice(96, 48, 14, C(0x5A4A9A), C(0x35286A), Ink)) Save(b, ui, "button.png", 16);
        using (var b = NineSlice(96, 48, 14, C(0x7A6ACA), C(0x4A3A8A), C(0xFFFFFF))) Save(b, ui, "button-hover.png", 16);
        using (var b = NineSlice(96, 96, 18, C(0x2A2244, 235), C(0x1A142E, 235), C(0x6A5AAA), true)) Save(b, ui, "panel.png", 16);
        // A border of 8 at the top and bottom uses up all 16 px of the height, so only the length
        // of the track has a middle part to stretch.
        using (var b = NineSlice(256, 16, 8, C(0x1A142E), C(0x3A3058), Ink, true)) Save(b, ui, "slider-track.png", 8);
        using (var b = NineSlice(256, 16, 8, C(0x7AE0FF), C(0x2A90D0), Ink)) Save(b, ui, "slider-fill.png", 8);
        using (var b = Knob()) Save(b, ui, "slider-knob.png");
        using (var b = Toggle(false)) Save(b, ui, "toggle-off.png");
        using (var b = Toggle(true)) Save(b, ui, "toggle-on.png");
        using (var b = TextBanner("PAUSED", 520, 140, 104, C(0xFFFFFF), C(0xB8B4D8))) Save(b, ui, "pause-title.png");
        using (var b = TextBanner("Out of breath!", 760, 140, 92, C(0xFFB0C0), C(0xC83A5A))) Save(b, ui, "death-title.png");
        using (var b = RestartButton()) Save(b, ui, "death-restart.png");
        using (var b = DefaultCover()) Save(b, ui, "default-cover.png");

        // Has to come last, as it lists just the pictures saved so far.
        WriteUiJson(ui);
    }

    static SKBitmap Knob()
    {
        var bmp = NewBitmap(44, 44);
        using var c = new SKCanvas(bmp);
        using (var k = Radial(new SKPoint(16, 14), 30, C(0xFFFFFF), C(0xC8C4D8))) c.DrawCircle(22, 22, 18, k);
        // The radius of 18 plus half the stroke is 20, which leaves 2 px free inside the 44 px
        // picture.
        using (var o = Stroke(Ink, 4)) c.DrawCircle(22, 22, 18, o);
        using (var d = Fill(C(0x39D2F0))) c.DrawCircle(22, 22, 6, d);
        return bmp;
    }

    static SKBitmap MenuBackground(bool dark)
    {
        int w = 1280, h = 720;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var g = Linear(new SKPoint(0, 0), new SKPoint(w, h), dark ? C(0x120E24) : C(0x3A2A8A), dark ? C(0x2A1838) : C(0xE0607A))) c.DrawRect(0, 0, w, h, g);
        // Diagonal stripes and soft rings for depth.
        using (var stripe = Fill(C(0xFFFFFF, (byte)(dark ? 10 : 18))))
            for (int i = -8; i < 20; i += 2)
            {
                using var p = new SKPath();
                // Each stripe moves 720 px to the left over the 720 px height, a slope of 45
                // degrees. That is why the loop runs past the right edge: the stripe for i = 18
                // starts at x 1800 but ends at 1080 to 1180, inside the picture.
                p.MoveTo(i * 100, 0); p.LineTo(i * 100 + 100, 0); p.LineTo(i * 100 - 620, h); p.LineTo(i * 100 - 720, h); p.Close();
                c.DrawPath(p, stripe);
            }
        var rng = new Rng(dark ? 5UL : 3UL);
        for (int i = 0; i < 10; i++)
        {
            // The draws run in the order alpha, pen width, x, y, radius; keep it so that the rings
            // stay where they are.
            using var ring = Stroke(C(0xFFFFFF, (byte)rng.Range(12, 34)), rng.Range(2, 8));
            c.DrawCircle(rng.Range(0, w), rng.Range(0, h), rng.Range(40, 260), ring);
        }
        // Drawn last, so it darkens the stripes and rings too. The radius is 896 px and the
        // corners are 734 px from the centre, so they stay short of the full alpha.
        using (var vig = Radial(new SKPoint(w / 2f, h / 2f), w * 0.7f, C(0x000000, 0), C(0x000000, (byte)(dark ? 170 : 90)))) c.DrawRect(0, 0, w, h, vig);
        return bmp;
    }

    public static SKBitmap DefaultCover()
    {
        int s = 512;
        var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        using (var g = Linear(new SKPoint(0, 0), new SKPoint(s, s), C(0x2A1D6B), C(0xF2895A))) c.DrawRect(0, 0, s, s, g);
        for (int i = 0; i < 6; i++)
        {
            // The alphas fall from 60 to 20 while the radii grow from 80 to 280, so the outermost
            // ring is cut by the edges of the 512 px square.
            using var ring = Stroke(C(0xFFFFFF, (byte)(60 - i * 8)), 8);
            c.DrawCircle(s / 2f, s / 2f, 80 + i * 40, ring);
        }
        DrawLark(c, 230, 250, 2.0f, C(0x2E4FA8), C(0x39D2F0));
        using var font = Font(BoldOblique, 64);
        using var tp = TextPath("Tunelark", font, s / 2f, 470);
        using (var o = Stroke(Ink, 12)) c.DrawPath(tp, o);
        using (var f = Fill(C(0xFFFFFF))) c.DrawPath(tp, f);
        return bmp;
    }

    /// <summary>
    /// Builds the listing by hand from Entries, with "\n" as its own line ending rather than the
    /// platform's.
    /// </summary>
    static void WriteUiJson(string ui)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"pixelsPerUnit\": 100,\n  \"pictures\": [\n");
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            sb.Append("    {\"file\": ").Append(Esc(e.File)).Append(", \"width\": ").Append(e.W).Append(", \"height\": ").Append(e.H);
            // The single border width is written out for all four sides; 0 becomes an explicit
            // null, so the key is present for every picture.
            if (e.Border > 0) sb.Append(", \"border\": {\"left\": ").Append(e.Border).Append(", \"top\": ").Append(e.Border).Append(", \"right\": ").Append(e.Border).Append(", \"bottom\": ").Append(e.Border).Append('}');
            else sb.Append(", \"border\": null");
            // JSON allows no comma after the last item, hence the check on the index.
            sb.Append('}').Append(i < Entries.Count - 1 ? "," : "").Append('\n');
        }
        sb.Append("  ]\n}\n");
        WriteText(Path.Combine(ui, "ui.json"), sb.ToString());
    }
}
