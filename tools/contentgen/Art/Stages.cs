// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using System.Text;
using SkiaSharp;
using static Tunelark.ContentGen.Art.Gfx;

namespace Tunelark.ContentGen.Art;

/// <summary>Layered stage pictures per song, their stage.json, song covers and the story stages' extra pictures.</summary>
internal static class Stages
{
    /// <summary>
    /// Shared outline colour for posts, panels, lettering and the speaker cabinets, so a change
    /// here alters the look of stages, covers and story pictures together.
    /// </summary>
    static readonly SKColor Ink = C(0x1E1A26);

    /// <summary>
    /// One picture's entry in stage.json. The drawing code does not use these numbers; they only
    /// tell the reader of the file where, how large and in which order to show the PNG.
    /// </summary>
    sealed record Layer(string File, float X, float Y, float Scale, int Order, float Parallax);

    /// <summary>
    /// Folder is both the output directory name and the key that the drawing methods compare
    /// against, so renaming one silently sends that theme into a default branch. SunY is a fraction
    /// of the sky's height, with 0 at the top. It is read only when Indoor is false, as is Near.
    /// </summary>
    sealed record Theme(
        string Folder, ulong Seed, SKColor SkyTop, SKColor SkyMid, SKColor SkyLow, SKColor Far, SKColor Near, SKColor Window,
        SKColor FloorA, SKColor FloorB, SKColor Light, SKColor Accent, bool Indoor, bool Stars, float SunY);

    /// <summary>
    /// Back seeds its generator with Seed and Mid with Seed + 1, so seeds of different themes
    /// should stay at least two apart to keep the number streams separate.
    /// </summary>
    static readonly Theme[] Themes =
    [
        new("Kindling", 101, C(0x3B2466), C(0xC0507A), C(0xFFA552), C(0x5A2F5E), C(0x2E1838), C(0xFFD27A),
            C(0x7A4A32), C(0x5A3424), C(0xFFB85A), C(0xFF7A3A), false, true, 0.78f),
        new("Overthink", 202, C(0x061521), C(0x0E3340), C(0x1C5A66), C(0x0C2A36), C(0x061A24), C(0x5AF0E0),
            C(0x1E3A48), C(0x142834), C(0x6AF2FF), C(0xFF3A6A), true, false, 0.5f),
        new("LastCall", 303, C(0x0A0618), C(0x2A0E3E), C(0x5A1A5E), C(0x1A0E2E), C(0x0C0618), C(0xFF5AD8),
            C(0x2A1A3E), C(0x1A1028), C(0xFF5AD8), C(0x39D2F0), false, true, 0.9f),
        new("Tutorial", 404, C(0xBFE6F2), C(0xE6F2E8), C(0xFFF2D8), C(0xD8C8B0), C(0xB89A7A), C(0xFFFFFF),
            C(0xC8925A), C(0xA8743E), C(0xFFF6D8), C(0x4FBF6A), true, false, 0.4f),
        new("Skyline", 505, C(0x2E6AD8), C(0x8AB8F2), C(0xFFD29A), C(0x6A7AB8), C(0x3A4478), C(0xFFF2A8),
            C(0x5A5A6E), C(0x44445A), C(0xFFF2C8), C(0xF2B630), false, false, 0.72f),
    ];

    /// <summary>
    /// Draws the five layers of a theme, records where they go and writes that theme's stage.json.
    /// The story pictures come after the loop because they are saved into the Overthink and
    /// LastCall folders that the loop creates. Covers come last and draw their own backdrop again
    /// through Back.
    /// </summary>
    public static void WriteAll(string assetsDir)
    {
        foreach (var t in Themes)
        {
            var dir = Path.Combine(assetsDir, "stages", t.Folder);
            Directory.CreateDirectory(dir);
            var layers = new List<Layer>();
            // Each bitmap is disposed before the next one is drawn. The name in the Layer must
            // match the name passed to SavePng, since stage.json refers to the picture by it. At
            // scale 2 the 1300 pixel backdrop spans 2600, close to the 2550 that the 1700 pixel
            // layers span at 1.5. The low parallax of 0.25 goes with the farthest layer.
            using (var b = Back(t)) { SavePng(b, Path.Combine(dir, "back.png")); layers.Add(new("back.png", 0f, 1.5f, 2.0f, -40, 0.25f)); }
            using (var b = Mid(t)) { SavePng(b, Path.Combine(dir, "mid.png")); layers.Add(new("mid.png", 0f, -0.2f, 1.5f, -30, 0.55f)); }
            // The floor has y -4.6 and the lights have y 4.6, so positive y points up here, unlike
            // the pixel coordinates inside the bitmaps, where y grows downwards.
            using (var b = Floor(t)) { SavePng(b, Path.Combine(dir, "floor.png")); layers.Add(new("floor.png", 0f, -4.6f, 1.5f, -20, 1.0f)); }
            using (var b = Speakers(t)) { SavePng(b, Path.Combine(dir, "speakers.png")); layers.Add(new("speakers.png", 0f, -2.05f, 1.0f, -10, 1.0f)); }
            using (var b = Front(t)) { SavePng(b, Path.Combine(dir, "lights.png")); layers.Add(new("lights.png", 0f, 4.6f, 1.5f, 20, 1.15f)); }
            WriteStageJson(Path.Combine(dir, "stage.json"), layers);
        }
        // These pictures are saved beside the stage layers but are not added to the layer list, so
        // stage.json does not mention them.
        var over = Path.Combine(assetsDir, "stages", "Overthink");
        using (var b = ErrorOverlay()) SavePng(b, Path.Combine(over, "error-overlay.png"));
        var last = Path.Combine(assetsDir, "stages", "LastCall");
        using (var b = CallIncoming()) SavePng(b, Path.Combine(last, "call-incoming.png"));
        using (var b = CallWindow(false)) SavePng(b, Path.Combine(last, "call-window.png"));
        using (var b = CallWindow(true)) SavePng(b, Path.Combine(last, "call-window-glitch.png"));
        using (var b = CallEnded()) SavePng(b, Path.Combine(last, "call-ended.png"));
        foreach (var t in Themes)
            using (var b = Cover(t)) SavePng(b, Path.Combine(assetsDir, "songs", t.Folder, "cover.png"));
    }

    /// <summary>
    /// Builds the JSON by hand, one layer per line in list order. File names go through Esc and
    /// fractional numbers through F, while Order is a plain integer. An empty list still gives a
    /// valid object with an empty array.
    /// </summary>
    static void WriteStageJson(string path, List<Layer> layers)
    {
        var sb = new StringBuilder();
        sb.Append("{\"layers\":[\n");
        for (int i = 0; i < layers.Count; i++)
        {
            // The comma follows an entry only while another comes after it, because JSON does not
            // allow a trailing comma. With five layers, entries 0 to 3 get one and entry 4 does
            // not.
            var l = layers[i];
            sb.Append("  {\"file\":").Append(Esc(l.File)).Append(",\"x\":").Append(F(l.X)).Append(",\"y\":").Append(F(l.Y))
              .Append(",\"scale\":").Append(F(l.Scale)).Append(",\"order\":").Append(l.Order).Append(",\"parallax\":").Append(F(l.Parallax)).Append('}')
              .Append(i < layers.Count - 1 ? "," : "").Append('\n');
        }
        sb.Append("]}\n");
        WriteText(path, sb.ToString());
    }

    /// <summary>Sky or back wall, drawn at half resolution (shown at scale 2).</summary>
    static SKBitmap Back(Theme t)
    {
        int w = 1300, h = 760;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // One generator feeds the stars, rings, glyphs and buildings in turn, so adding or
        // removing a single draw changes everything after it. The stars alone take 360 values (120
        // times x, y and radius) before the first building is placed.
        var rng = new Rng(t.Seed);
        using (var g = Linear(new SKPoint(0, 0), new SKPoint(0, h), t.SkyTop, t.SkyMid, t.SkyLow)) c.DrawRect(0, 0, w, h, g);
        // Stars stay in the top 55 percent, down to y = 418. They are painted before the
        // buildings, which then cover any star that falls behind a roof.
        if (t.Stars)
            using (var st = Fill(C(0xFFFFFF, 170)))
                for (int i = 0; i < 120; i++) c.DrawCircle(rng.Range(0, w), rng.Range(0, h * 0.55f), rng.Range(0.6f, 2f), st);
        if (t.Indoor)
        {
            // Back wall panels with soft wash lights.
            using var panel = Stroke(Darker(t.Far, 0.25f), 6);
            // Gives ten panel lines, at x = 0, 130 and so on up to 1170.
            for (int x = 0; x < w; x += 130) c.DrawLine(x, 0, x, h, panel);
            for (int i = 0; i < 4; i++)
            {
                // The four lights are centred at x = 160, 490, 820 and 1150. With a radius of 260
                // and a spacing of 330 neighbouring pools overlap, and fading to alpha 0 leaves no
                // hard rim even though the whole canvas is painted.
                using var wash = Radial(new SKPoint(160 + i * 330, h * 0.3f), 260, t.Light.WithAlpha(70), t.Light.WithAlpha(0));
                c.DrawRect(0, 0, w, h, wash);
            }
            // Another indoor theme would take the else branch and get the rings and glyphs unless
            // it is given a case of its own here.
            if (t.Folder == "Tutorial")
            {
                // Tall windows with daylight and a mirror strip.
                for (int i = 0; i < 3; i++)
                {
                    // Windows start at x = 180, 560 and 940. The corner radius of 110 is half the
                    // width of 220, which turns the short ends into full half circles.
                    float x = 180 + i * 380;
                    using var win = Linear(new SKPoint(0, 120), new SKPoint(0, 520), C(0xDFF4FF), C(0xA8D8F0));
                    c.DrawRoundRect(new SKRect(x, 110, x + 220, 520), 110, 110, win);
                    using var fr = Stroke(C(0xFFFFFF), 12);
                    c.DrawRoundRect(new SKRect(x, 110, x + 220, 520), 110, 110, fr);
                    c.DrawLine(x + 110, 110, x + 110, 520, fr);
                    c.DrawLine(x, 330, x + 220, 330, fr);
                }
                using var barre = Stroke(C(0x8A5A32), 10);
                c.DrawLine(0, 600, w, 600, barre);
            }
            else
            {
                // Overthink: looming rings of thought and drifting shapes.
                for (int i = 0; i < 7; i++)
                {
                    // The random alpha stays well under 255, so the cast to byte cannot wrap.
                    // Arguments are evaluated from left to right, so alpha, stroke width, centre
                    // and radius take their random values in that order.
                    using var ring = Stroke(t.Window.WithAlpha((byte)rng.Range(30, 80)), rng.Range(3, 10));
                    c.DrawCircle(rng.Range(100, w - 100), rng.Range(100, h - 200), rng.Range(60, 240), ring);
                }
                using var font = Font(Mono, 30);
                for (int i = 0; i < 26; i++)
                {
                    using var p = Fill(t.Window.WithAlpha((byte)rng.Range(30, 90)));
                    string[] glyphs = ["?", "!", "...", "?!", "0x0", "if", "why"];
                    c.DrawText(glyphs[rng.Int(glyphs.Length)], rng.Range(0, w), rng.Range(40, h - 160), SKTextAlign.Center, font, p);
                }
            }
        }
        else
        {
            // The glow goes down before the buildings so that it appears to come from behind them.
            // For Kindling the centre is at y = 592.8, below the roofs, and the radius of 420
            // carries the light up to about y = 173, well above them.
            using (var sun = Radial(new SKPoint(w * 0.5f, h * t.SunY), 420, t.Light.WithAlpha(170), t.Light.WithAlpha(0))) c.DrawRect(0, 0, w, h, sun);
            // LastCall gets a pale moon at a fixed place near the top right instead of a sun disc.
            // Its SunY still sets the height of the glow drawn just before.
            if (t.Folder != "LastCall")
                using (var disc = Fill(Lighter(t.Light, 0.3f).WithAlpha(230))) c.DrawCircle(w * 0.5f, h * t.SunY, 70, disc);
            else
                using (var moon = Fill(C(0xF2E8FF, 220))) c.DrawCircle(w * 0.78f, 130, 46, moon);
            // The far row must come first so that the near one overlaps it. Far roofs lie between
            // y = 251 and 391 and near roofs between 387 and 487, which leaves the far row visible
            // above. The near windows are more opaque and more often lit, which adds depth.
            Skyline(c, rng, w, h, h * 0.62f, 80, 220, t.Far, t.Window.WithAlpha(120), 0.25f);
            Skyline(c, rng, w, h, h * 0.72f, 60, 160, t.Near, t.Window.WithAlpha(200), 0.4f);
        }
        return bmp;
    }

    /// <summary>
    /// Draws one row of buildings from left to right. baseY is not the bottom of a building but the
    /// line its height is measured up from; the body itself continues down to the canvas edge.
    /// litChance is the share of windows lit on average.
    /// </summary>
    static void Skyline(SKCanvas c, Rng rng, int w, int h, float baseY, float minH, float maxH, SKColor col, SKColor win, float litChance)
    {
        // Starting at -20 and running to w + 20 keeps the row's ends outside the picture.
        float x = -20;
        while (x < w + 20)
        {
            float bw = rng.Range(50, 130), bh = rng.Range(minH, maxH);
            using var b = Fill(col);
            // The roof is at baseY - bh and the rectangle reaches exactly to h. With baseY 471.2,
            // bh 100 and h 760, the top is 371.2 and the height 388.8, which ends at 760.
            c.DrawRect(x, baseY - bh, bw, h - baseY + bh, b);
            if (rng.F() < 0.3f) c.DrawRect(x + bw * 0.4f, baseY - bh - 30, 4, 30, b);
            using var wp = Fill(win);
            // Each window slot takes one random number whether it is lit or not, so changing the
            // spacing also changes the buildings that follow. Panes are 7 wide and start before x
            // + bw - 10, which keeps them at least 3 pixels inside the right wall.
            for (float wy = baseY - bh + 12; wy < h - 10; wy += 18)
                for (float wx = x + 8; wx < x + bw - 10; wx += 14)
                    if (rng.F() < litChance) c.DrawRect(wx, wy, 7, 9, wp);
            // Neighbours overlap by up to 10 pixels or leave a gap of up to 8. The narrowest
            // building is 50 wide, so x moves on by at least 40 and the loop ends.
            x += bw + rng.Range(-10, 8);
        }
    }

    /// <summary>The middle band: stage scaffold, string lights, screens or a rail, behind the singers.</summary>
    static SKBitmap Mid(Theme t)
    {
        int w = 1700, h = 560;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Only the Overthink case draws from this generator; the other scenes have fixed layouts.
        var rng = new Rng(t.Seed + 1);
        // The default case serves Skyline, and it would also draw its rooftop for any folder name
        // that has no case here.
        switch (t.Folder)
        {
            case "Kindling":
            {
                // Wooden fence with two posts and swags of warm string lights.
                using var fence = Linear(new SKPoint(0, 360), new SKPoint(0, h), C(0x6A3A2A), C(0x3A1E18));
                c.DrawRect(0, 380, w, h - 380, fence);
                using var plank = Stroke(C(0x2A1410), 4);
                for (int x = 0; x < w; x += 46) c.DrawLine(x, 380, x, h, plank);
                using var rail = Stroke(C(0x8A5A3A), 14);
                c.DrawLine(0, 388, w, 388, rail);
                // The posts stand at x = 120 and 1580, the same points between which the string
                // lights below are hung. Move both together.
                foreach (var px in new[] { 120f, w - 120f })
                {
                    using var post = Fill(C(0x4A2A1E));
                    c.DrawRect(px - 14, 40, 28, h - 40, post);
                    using var po = Stroke(Ink, 4);
                    c.DrawRect(px - 14, 40, 28, h - 40, po);
                }
                // Two strings share the posts: three swags of about 487 pixels starting at y = 60,
                // and two swags of 730 pixels starting at y = 120. The different counts keep their
                // low points apart.
                StringLights(c, 120, w - 120, 60, 170, t.Window, 3);
                StringLights(c, 120, w - 120, 120, 240, C(0xFF8A5A), 2);
                break;
            }
            case "Overthink":
            {
                // A row of cold monitors showing noise and warnings.
                for (int i = 0; i < 6; i++)
                {
                    // Monitors start at x = 110 to 1410 and are 200 wide, so the last ends at
                    // 1610, inside the 1700 pixel band. Odd ones hang 60 pixels lower, and those
                    // are also the three that show a warning triangle.
                    float x = 110 + i * 260, y = 120 + (i % 2) * 60;
                    using var frame = Fill(C(0x0A1218));
                    c.DrawRoundRect(new SKRect(x, y, x + 200, y + 140), 10, 10, frame);
                    using var scr = Linear(new SKPoint(x, y), new SKPoint(x, y + 140), C(0x1A5A6A), C(0x0A2A36));
                    c.DrawRect(x + 10, y + 10, 180, 120, scr);
                    using var line = Stroke(t.Window.WithAlpha(140), 2);
                    // The longest line ends at x + 180, short of the screen's right edge at x +
                    // 190, so the noise stays on the glass without clipping.
                    for (int l = 0; l < 6; l++) c.DrawLine(x + 20, y + 28 + l * 16, x + 20 + rng.Range(40, 160), y + 28 + l * 16, line);
                    if (i % 2 == 1)
                    {
                        using var warn = Fill(t.Accent);
                        using var tri = new SKPath();
                        tri.MoveTo(x + 100, y + 30); tri.LineTo(x + 130, y + 100); tri.LineTo(x + 70, y + 100); tri.Close();
                        c.DrawPath(tri, warn);
                    }
                    using var stand = Fill(C(0x0A1218));
                    // The stand's height is whatever is left below the monitor, 300 pixels for the
                    // upper ones and 240 for the lower, so both kinds reach the bottom edge.
                    c.DrawRect(x + 90, y + 140, 20, h - y - 140, stand);
                }
                break;
            }
            case "LastCall":
            {
                // A big club screen with a ringing phone, framed by neon tubes.
                float x0 = w / 2f - 360, y0 = 40;
                using var frame = Fill(C(0x06040C));
                c.DrawRoundRect(new SKRect(x0, y0, x0 + 720, y0 + 400), 16, 16, frame);
                using var scr = Linear(new SKPoint(0, y0), new SKPoint(0, y0 + 400), C(0x2A0E4E), C(0x120624));
                c.DrawRect(x0 + 16, y0 + 16, 688, 368, scr);
                PhoneIcon(c, w / 2f, y0 + 200, 1.6f, t.Accent);
                for (int i = 0; i < 3; i++)
                {
                    // Alpha falls 180, 130, 80 as the waves move outwards. More than four waves
                    // would take the value below zero, and the cast to byte would wrap it to a
                    // strong colour.
                    using var wave = Stroke(t.Accent.WithAlpha((byte)(180 - i * 50)), 8);
                    // Skia measures angles clockwise from the right, so -50 with a sweep of 100 is
                    // the right-hand arc and 130 with the same sweep is its mirror on the left.
                    // The bounds grow by 40 on each side, giving radii of 110, 150 and 190 around
                    // the phone's centre.
                    c.DrawArc(new SKRect(w / 2f - 110 - i * 40, y0 + 90 - i * 40, w / 2f + 110 + i * 40, y0 + 310 + i * 40), -50, 100, false, wave);
                    c.DrawArc(new SKRect(w / 2f - 110 - i * 40, y0 + 90 - i * 40, w / 2f + 110 + i * 40, y0 + 310 + i * 40), 130, 100, false, wave);
                }
                Neon(c, new SKPoint(60, 80), new SKPoint(60, 520), t.Window);
                Neon(c, new SKPoint(w - 60, 80), new SKPoint(w - 60, 520), t.Accent);
                Neon(c, new SKPoint(200, 500), new SKPoint(w - 200, 500), t.Window);
                break;
            }
            case "Tutorial":
            {
                // Practice studio: a long mirror with a barre and plant pots.
                using var mirror = Linear(new SKPoint(0, 80), new SKPoint(w, 460), C(0xE6F6FF), C(0xB8D8E8));
                c.DrawRect(60, 80, w - 120, 380, mirror);
                using var fr = Stroke(C(0xFFFFFF), 14);
                c.DrawRect(60, 80, w - 120, 380, fr);
                using var glint = Stroke(C(0xFFFFFF, 150), 18);
                // Slanted streaks, each 100 pixels further right at the top than at the bottom.
                // They run from y = 440 up to 100, which keeps them within the mirror's 80 to 460.
                for (int i = 0; i < 5; i++) c.DrawLine(200 + i * 300, 440, 300 + i * 300, 100, glint);
                using var barre = Stroke(C(0x8A5A32), 12);
                c.DrawLine(40, 330, w - 40, 330, barre);
                foreach (var px in new[] { 140f, w - 140f })
                {
                    using var pot = Fill(C(0xC2603A));
                    c.DrawRect(px - 40, h - 120, 80, 120, pot);
                    for (int l = 0; l < 7; l++)
                    {
                        using var leaf = Fill(Mix(C(0x3F9A5A), C(0x6ACB7A), l / 7f));
                        // The origin moves to the middle of the pot's rim, where the leaf's oval
                        // has its lower tip, so turning fans the leaves out from one point. Angles
                        // run from -70 to 68 degrees in steps of 23. Save and Restore stop one
                        // leaf's rotation from adding to the next.
                        c.Save(); c.Translate(px, h - 120); c.RotateDegrees(-70 + l * 23);
                        c.DrawOval(new SKRect(-16, -110, 16, 0), leaf);
                        c.Restore();
                    }
                }
                break;
            }
            default:
            {
                // Rooftop: water tower, billboard with a lark, railing.
                float bx = w / 2f - 300;
                using var bb = Fill(C(0x2A2A3A));
                // The billboard legs start at y = 300, and the board painted next reaches down to
                // 320 and hides their tops.
                c.DrawRect(bx + 60, 300, 16, 200, bb); c.DrawRect(bx + 520, 300, 16, 200, bb);
                using var board = Linear(new SKPoint(bx, 60), new SKPoint(bx, 320), C(0xFFD27A), C(0xF2765A));
                c.DrawRoundRect(new SKRect(bx, 60, bx + 600, 320), 12, 12, board);
                using var bo = Stroke(Ink, 8);
                c.DrawRoundRect(new SKRect(bx, 60, bx + 600, 320), 12, 12, bo);
                UiArt.DrawLark(c, bx + 150, 190, 1.1f, C(0x2E4FA8), C(0x39D2F0));
                using var font = Font(BoldOblique, 64);
                using var tp = TextPath("SKYLINE", font, bx + 400, 215);
                // The outline is stroked first and the white fill goes over its inner half, so 5
                // of the 10 pixels remain visible around the letters.
                using (var to = Stroke(Ink, 10)) c.DrawPath(tp, to);
                using (var tf = Fill(C(0xFFFFFF))) c.DrawPath(tp, tf);
                using var tank = Fill(C(0x5A4A5A));
                c.DrawRect(120, 180, 160, 200, tank);
                using var roof = new SKPath();
                roof.MoveTo(110, 180); roof.LineTo(200, 120); roof.LineTo(290, 180); roof.Close();
                c.DrawPath(roof, tank);
                using var legs = Stroke(C(0x3A2E3A), 10);
                // The tank's legs spread by 10 pixels on the way down. The railing is drawn after
                // them and so passes in front.
                c.DrawLine(140, 380, 130, h, legs); c.DrawLine(260, 380, 270, h, legs);
                using var railP = Stroke(C(0x3A3A4E), 8);
                c.DrawLine(0, 440, w, 440, railP);
                for (int x = 0; x < w; x += 60) c.DrawLine(x, 440, x, h, railP);
                break;
            }
        }
        return bmp;
    }

    /// <summary>
    /// Hangs swags of equal width side by side between x0 and x1, with both ends of each at y0. sag
    /// is the depth of the curve's control point, not of the wire, which dips by only half as much.
    /// </summary>
    static void StringLights(SKCanvas c, float x0, float x1, float y0, float sag, SKColor col, int swags)
    {
        float seg = (x1 - x0) / swags;
        using var wire = Stroke(C(0x1A1010), 3);
        for (int s = 0; s < swags; s++)
        {
            float a = x0 + s * seg, b = a + seg;
            using var path = new SKPath();
            path.MoveTo(a, y0); path.QuadTo((a + b) / 2, y0 + sag, b, y0);
            c.DrawPath(path, wire);
            // Runs from 1 to 11 so that no bulb sits on a hanging point, where two swags would
            // otherwise each place one.
            for (int i = 1; i < 12; i++)
            {
                float t = i / 12f;
                // This is the same quadratic curve as the wire's, worked out at t, which keeps the
                // bulbs on it. As the control point is midway, x is linear in t. With y0 = 60 and
                // sag = 170, the middle bulb has y = 60 + 170 * 2 * 0.25 = 145. A change to the
                // path above must be repeated here.
                float x = a + (b - a) * t, y = y0 + sag * 2 * t * (1 - t) * 1.0f;
                using var glow = Glow(col.WithAlpha(150), 8);
                c.DrawCircle(x, y + 8, 12, glow);
                using var bulb = Fill(Lighter(col, 0.4f));
                c.DrawCircle(x, y + 8, 6, bulb);
            }
        }
    }

    static void Neon(SKCanvas c, SKPoint a, SKPoint b, SKColor col)
    {
        using var glow = Stroke(col.WithAlpha(120), 26);
        // The blur belongs to the wide, half-transparent stroke alone. The thin tube drawn over it
        // has its own paint and keeps a sharp edge.
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
        c.DrawLine(a, b, glow);
        using var tube = Stroke(Lighter(col, 0.5f), 8);
        c.DrawLine(a, b, tube);
    }

    /// <summary>A telephone handset: a curved grip with an ear cup and a mouth cup.</summary>
    static void PhoneIcon(SKCanvas c, float x, float y, float s, SKColor col)
    {
        // Points are rotated first, then scaled, then moved to x, y, so the tilt is the same at
        // any size. Stroke widths scale too: the 30 unit outline is 48 pixels wide at s = 1.6 and
        // 9 at s = 0.3.
        c.Save(); c.Translate(x, y); c.Scale(s); c.RotateDegrees(-35);
        using var grip = new SKPath();
        grip.MoveTo(-46, -6); grip.QuadTo(0, -40, 46, -6);
        // The grip is an open curve, so its outline is a wider dark stroke beneath a narrower
        // coloured one, leaving 5 units showing on each side. The cups are drawn afterwards to
        // cover its ends.
        using (var o = Stroke(Ink, 30)) c.DrawPath(grip, o);
        using (var f = Stroke(col, 20)) c.DrawPath(grip, f);
        foreach (var ex in new[] { -46f, 46f })
        {
            var r = new SKRect(ex - 20, -12, ex + 20, 16);
            using (var o = Stroke(Ink, 5)) c.DrawRoundRect(r, 10, 10, o);
            using (var f = Fill(col)) c.DrawRoundRect(r, 10, 10, f);
        }
        c.Restore();
    }

    /// <summary>The stage floor: planks, tiles or a glossy club floor, with the singers' light pools.</summary>
    static SKBitmap Floor(Theme t)
    {
        int w = 1700, h = 300;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        using (var g = Linear(new SKPoint(0, 0), new SKPoint(0, h), t.FloorA, t.FloorB)) c.DrawRect(0, 0, w, h, g);
        using var line = Stroke(Darker(t.FloorB, 0.35f), 3);
        // Lines converge towards a vanishing point above the centre for depth.
        for (int i = -20; i <= 20; i++)
        {
            // Lines are 60 pixels apart at the back edge and 130 at the front. Extended upwards
            // they meet at the centre about 257 pixels above the picture, since 60 * 300 / 70 is
            // roughly 257.
            float xt = w / 2f + i * 60, xb = w / 2f + i * 130;
            c.DrawLine(xt, 0, xb, h, line);
        }
        for (int j = 1; j < 6; j++)
        {
            // Squaring j widens the rows towards the viewer: y = 8.3, 33.3, 75, 133.3 and 208.3. A
            // sixth line would fall on the bottom edge at 300, so the loop stops at 5.
            float y = h * (j * j) / 36f;
            c.DrawLine(0, y, w, y, line);
        }
        using (var edge = Fill(Lighter(t.FloorA, 0.25f))) c.DrawRect(0, 0, w, 10, edge);
        using (var eo = Stroke(Ink, 4)) c.DrawLine(0, 10, w, 10, eo);
        foreach (var x in new[] { w / 2f - 600, w / 2f, w / 2f + 600 })
        {
            using var pool = Radial(new SKPoint(x, 70), 300, t.Light.WithAlpha(110), t.Light.WithAlpha(0));
            // The canvas scale squashes both the circle and its gradient into a flat ellipse. The
            // centre lands at y = 0.45 * (70 + 40) = 49.5 with a half height of 135, and the part
            // above the floor's edge is cut off by the bitmap. Without Restore the next pool would
            // be squashed again.
            c.Save(); c.Scale(1, 0.45f); c.Translate(0, 40); c.DrawCircle(x, 70, 300, pool); c.Restore();
        }
        if (t.Folder == "LastCall")
        {
            // A wide glow in the window colour along the back edge, squashed in the same way as
            // the pools, makes the club floor look polished.
            using var refl = Radial(new SKPoint(w / 2f, 12), 420, t.Window.WithAlpha(70), t.Window.WithAlpha(0));
            c.Save(); c.Scale(1, 0.6f); c.DrawCircle(w / 2f, 12, 420, refl); c.Restore();
        }
        return bmp;
    }

    /// <summary>The pair of speakers the dancer stands between.</summary>
    static SKBitmap Speakers(Theme t)
    {
        int w = 600, h = 230;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var body = t.Folder switch { "Kindling" => C(0x5A3424), "Tutorial" => C(0xE8E0D0), _ => C(0x1E1A28) };
        // The cabinets span x = 30 to 230 and 370 to 570, leaving equal margins and a gap of 140
        // pixels in the middle.
        foreach (var x in new[] { 30f, w - 230f })
        {
            // Stopping 4 pixels short of the bottom leaves room for the outer half of the 6 pixel
            // outline.
            var r = new SKRect(x, 10, x + 200, h - 4);
            using (var g = Linear(new SKPoint(0, 10), new SKPoint(0, h), Lighter(body, 0.12f), Darker(body, 0.25f))) c.DrawRoundRect(r, 14, 14, g);
            using (var o = Stroke(Ink, 6)) c.DrawRoundRect(r, 14, 14, o);
            foreach (var (cy, rad) in new[] { (70f, 44f), (170f, 30f) })
            {
                using var cone = Radial(new SKPoint(x + 100, cy), rad, C(0x3A3448), C(0x0E0C14));
                c.DrawCircle(x + 100, cy, rad, cone);
                using var rim = Stroke(t.Accent, 5);
                c.DrawCircle(x + 100, cy, rad, rim);
                using var dome = Fill(C(0x5A5468));
                c.DrawCircle(x + 100, cy, rad * 0.3f, dome);
            }
        }
        return bmp;
    }

    /// <summary>Foreground lighting truss across the top with coloured beams.</summary>
    static SKBitmap Front(Theme t)
    {
        int w = 1700, h = 260;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Beams are painted before the truss and lamps so that their narrow upper ends are hidden
        // behind the metal.
        for (int i = 0; i < 6; i++)
        {
            float x = 180 + i * 268;
            var col = i % 2 == 0 ? t.Light : t.Accent;
            using var beam = new SKPath();
            // The foot is 80 pixels wide and its middle lies at x + 80 - 40 * i, so the beams lean
            // inwards: the first is shifted 80 to the right, the third falls straight and the last
            // is shifted 120 to the left.
            beam.MoveTo(x - 14, 60); beam.LineTo(x + 14, 60); beam.LineTo(x + 120 - i * 40, h); beam.LineTo(x - 40 - i * 40 + 80, h); beam.Close();
            using var bp = Linear(new SKPoint(0, 60), new SKPoint(0, h), col.WithAlpha(90), col.WithAlpha(0));
            c.DrawPath(beam, bp);
        }
        using (var truss = Fill(C(0x14121C))) c.DrawRect(0, 20, w, 36, truss);
        using (var lat = Stroke(C(0x3A3648), 4))
            for (int x = 0; x < w; x += 36) { c.DrawLine(x, 22, x + 36, 54, lat); c.DrawLine(x + 36, 22, x, 54, lat); }
        for (int i = 0; i < 6; i++)
        {
            // Position and colour must follow the same formulas as in the beam loop, or the lamps
            // no longer match their beams.
            float x = 180 + i * 268;
            var col = i % 2 == 0 ? t.Light : t.Accent;
            using var can = Fill(C(0x1E1A26));
            c.DrawRoundRect(new SKRect(x - 22, 40, x + 22, 80), 8, 8, can);
            using var lens = Glow(Lighter(col, 0.4f), 4);
            c.DrawOval(new SKRect(x - 16, 68, x + 16, 84), lens);
        }
        return bmp;
    }

    // ---- story pictures ----

    static SKBitmap ErrorOverlay()
    {
        int w = 1280, h = 720;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // The fixed seed gives the same bands and window offsets on each run. The bands use it
        // before the windows do, so changing their number also moves the windows.
        var rng = new Rng(9001);
        // The tint and bands are translucent, so whatever is shown under this overlay remains
        // visible through it.
        using (var tint = Fill(C(0x200010, 90))) c.DrawRect(0, 0, w, h, tint);
        // Displaced colour bands.
        for (int i = 0; i < 26; i++)
        {
            float y = rng.Range(0, h), bh = rng.Range(4, 40);
            var col = rng.Int(3) switch { 0 => C(0xFF2A5A, 110), 1 => C(0x2AF0FF, 100), _ => C(0xFFFFFF, 60) };
            using var p = Fill(col);
            c.DrawRect(rng.Range(-200, 400), y, rng.Range(300, 1100), bh, p);
        }
        using (var scan = Fill(C(0x000000, 60)))
            for (int y = 0; y < h; y += 4) c.DrawRect(0, y, w, 2, scan);
        // Error windows.
        using var title = Font(Bold, 22);
        using var body = Font(Mono, 20);
        // The window loop runs to a literal 5 and indexes this array, so a removed message needs a
        // lower limit there, and an added one is not shown until the limit is raised.
        string[] msgs = ["THOUGHT LOOP DETECTED", "too many voices", "cannot stop thinking", "STACK OVERFLOW: worry", "retry? retry? retry?"];
        for (int i = 0; i < 5; i++)
        {
            // Windows step 210 pixels to the right and cycle through three rows 170 apart, with up
            // to 30 and 20 pixels of random shift. They are 420 wide, so neighbours overlap and
            // later ones cover earlier ones.
            float x = 80 + i * 210 + rng.Range(-30, 30), y = 80 + (i % 3) * 170 + rng.Range(-20, 20);
            var r = new SKRect(x, y, x + 420, y + 150);
            using (var sh = Fill(C(0x000000, 120))) c.DrawRect(new SKRect(r.Left + 10, r.Top + 10, r.Right + 10, r.Bottom + 10), sh);
            using (var win = Fill(C(0xE8E4EE, 235))) c.DrawRect(r, win);
            using (var bar = Fill(C(0xC8183A))) c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 34), bar);
            using (var o = Stroke(Ink, 4)) c.DrawRect(r, o);
            using var white = Fill(C(0xFFFFFF));
            c.DrawText("ERROR", r.Left + 14, r.Top + 25, SKTextAlign.Left, title, white);
            c.DrawText("✕", r.Right - 28, r.Top + 25, SKTextAlign.Left, title, white);
            using var ink = Fill(Ink);
            c.DrawText(msgs[i], r.Left + 70, r.Top + 82, SKTextAlign.Left, body, ink);
            using var warn = Fill(C(0xF2B630));
            using var tri = new SKPath();
            tri.MoveTo(r.Left + 36, r.Top + 56); tri.LineTo(r.Left + 58, r.Top + 96); tri.LineTo(r.Left + 14, r.Top + 96); tri.Close();
            c.DrawPath(tri, warn);
            using var btn = Stroke(Ink, 3);
            c.DrawRect(new SKRect(r.Right - 120, r.Bottom - 44, r.Right - 20, r.Bottom - 14), btn);
            c.DrawText("OK", r.Right - 84, r.Bottom - 22, SKTextAlign.Left, body, ink);
        }
        using var big = Font(BoldOblique, 150);
        using var path = TextPath("ERROR", big, w / 2f, h - 80);
        // The cyan outline is shifted 8 pixels left of the red fill to look like split colour
        // channels. Restore must come before the fill, or both would move together and the split
        // would vanish.
        using (var o = Stroke(C(0x2AF0FF, 200), 14)) { c.Save(); c.Translate(-8, 0); c.DrawPath(path, o); c.Restore(); }
        using (var f = Fill(C(0xFF2A5A, 230))) c.DrawPath(path, f);
        return bmp;
    }

    /// <summary>
    /// Draws the handset and hands back the screen rectangle that callers lay their content out in,
    /// so it has to run before anything else on the canvas. For 640 by 720 the body is 460 wide and
    /// the screen spans x = 108 to 532 and y = 38 to 682.
    /// </summary>
    static void PhoneFrame(SKCanvas c, int w, int h, out SKRect screen)
    {
        using (var bg = Fill(C(0x000000, 0))) c.DrawRect(0, 0, w, h, bg);
        var body = new SKRect(w / 2f - 230, 20, w / 2f + 230, h - 20);
        using (var sh = Glow(C(0x000000, 160), 16)) c.DrawRoundRect(new SKRect(body.Left + 12, body.Top + 16, body.Right + 12, body.Bottom + 16), 48, 48, sh);
        using (var f = Fill(C(0x121018))) c.DrawRoundRect(body, 48, 48, f);
        using (var o = Stroke(C(0x5A5468), 4)) c.DrawRoundRect(body, 48, 48, o);
        screen = new SKRect(body.Left + 18, body.Top + 18, body.Right - 18, body.Bottom - 18);
    }

    static SKBitmap CallIncoming()
    {
        int w = 640, h = 720;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        PhoneFrame(c, w, h, out var s);
        using (var g = Linear(new SKPoint(0, s.Top), new SKPoint(0, s.Bottom), C(0x3A1A5E), C(0x120624))) c.DrawRoundRect(s, 34, 34, g);
        using var small = Font(Sans, 26);
        using var name = Font(Bold, 52);
        using var white = Fill(C(0xFFFFFF));
        using var dim = Fill(C(0xFFFFFF, 170));
        DrawCentered(c, "Incoming video call", small, w / 2f, s.Top + 70, dim);
        DrawCentered(c, "Vandrel", name, w / 2f, s.Top + 140, white);
        for (int i = 0; i < 3; i++)
        {
            // The rings have radii of 110, 136 and 162 and fade outwards with alpha 150, 110 and
            // 70. The innermost stays just clear of the disc of radius 104.
            using var ring = Stroke(C(0xA63BD4, (byte)(150 - i * 40)), 6);
            c.DrawCircle(w / 2f, s.Top + 320, 110 + i * 26, ring);
        }
        using (var disc = Fill(C(0xA63BD4))) c.DrawCircle(w / 2f, s.Top + 320, 104, disc);
        using var font = Font(BoldOblique, 120);
        DrawCentered(c, "V", font, w / 2f, s.Top + 362, white);
        foreach (var (x, col, label) in new[] { (w / 2f - 120, C(0xE0404A), "Decline"), (w / 2f + 120, C(0x3FC27A), "Accept") })
        {
            using var b = Fill(col);
            c.DrawCircle(x, s.Bottom - 130, 50, b);
            PhoneIcon(c, x, s.Bottom - 130, 0.55f, C(0xFFFFFF));
            DrawCentered(c, label, small, x, s.Bottom - 50, dim);
        }
        return bmp;
    }

    /// <summary>
    /// Both variants run the same drawing steps, and glitch only adds bands and a message over
    /// them, so the two pictures line up exactly when one replaces the other.
    /// </summary>
    static SKBitmap CallWindow(bool glitch)
    {
        int w = 960, h = 600;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        var win = new SKRect(10, 10, w - 10, h - 10);
        using (var sh = Glow(C(0x000000, 150), 14)) c.DrawRoundRect(new SKRect(22, 26, w, h), 20, 20, sh);
        using (var f = Fill(C(0x1A1626))) c.DrawRoundRect(win, 20, 20, f);
        using (var bar = Fill(C(0x2A2440))) c.DrawRoundRect(new SKRect(win.Left, win.Top, win.Right, win.Top + 52), 20, 20, bar);
        using var font = Font(Bold, 24);
        using var white = Fill(C(0xFFFFFF));
        c.DrawText("Vandrel  ·  video call", 36, 44, SKTextAlign.Left, font, white);
        using (var rec = Fill(C(0xE0404A))) c.DrawCircle(w - 50, 36, 9, rec);
        // Leaves 62 pixels above for the title bar and 86 below for the call buttons, which gives
        // a feed of 912 by 432.
        var feed = new SKRect(win.Left + 14, win.Top + 62, win.Right - 14, win.Bottom - 86);
        using (var g = Linear(new SKPoint(0, feed.Top), new SKPoint(0, feed.Bottom), C(0x4A2060), C(0x1A0A28))) c.DrawRect(feed, g);
        // The caller's bust, close to the camera.
        var look = Characters.Vandrel();
        var pose = new Pose { EyeKind = Eye.Half, Brow = 0.7f, MouthShape = Mouth.Grin, MouthOpen = 0.6f, HandFX = 30, HandFY = -40, HandBX = -6, HandBY = -115, HeadTilt = 4 };
        using var full = Characters.RenderFull(look, pose, 1, 1.6f);
        c.Save(); c.ClipRect(feed);
        // The crop of 320 by 360 grows by 1.875 in both directions to 600 by 675, so the face is
        // not distorted. That is taller than the feed, and without the clip the figure would cover
        // the title bar and the button row.
        c.DrawBitmap(full, new SKRect(200, 0, 520, 360), new SKRect(feed.MidX - 300, feed.Top - 20, feed.MidX + 300, feed.Top + 655));
        c.Restore();
        // Self view in the corner.
        var self = new SKRect(feed.Right - 200, feed.Bottom - 130, feed.Right - 14, feed.Bottom - 14);
        using (var sg = Fill(C(0x2A3A6E))) c.DrawRect(self, sg);
        using var lark = Characters.RenderFull(Characters.Lark(), new Pose { Brow = 0.3f, MouthShape = Mouth.Flat }, -1, 1.0f);
        c.Save(); c.ClipRect(self);
        // Enlarged to 210 pixels tall for an inset of 116, so the clip trims it to head and
        // shoulders. The white border comes after Restore and covers the cut edges.
        c.DrawBitmap(lark, new SKRect(260, 200, 460, 420), new SKRect(self.Left, self.Top - 10, self.Right, self.Top + 200));
        c.Restore();
        using (var so = Stroke(C(0xFFFFFF), 3)) c.DrawRect(self, so);
        // Call controls.
        float cy = win.Bottom - 44;
        foreach (var (x, col) in new[] { (w / 2f - 90, C(0x4A4460)), (w / 2f, C(0xE0404A)), (w / 2f + 90, C(0x4A4460)) })
        {
            using var b = Fill(col);
            c.DrawCircle(x, cy, 28, b);
        }
        PhoneIcon(c, w / 2f, cy, 0.3f, C(0xFFFFFF));
        // Bands and text are drawn late so that they lie over the caller and the self view. The
        // seed is fixed, and each band starts at the feed's left edge and covers 30 to 100 percent
        // of its width.
        if (glitch)
        {
            var rng = new Rng(4242);
            for (int i = 0; i < 18; i++)
            {
                float y = rng.Range(feed.Top, feed.Bottom), bh = rng.Range(4, 30);
                using var p = Fill(rng.Int(2) == 0 ? C(0xFF2A8A, 120) : C(0x2AF0FF, 110));
                c.DrawRect(feed.Left, y, feed.Width * rng.Range(0.3f, 1f), bh, p);
            }
            using var big = Font(Bold, 40);
            using var red = Fill(C(0xFF5A6A));
            DrawCentered(c, "CONNECTION LOST", big, w / 2f, feed.MidY, red);
        }
        using (var o = Stroke(C(0x5A5470), 3)) c.DrawRoundRect(win, 20, 20, o);
        return bmp;
    }

    static SKBitmap CallEnded()
    {
        int w = 640, h = 720;
        var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Same canvas size and frame as CallIncoming, so the phone stays in place when the two
        // pictures follow each other.
        PhoneFrame(c, w, h, out var s);
        using (var g = Linear(new SKPoint(0, s.Top), new SKPoint(0, s.Bottom), C(0x1A1626), C(0x0A0810))) c.DrawRoundRect(s, 34, 34, g);
        using var name = Font(Bold, 48);
        using var small = Font(Sans, 28);
        using var white = Fill(C(0xFFFFFF));
        using var dim = Fill(C(0xFFFFFF, 160));
        using (var disc = Fill(C(0x4A4460))) c.DrawCircle(w / 2f, s.Top + 240, 90, disc);
        using var v = Font(BoldOblique, 100);
        DrawCentered(c, "V", v, w / 2f, s.Top + 276, dim);
        DrawCentered(c, "Call ended", name, w / 2f, s.Top + 420, white);
        DrawCentered(c, "Vandrel  ·  04:05", small, w / 2f, s.Top + 470, dim);
        using (var b = Fill(C(0xE0404A))) c.DrawCircle(w / 2f, s.Bottom - 120, 50, b);
        PhoneIcon(c, w / 2f, s.Bottom - 120, 0.55f, C(0xFFFFFF));
        return bmp;
    }

    static SKBitmap Cover(Theme t)
    {
        int s = 512;
        var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        // Back starts from the theme's seed again, so the cover shows the same scenery as the
        // stage. A 620 pixel square from near the middle is reduced to 512, and Linear sampling
        // smooths the reduction.
        using (var back = Back(t))
        using (var img = SKImage.FromBitmap(back))
            c.DrawImage(img, new SKRect(350, 60, 350 + 620, 60 + 620), new SKRect(0, 0, s, s), new SKSamplingOptions(SKFilterMode.Linear));
        // The darkening starts at the centre and reaches full strength at a radius of 384. The
        // corners lie 362 pixels out, so they come close to the maximum alpha of 150.
        using (var vig = Radial(new SKPoint(s / 2f, s / 2f), s * 0.75f, C(0x000000, 0), C(0x000000, 150))) c.DrawRect(0, 0, s, s, vig);
        var who = t.Folder == "Tutorial" ? Characters.Mira() : Characters.Vandrel();
        // One pose serves the covers, with small changes by folder: Tutorial has open eyes, and
        // Overthink alone gets a negative Brow value.
        var pose = new Pose { EyeKind = t.Folder == "Tutorial" ? Eye.Open : Eye.Half, Brow = t.Folder == "Overthink" ? -0.6f : 0.5f, MouthShape = Mouth.Grin, MouthOpen = 0.7f, HandFX = 44, HandFY = -10, HandBX = -40, HandBY = 60, HeadTilt = 10, Hair = 10 };
        // Both figures are reduced by the same factor of about 0.77 (520 to 400 pixels wide),
        // which keeps their relative size true. This one starts 40 pixels left of the cover and
        // the lark ends 108 right of it, so the edges crop them. The lark is drawn second and
        // stands in front where they overlap.
        using (var fig = Characters.RenderFull(who, pose, 1, 1.0f))
        using (var img = SKImage.FromBitmap(fig))
            c.DrawImage(img, new SKRect(100, 0, 620, 680), new SKRect(-40, 10, 360, 533), new SKSamplingOptions(SKFilterMode.Linear));
        using (var lark = Characters.RenderFull(Characters.Lark(), new Pose { Brow = 0.4f, MouthShape = Mouth.Talk, MouthOpen = 0.9f, HandFX = 40, HandFY = -10, HandBX = -30, HandBY = 80 }, -1, 1.0f))
        using (var img = SKImage.FromBitmap(lark))
            c.DrawImage(img, new SKRect(100, 100, 620, 680), new SKRect(220, 120, 620, 566), new SKSamplingOptions(SKFilterMode.Linear));
        // The folder name doubles as the printed title, except for LastCall, which needs a space.
        string title = t.Folder == "LastCall" ? "Last Call" : t.Folder;
        // Starts at 76 and shrinks in steps of 4 until the title is at most 460 wide, leaving
        // about 26 pixels on either side of the 512 pixel cover. The path must be built after this
        // loop to get the final size.
        using var font = Font(BoldOblique, 76);
        while (font.MeasureText(title) > 460) font.Size -= 4;
        using var path = TextPath(title, font, s / 2f, s - 40);
        using (var o = Stroke(Ink, 14)) c.DrawPath(path, o);
        // The gradient spans just the band of the lettering, from y = 402 to 472, so the title
        // fades from white to the theme's light colour within its own height. It covers the inner
        // half of the outline and leaves 7 pixels showing.
        using (var g = Linear(new SKPoint(0, s - 110), new SKPoint(0, s - 40), C(0xFFFFFF), Lighter(t.Light, 0.2f))) c.DrawPath(path, g);
        return bmp;
    }
}
