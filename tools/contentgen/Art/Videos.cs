// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using SkiaSharp;
using Tunelark.Platform.Video;
using static Tunelark.ContentGen.Art.Gfx;

namespace Tunelark.ContentGen.Art;

/// <summary>The week's three cutscenes and the default logo clip: Motion-JPEG frames with a synthesised PCM track.</summary>
internal static class Videos
{
    /// <summary>
    /// 22050 / 24 is 918.75 samples per frame, not a whole number, so Film.Write splits the audio
    /// by a running total instead of a fixed block size. Shots place things in pixels of this
    /// 640x360 frame.
    /// </summary>
    const int W = 640, H = 360, Fps = 24, Rate = 22050, Quality = 50;
    static readonly SKColor Ink = C(0x1E1A26);

    /// <summary>
    /// Stage art is found through _assets, so that field must be set first, as WriteAllFrom does.
    /// Within each film the shots run end to start without gaps and the last one ends at the film's
    /// length; a gap would show as black frames. Times here are in seconds.
    /// </summary>
    public static void WriteAll(string assetsDir)
    {
        // The three song films end on their title shot, and Sound.Score places its big hit at the
        // start of the last shot added, so adding another shot after the title would move the hit.
        var kindling = new Film(16.0, "Kindling", 0x4A, Music.Warm);
        kindling.Shot(0, 4.5, (c, t) => Street(c, "Kindling", t));
        kindling.Shot(4.5, 9.0, (c, t) => Meet(c, "Kindling", t));
        kindling.Shot(9.0, 13.0, (c, t) => Closeup(c, "Kindling", t, lark: true));
        kindling.Shot(13.0, 16.0, (c, t) => Title(c, "Kindling", "KINDLING", "Week Vandrel · 1", t));
        kindling.Say(0.6, 4.2, "", "Late evening. The rooftop stage is open to anyone brave enough.");
        kindling.Say(5.0, 8.8, "Vandrel", "Nice voice, little lark. Shame this stage is mine.");
        kindling.Say(9.2, 12.8, "Lark", "Then come and take it back. One song.");
        kindling.Write(Path.Combine(assetsDir, "songs", "Kindling", "cutscene.avi"));

        var over = new Film(16.0, "Overthink", 0x5B, Music.Tense);
        over.Shot(0, 5.0, (c, t) => Meet(c, "Overthink", t, shadow: true));
        over.Shot(5.0, 9.5, (c, t) => Closeup(c, "Overthink", t, lark: false));
        over.Shot(9.5, 13.0, (c, t) => Closeup(c, "Overthink", t, lark: true, worried: true));
        over.Shot(13.0, 16.0, (c, t) => Title(c, "Overthink", "OVERTHINK", "Week Vandrel · 2", t, glitch: true));
        over.Say(0.5, 4.8, "Vandrel", "You hesitated on that last note. I heard it.");
        over.Say(5.2, 9.3, "Vandrel", "Every doubt you have is a verse I get to sing.");
        over.Say(9.7, 12.9, "Wren", "Don't let him in your head. Breathe, and sing.");
        over.Write(Path.Combine(assetsDir, "songs", "Overthink", "cutscene.avi"));

        var last = new Film(17.0, "LastCall", 0x6C, Music.Drive);
        last.Shot(0, 4.5, (c, t) => Phone(c, t));
        last.Shot(4.5, 9.5, (c, t) => Call(c, t));
        last.Shot(9.5, 13.5, (c, t) => Meet(c, "LastCall", t));
        last.Shot(13.5, 17.0, (c, t) => Title(c, "LastCall", "LAST CALL", "Week Vandrel · 3", t));
        last.Say(0.8, 4.3, "", "Two in the morning. An unknown number... no. It's him.");
        last.Say(4.8, 9.3, "Vandrel", "One last song. The winner keeps the stage. For good.");
        last.Say(9.8, 13.3, "Lark", "You're on. Wren, turn it up!");
        last.Write(Path.Combine(assetsDir, "songs", "LastCall", "cutscene.avi"));

        var logo = new Film(7.0, "Default", 0x11, Music.Chime);
        // Shots receive their progress as a 0 to 1 fraction, but LogoReveal is timed in seconds,
        // so the fraction is multiplied back by the film's length. Change both 7.0 values together
        // with the film length.
        logo.Shot(0, 7.0, (c, t) => LogoReveal(c, t * 7.0));
        logo.Write(Path.Combine(assetsDir, "video", "default.avi"));
    }

    // ---- film assembly ----

    enum Music { Warm, Tense, Drive, Chime }

    /// <summary>
    /// Shot and Say only collect entries; nothing is drawn or synthesised until Write, which walks
    /// both lists for every frame. The seed feeds the noise and pitch variation of the sound track.
    /// </summary>
    sealed class Film(double length, string stage, int seed, Music music)
    {
        /// <summary>
        /// Start and end are in seconds, with the start included and the end excluded, so two
        /// adjoining shots never both draw on the frame at their cut. List order matters too: the
        /// last entry's start becomes the audio hit.
        /// </summary>
        readonly List<(double a, double b, Action<SKCanvas, double> draw)> _shots = new();
        readonly List<(double a, double b, string who, string text)> _lines = new();
        public readonly string Stage = stage;

        public void Shot(double a, double b, Action<SKCanvas, double> draw) => _shots.Add((a, b, draw));
        public void Say(double a, double b, string who, string text) => _lines.Add((a, b, who, text));

        public void Write(string path)
        {
            int frames = (int)Math.Round(length * Fps);
            // The whole track is built before the first frame. Lines are passed as their text
            // length and speaker because the blips need only those, and the shot starts are passed
            // as cuts.
            var audio = Sound.Score(music, length, seed, _lines.Select(l => (l.a, l.b, l.text.Length, l.who)).ToList(), _shots.Select(s => s.a).ToList());
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Rendering goes to a temporary name and is moved over the target at the end, so a
            // failure midway leaves an earlier clip at that path untouched. The writer and stream
            // must be closed before the move, hence the braces around the using block.
            var tmp = path + ".tmp";
            using (var fs = File.Create(tmp))
            using (var avi = new AviWriter(fs, W, H, Fps, Rate, 1))
            {
                using var bmp = NewBitmap(W, H);
                using var c = new SKCanvas(bmp);
                long written = 0;
                for (int f = 0; f < frames; f++)
                {
                    // Time comes from the frame index rather than a running sum, so rounding error
                    // does not build up over the film.
                    double t = f / (double)Fps;
                    c.Clear(SKColors.Black);
                    foreach (var s in _shots)
                        if (t >= s.a && t < s.b) { c.Save(); s.draw(c, (t - s.a) / (s.b - s.a)); c.Restore(); }
                    foreach (var l in _lines)
                        if (t >= l.a && t < l.b) Caption(c, l.who, l.text, (t - l.a) / (l.b - l.a));
                    // Fades at the cuts.
                    foreach (var s in _shots)
                    {
                        // d is the distance in seconds to the nearer end of the shot. Black is
                        // opaque at d = 0 and gone at 0.25 s, so at 0.125 s its alpha is 127. It
                        // is drawn after the captions and therefore dims them as well.
                        double d = Math.Min(t - s.a, s.b - t);
                        if (t >= s.a && t < s.b && d < 0.25)
                            using (var fade = Fill(C(0x000000, (byte)(255 * (1 - d / 0.25)))))
                                c.DrawRect(0, 0, W, H, fade);
                    }
                    // The canvas draws into bmp, so pending drawing must be flushed before the
                    // pixels are encoded.
                    c.Flush();
                    avi.WriteVideoFrame(Jpeg(bmp, Quality));
                    // Rounding the total and not the block keeps sound and picture in step: the
                    // first four frames end at samples 919, 1838, 2756 and 3675, giving blocks of
                    // 919, 919, 918 and 919. Rounding each block alone would drift by a quarter
                    // sample per frame.
                    long upto = (long)Math.Round((f + 1) * (double)Rate / Fps);
                    avi.WriteAudio(audio.AsSpan((int)written, (int)(upto - written)));
                    written = upto;
                }
            }
            File.Move(tmp, path, true);
        }
    }

    /// <summary>
    /// t is the fraction of the line's time on screen, from 0 up to but not including 1. The
    /// caption is redrawn from scratch on each frame, so it holds no state between calls.
    /// </summary>
    static void Caption(SKCanvas c, string who, string text, double t)
    {
        // Typewriter reveal over the first 45 % of the line.
        int n = (int)Math.Clamp(Math.Ceiling(text.Length * t / 0.45), 0, text.Length);
        var shown = text[..n];
        var box = new SKRect(24, H - 84, W - 24, H - 14);
        using (var bg = Fill(C(0x120E1E, 215))) c.DrawRoundRect(box, 14, 14, bg);
        // Speakers are matched by exact name, here for the colour and in Sound.Score for the blip
        // pitch. A new speaker needs an entry in both, or gets the grey and the default pitch used
        // for narration.
        var col = who switch { "Vandrel" => C(0xC86AF2), "Lark" => C(0x5AD2F2), "Wren" => C(0xF28A6A), _ => C(0xB8B4C8) };
        using (var o = Stroke(col, 3)) c.DrawRoundRect(box, 14, 14, o);
        using var font = Font(Bold, 17);
        using var white = Fill(C(0xFFFFFF));
        float y = box.Top + 28;
        // Narration passes an empty speaker and gets no name tag.
        if (who.Length > 0)
        {
            using var tag = Fill(col);
            using var tf = Font(BoldOblique, 16);
            float tw = tf.MeasureText(who) + 20;
            c.DrawRoundRect(new SKRect(box.Left + 14, box.Top - 14, box.Left + 14 + tw, box.Top + 10), 8, 8, tag);
            using var ink = Fill(Ink);
            c.DrawText(who, box.Left + 24, box.Top + 4, SKTextAlign.Left, tf, ink);
        }
        // Wrap into at most two lines.
        var words = shown.Split(' ');
        // Words are added until the next would exceed 556 px, then the line is drawn and a new one
        // begun. Baselines fall 32 and 54 px below the top of the 70 px box; a third would land at
        // 76, outside it, so texts must be short enough for two. A word still being typed can jump
        // down once it grows too wide.
        string line = "";
        foreach (var wd in words)
        {
            var trial = line.Length == 0 ? wd : line + " " + wd;
            if (font.MeasureText(trial) > box.Width - 36) { c.DrawText(line, box.Left + 18, y + 4, SKTextAlign.Left, font, white); y += 22; line = wd; }
            else line = trial;
        }
        c.DrawText(line, box.Left + 18, y + 4, SKTextAlign.Left, font, white);
    }

    // ---- shots ----

    static readonly Dictionary<string, SKBitmap> Cache = new();

    /// <summary>
    /// make runs only on the first request for a key; later frames reuse the bitmap instead of
    /// decoding it again. The cache owns the result, so callers must not dispose it, and one key
    /// must stand for one image.
    /// </summary>
    static SKBitmap Layer(string stage, string name, Func<SKBitmap> make)
    {
        var key = stage + "/" + name;
        if (!Cache.TryGetValue(key, out var b)) Cache[key] = b = make();
        return b;
    }

    /// <summary>Draws the stage's back and middle layers with a slow parallax pan.</summary>
    static void Backdrop(SKCanvas c, string stage, double pan, float zoom = 1f)
    {
        var back = Layer(stage, "back", () => SKBitmap.Decode(StageFile(stage, "back.png")));
        var mid = Layer(stage, "mid", () => SKBitmap.Decode(StageFile(stage, "mid.png")));
        var floor = Layer(stage, "floor", () => SKBitmap.Decode(StageFile(stage, "floor.png")));
        var samp = new SKSamplingOptions(SKFilterMode.Linear);
        float px = (float)pan;
        c.Save();
        // Moving the frame centre to the origin before scaling, and back after, makes the zoom
        // grow around the middle of the picture instead of its top left corner.
        c.Translate(W / 2f, H / 2f); c.Scale(zoom); c.Translate(-W / 2f, -H / 2f);
        // Depth comes from the shift per unit of pan: 30 px for the back, 60 for the middle and 90
        // for the floor. The back is stretched to a fixed 800x460, while the other two take their
        // height from the bitmap's proportions.
        using (var img = SKImage.FromBitmap(back)) c.DrawImage(img, new SKRect(-80 - px * 30, -40, W + 80 - px * 30, H + 60), samp);
        using (var img = SKImage.FromBitmap(mid)) c.DrawImage(img, new SKRect(-120 - px * 60, H * 0.2f, W + 120 - px * 60, H * 0.2f + (W + 240) * mid.Height / mid.Width), samp);
        using (var img = SKImage.FromBitmap(floor)) c.DrawImage(img, new SKRect(-140 - px * 90, H * 0.66f, W + 140 - px * 90, H * 0.66f + (W + 280) * floor.Height / floor.Width), samp);
        c.Restore();
    }

    /// <summary>
    /// Root folder for the art lookups in StageFile and LogoReveal. WriteAllFrom sets it before any
    /// shot is drawn.
    /// </summary>
    static string _assets = "";
    static string StageFile(string stage, string file) => Path.Combine(_assets, "stages", stage, file);

    /// <summary>
    /// The order matters: the folder is set before rendering, and the bitmaps are released only
    /// when all films are written. Cache keys do not include the folder, so clearing also keeps a
    /// later call with another folder from getting old art.
    /// </summary>
    public static void WriteAllFrom(string assetsDir)
    {
        _assets = assetsDir;
        WriteAll(assetsDir);
        foreach (var b in Cache.Values) b.Dispose();
        Cache.Clear();
    }

    /// <summary>
    /// Translating before scaling makes x and y the frame position of the rig's origin, whatever
    /// the scale. Save and Restore keep the transform from reaching the next figure.
    /// </summary>
    static void Figure(SKCanvas c, Look look, Pose p, int facing, float x, float y, float s)
    {
        c.Save(); c.Translate(x, y); c.Scale(s); Rig.Draw(c, look, p, facing); c.Restore();
    }

    /// <summary>
    /// Works on a clone, so the caller's pose keeps its values; only feet, hips, hair and skirt are
    /// overridden. One unit of t is 2.2 step cycles.
    /// </summary>
    static Pose Walk(double t, Pose basePose)
    {
        var p = basePose.Clone();
        float ph = (float)(t * MathF.Tau * 2.2);
        // The feet swing in opposite phase, the front one between -2 and 50, the back one between
        // -48 and 4. The lift below follows the cosine, so a foot is raised only while its X is
        // increasing or, for the back foot, while the cosine is negative, and the two are not
        // raised together.
        p.FootFX = 24 + 26 * MathF.Sin(ph); p.FootBX = -22 - 26 * MathF.Sin(ph);
        p.FootFY = 10 * MathF.Max(0, MathF.Cos(ph)); p.FootBY = 10 * MathF.Max(0, -MathF.Cos(ph));
        p.HipDrop = 4 * MathF.Abs(MathF.Sin(ph)); p.Hair = 6 * MathF.Sin(ph); p.Skirt = 0.4f * MathF.Sin(ph);
        return p;
    }

    static void Street(SKCanvas c, string stage, double t)
    {
        Backdrop(c, stage, t);
        float k = (float)Math.Min(1, t / 0.7);
        // Ease-out: the walk starts fast and slows to a stop, so at k = 0.5 three quarters of the
        // way is covered. Both figures start right of the 640 px frame and arrive at t = 0.7.
        float e = 1 - (1 - k) * (1 - k);
        var lark = Walk(t, new Pose { Brow = 0.2f, MouthShape = Mouth.Grin, HandFX = 26, HandFY = -60 });
        // The 0.2 offset is 0.44 of a step cycle, which keeps the two from walking in unison.
        var wren = Walk(t + 0.2, new Pose { MouthShape = Mouth.Grin, HandBX = -14, HandBY = -86, HandFX = 14, HandFY = -86, EyeKind = Eye.Happy });
        // After arrival the walking poses are replaced by standing ones; otherwise the legs would
        // keep moving on the spot.
        if (k >= 1) { lark = new Pose { Brow = 0.2f, MouthShape = Mouth.Grin, HeadTilt = 8 }; wren = new Pose { EyeKind = Eye.Happy, MouthShape = Mouth.Grin, HandBX = -14, HandBY = -86, HandFX = 14, HandFY = -86 }; }
        Figure(c, Characters.Wren(), wren, -1, 700 - 260 * e, 300, 0.5f);
        Figure(c, Characters.Lark(), lark, -1, 780 - 300 * e, 312, 0.55f);
    }

    static void Meet(SKCanvas c, string stage, double t, bool shadow = false)
    {
        Backdrop(c, stage, 0.5 + t * 0.5);
        // Vandrel slides from x = 60 to 170 during the first half of the shot and then stays.
        float k = (float)Math.Min(1, t / 0.5);
        var v = new Pose { EyeKind = Eye.Half, Brow = 0.6f, MouthShape = Mouth.Grin, MouthOpen = (float)(0.3 + 0.3 * Math.Sin(t * 40)), HandBX = -6, HandBY = -115, HandFX = 30, HandFY = -70, Hair = (float)(6 * Math.Sin(t * 6)) };
        // The darkening and red glow go between backdrop and figures, so the figures keep their
        // full brightness.
        if (shadow)
        {
            using var dark = Fill(C(0x000000, 110));
            c.DrawRect(0, 0, W, H, dark);
            using var glow = Radial(new SKPoint(180, 200), 220, C(0xFF2A5A, 90), C(0xFF2A5A, 0));
            c.DrawRect(0, 0, W, H, glow);
        }
        Figure(c, Characters.Vandrel(), v, 1, 60 + 110 * k, 320, 0.58f);
        var lark = new Pose { Brow = shadow ? -0.5f : 0.5f, MouthShape = shadow ? Mouth.Frown : Mouth.Flat, HandFX = 26, HandFY = -60, LookX = -1 };
        var wren = new Pose { EyeKind = shadow ? Eye.Open : Eye.Wide, MouthShape = Mouth.Oh, MouthOpen = 0.4f, HandBX = -14, HandBY = -86, HandFX = 14, HandFY = -86 };
        Figure(c, Characters.Wren(), wren, -1, 430, 300, 0.5f);
        Figure(c, Characters.Lark(), lark, -1, 520, 312, 0.55f);
        if (stage == "LastCall")
        {
            // Spotlights snap on, one per singer.
            foreach (var x in new[] { 200f, 520f })
            {
                // The beams are drawn over the figures, and their alpha follows k, rising from 0
                // to 70 over the first half of the shot.
                using var beam = Radial(new SKPoint(x, 250), 160, C(0xFFFFFF, (byte)(70 * k)), C(0xFFFFFF, 0));
                c.DrawRect(0, 0, W, H, beam);
            }
        }
    }

    /// <summary>
    /// lark chooses between Lark and Vandrel; worried has an effect only when lark is true. The
    /// figures' origins lie below the 360 px frame, at 520 and 640, so the enlarged body runs off
    /// the bottom edge. The scale creeps from 1.25 to 1.33 over the shot.
    /// </summary>
    static void Closeup(SKCanvas c, string stage, double t, bool lark, bool worried = false)
    {
        Backdrop(c, stage, 1 + t * 0.3, 1.35f);
        using (var vig = Radial(new SKPoint(W / 2f, H / 2f), W * 0.6f, C(0x000000, 0), C(0x000000, 160))) c.DrawRect(0, 0, W, H, vig);
        float s = 1.25f + 0.08f * (float)t;
        float talk = (float)(0.45 + 0.45 * Math.Sin(t * 38));
        if (lark)
        {
            var p = new Pose
            {
                Brow = worried ? -0.8f : 0.7f, MouthShape = worried ? Mouth.Frown : Mouth.Talk, MouthOpen = talk, HandFX = 40, HandFY = -20, HandBX = worried ? 10 : -30, HandBY = worried ? -80 : 60,
                EyeKind = Eye.Open, HeadTilt = worried ? -6 : 6, LookX = -1,
            };
            Figure(c, Characters.Lark(), p, -1, 380, 520, s);
            if (worried)
            {
                using var sweat = Fill(C(0x8AD8FF));
                c.DrawOval(new SKRect(300, 120 + (float)t * 30, 312, 140 + (float)t * 30), sweat);
            }
        }
        else
        {
            var p = new Pose { EyeKind = Eye.Half, Brow = 0.9f, MouthShape = Mouth.Grin, MouthOpen = talk, HandFX = 44, HandFY = -10, HandBX = 60, HandBY = 20, HeadTilt = 8, Hair = 8 };
            Figure(c, Characters.Vandrel(), p, 1, 260, 640, s);
            if (stage == "Overthink") Glitch(c, t, 0.25f);
        }
    }

    static void Glitch(SKCanvas c, double t, float amount)
    {
        // Seeding from t makes the bars repeatable for a given moment yet different from frame to
        // frame.
        var rng = new Rng((ulong)(t * 997) + 17);
        // An amount of 0.25 gives 8 attempts, and each is dropped when its draw exceeds 0.5, so
        // amount affects both the number of tries and the share that is drawn.
        int n = (int)(8 * amount * 4);
        for (int i = 0; i < n; i++)
        {
            if (rng.F() > amount * 2) continue;
            float y = rng.Range(0, H), h = rng.Range(2, 14);
            using var p = Fill(rng.Int(2) == 0 ? C(0xFF2A5A, 90) : C(0x2AF0FF, 80));
            c.DrawRect(rng.Range(-100, W * 0.5f), y, rng.Range(100, W), h, p);
        }
    }

    static void Title(SKCanvas c, string stage, string title, string sub, double t, bool glitch = false)
    {
        // Here the pan runs backwards, from 2 to 1, so the layers drift the other way from the
        // other stage shots.
        Backdrop(c, stage, 2 - t, 1.1f);
        using (var dim = Fill(C(0x000000, 140))) c.DrawRect(0, 0, W, H, dim);
        float k = (float)Math.Min(1, t / 0.25);
        // The title starts at 1.25 times its size, dips to about 0.92 at k = 0.5 and settles at
        // exactly 1 when k reaches 1, a quarter into the shot.
        float bounce = 1 + 0.25f * (1 - k) * MathF.Cos(k * 8);
        // The flash is gone by t = 0.2; the Max keeps the alpha from going negative before the
        // cast to byte.
        using (var flash = Fill(C(0xFFFFFF, (byte)(220 * Math.Max(0, 1 - t * 5))))) c.DrawRect(0, 0, W, H, flash);
        c.Save();
        c.Translate(W / 2f, H / 2f - 20); c.Scale(bounce); c.Translate(-W / 2f, -(H / 2f - 20));
        // 84 is the starting size; the loop below takes off 4 at a time until the title fits into
        // 560 px.
        using var font = Font(BoldOblique, 84);
        while (font.MeasureText(title) > W - 80) font.Size -= 4;
        using var path = TextPath(title, font, W / 2f, H / 2f + 10);
        // The outline is laid down before the gradient fill, so the fill covers its inner part and
        // the letters keep their shape.
        using (var o = Stroke(Ink, 16)) c.DrawPath(path, o);
        using (var g = Linear(new SKPoint(0, H / 2f - 60), new SKPoint(0, H / 2f + 10), C(0xFFE680), C(0xF2576B))) c.DrawPath(path, g);
        c.Restore();
        using var sf = Font(Bold, 20);
        // Subtitle drawing comes after Restore, so it fades in without taking part in the bounce.
        using var white = Fill(C(0xFFFFFF, (byte)(255 * k)));
        DrawCentered(c, sub, sf, W / 2f, H / 2f + 52, white);
        if (glitch) Glitch(c, t, 0.35f);
    }

    static void Phone(SKCanvas c, double t)
    {
        Backdrop(c, "LastCall", t * 0.5);
        using (var dim = Fill(C(0x000000, 120))) c.DrawRect(0, 0, W, H, dim);
        var img = Layer("LastCall", "incoming", () => SKBitmap.Decode(StageFile("LastCall", "call-incoming.png")));
        // The second sine switches the shake on and off: it is positive for t from 0 to about 0.26
        // and from 0.52 to 0.79, giving two bursts of up to 3 px either way, like a ringing phone.
        float shake = (float)(Math.Sin(t * 90) * 3 * (Math.Sin(t * 12) > 0 ? 1 : 0));
        float s = 0.42f;
        using var i = SKImage.FromBitmap(img);
        c.DrawImage(i, new SKRect(W / 2f - img.Width * s / 2 + shake, 10, W / 2f + img.Width * s / 2 + shake, 10 + img.Height * s), new SKSamplingOptions(SKFilterMode.Linear));
    }

    static void Call(SKCanvas c, double t)
    {
        using (var bg = Linear(new SKPoint(0, 0), new SKPoint(0, H), C(0x120624), C(0x2A0E3E))) c.DrawRect(0, 0, W, H, bg);
        var img = Layer("LastCall", "window", () => SKBitmap.Decode(StageFile("LastCall", "call-window.png")));
        // The window pops from 80 % to full size in the first 15 % of the shot, that is from a
        // scale of 0.496 to 0.62.
        float k = (float)Math.Min(1, t / 0.15);
        float s = 0.62f * (0.8f + 0.2f * k);
        using var i = SKImage.FromBitmap(img);
        c.DrawImage(i, new SKRect(W / 2f - img.Width * s / 2, 14, W / 2f + img.Width * s / 2, 14 + img.Height * s), new SKSamplingOptions(SKFilterMode.Linear));
        if (t > 0.85) Glitch(c, t, 0.3f);
    }

    /// <summary>
    /// Unlike the other shots, t is in seconds here, and the times below are laid out for a clip of
    /// 7 s.
    /// </summary>
    static void LogoReveal(SKCanvas c, double t)
    {
        var bg = Layer("ui", "title-bg", () => UiArt.TitleBackground());
        // The offset wraps at the frame width, and two copies side by side cover the frame at any
        // offset.
        float scroll = (float)(t * 40 % W);
        using (var img = SKImage.FromBitmap(bg))
        {
            var samp = new SKSamplingOptions(SKFilterMode.Linear);
            c.DrawImage(img, new SKRect(-scroll, 0, W - scroll, H), samp);
            c.DrawImage(img, new SKRect(W - scroll, 0, 2 * W - scroll, H), samp);
        }
        float k = (float)Math.Clamp((t - 0.6) / 0.8, 0, 1);
        // Starts at 0, overshoots to about 1.17 at k = 0.25 and swings in towards 1. The k >= 1
        // case removes the small remainder of the decay.
        float e = k >= 1 ? 1 : 1 - MathF.Pow(2, -10 * k) * MathF.Cos(k * 12);
        for (int i = 0; i < 4; i++)
        {
            // Four rings 90 px apart grow by 120 px per second and wrap at 360. Their alpha
            // reaches 0 at that same radius, so the jump back to the centre is not seen.
            float r = (float)((t * 120 + i * 90) % 360);
            using var ring = Stroke(C(0xFFFFFF, (byte)Math.Max(0, 120 - r / 3)), 4);
            c.DrawCircle(W / 2f, H / 2f - 10, r, ring);
        }
        var logo = Layer("ui", "logo", () => SKBitmap.Decode(Path.Combine(_assets, "ui", "title-logo.png")));
        using (var img = SKImage.FromBitmap(logo))
        {
            float s = 0.5f * e;
            // Skips the draw while the logo is still practically without size.
            if (s > 0.01f)
            {
                var dst = new SKRect(W / 2f - logo.Width * s / 2, H / 2f - 10 - logo.Height * s / 2, W / 2f + logo.Width * s / 2, H / 2f - 10 + logo.Height * s / 2);
                c.DrawImage(img, dst, new SKSamplingOptions(SKFilterMode.Linear));
            }
        }
        float fadeOut = (float)Math.Clamp((t - 6.2) / 0.8, 0, 1);
        float fadeIn = (float)Math.Clamp(1 - t / 0.5, 0, 1);
        using var f = Fill(C(0x000000, (byte)(255 * Math.Max(fadeOut, fadeIn))));
        c.DrawRect(0, 0, W, H, f);
    }

    // ---- sound ----

    static class Sound
    {
        /// <summary>
        /// All layers are added into one float buffer and scaled only at the end, so their order
        /// does not affect loudness. The noise and blips share one rng, though, so changing the
        /// lines also changes the noise drawn afterwards. Other than for Chime, cuts must hold at
        /// least one entry.
        /// </summary>
        public static short[] Score(Music music, double length, int seed, List<(double a, double b, int chars, string who)> lines, List<double> cuts)
        {
            // A tenth of a second is added as spare, so the slices Film.Write takes up to the last
            // frame stay inside the array.
            int n = (int)Math.Round(length * Rate) + Rate / 10;
            var buf = new float[n];
            var rng = new Rng((ulong)seed);
            double[][] chords = music switch
            {
                Music.Warm => [[261.63, 329.63, 392.0], [220.0, 261.63, 329.63], [174.61, 220.0, 261.63], [196.0, 246.94, 293.66]],
                Music.Tense => [[220.0, 261.63, 329.63], [233.08, 277.18, 349.23], [220.0, 261.63, 311.13], [207.65, 246.94, 329.63]],
                Music.Drive => [[164.81, 196.0, 246.94], [130.81, 164.81, 196.0], [146.83, 185.0, 220.0], [123.47, 155.56, 185.0]],
                _ => [[261.63, 329.63, 392.0, 523.25]],
            };
            double chordLen = music == Music.Chime ? length : 4.0;
            // Pad: soft detuned partials per chord with slow swells.
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)Rate;
                // Chords last 4 s and repeat, so a 17 s film returns to the first chord at 16 s.
                // Chime holds its only chord for the whole clip.
                int ci = (int)(t / chordLen) % chords.Length;
                double local = t % chordLen;
                // Each chord swells in over 0.8 s and falls during its last 0.42 s to 0.3, not to
                // silence.
                double env = Math.Min(1, local / 0.8) * Math.Min(1, (chordLen - local) / 0.6 + 0.3);
                double s = 0;
                foreach (var f in chords[ci])
                {
                    // The second partial is 0.3 % sharp, which at 220 Hz gives a slow beat of 0.66
                    // Hz against the first.
                    s += Math.Sin(2 * Math.PI * f * t) * 0.5 + Math.Sin(2 * Math.PI * f * 1.003 * t) * 0.3 + Math.Sin(2 * Math.PI * f * 2.001 * t) * 0.08;
                }
                // Fades the pad in over 1 s and out over the last 1.2 s. In the spare samples
                // after the end the value is negative, so it is clamped below; otherwise the pad
                // would return inverted.
                double master = Math.Min(1, t / 1.0) * Math.Min(1, (length - t) / 1.2);
                buf[i] += (float)(s * 0.05 * env * Math.Max(0, master));
            }
            // Pulse: heartbeat kick for the tense and driving scenes.
            if (music is Music.Tense or Music.Drive)
            {
                double bpm = music == Music.Tense ? 68 : 150;
                double beat = 60 / bpm;
                for (double bt = 0.5; bt < length - 1; bt += beat)
                {
                    Kick(buf, bt, 0.35f);
                    if (music == Music.Tense) Kick(buf, bt + 0.18, 0.2f);
                }
            }
            // Dialogue blips: one short tone per few letters, pitched per speaker.
            foreach (var (a, b, chars, who) in lines)
            {
                double basef = who switch { "Vandrel" => 180, "Lark" => 420, "Wren" => 560, _ => 300 };
                // Blips fill the same 45 % of the line as the typewriter reveal. A 60 character
                // line lasting 3.6 s gets 20 blips spread over 1.62 s; very short texts still get
                // one.
                double typeTime = (b - a) * 0.45;
                int blips = Math.Max(1, chars / 3);
                for (int k = 0; k < blips; k++)
                {
                    double at = a + typeTime * k / blips;
                    double f = basef * (1 + 0.12 * rng.Range(-1, 1));
                    Tone(buf, at, 0.05, f, 0.06f, square: true);
                }
            }
            // A rising swell and hit into each title card; a chime arpeggio for the logo.
            if (music == Music.Chime)
            {
                double[] arp = [523.25, 659.25, 783.99, 1046.5, 1318.5];
                for (int k = 0; k < arp.Length; k++) Tone(buf, 0.7 + k * 0.12, 1.6, arp[k], 0.12f, square: false);
                Boom(buf, 0.7, 0.4f, rng);
            }
            else
            {
                // The noise swell begins 1.5 s before the last cut and ends on it, where the boom
                // takes over. In a film cut at 13 s it starts at 11.5 s.
                double hit = cuts[^1];
                Swell(buf, hit - 1.5, 1.5, rng);
                Boom(buf, hit, 0.6f, rng);
            }
            var pcm = new short[n];
            float peak = 0;
            foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
            // Only turns the mix down: a peak of 1.78 gives a gain of 0.5, while a peak of 0.89 or
            // less is left as it is.
            float gain = peak > 0.89f ? 0.89f / peak : 1f;
            for (int i = 0; i < n; i++) pcm[i] = (short)Math.Round(Math.Clamp(buf[i] * gain, -1f, 1f) * 32767);
            return pcm;
        }

        static void Tone(float[] buf, double at, double dur, double f, float amp, bool square)
        {
            int s0 = (int)(at * Rate), len = (int)(dur * Rate);
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                if (s0 + i < 0) continue;
                double t = i / (double)Rate;
                // A 5 ms attack avoids a click at the start, and the decay scales with dur,
                // leaving about 6 % of the level when the tone is cut off.
                double env = Math.Min(1, t / 0.005) * Math.Exp(-t / (dur * 0.35));
                double ph = 2 * Math.PI * f * t;
                double v = square ? (Math.Sin(ph) > 0 ? 1 : -1) * 0.6 + Math.Sin(ph) * 0.4 : Math.Sin(ph) + 0.3 * Math.Sin(ph * 2);
                buf[s0 + i] += (float)(v * amp * env);
            }
        }

        /// <summary>
        /// at must not be negative, since the index has no lower check here; samples past the end
        /// of the buffer are dropped.
        /// </summary>
        static void Kick(float[] buf, double at, float amp)
        {
            int s0 = (int)(at * Rate), len = (int)(0.35 * Rate);
            double ph = 0;
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                double t = i / (double)Rate;
                double f = 45 + 110 * Math.Exp(-t * 30);
                // The pitch falls from 155 towards 45 Hz, so the phase is summed step by step.
                // Multiplying the current frequency by t would give a wrong pitch during the
                // sweep.
                ph += 2 * Math.PI * f / Rate;
                buf[s0 + i] += (float)(Math.Sin(ph) * amp * Math.Exp(-t * 9));
            }
        }

        static void Boom(float[] buf, double at, float amp, Rng rng)
        {
            Kick(buf, at, amp);
            int s0 = (int)(at * Rate), len = (int)(1.2 * Rate);
            float lp = 0;
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                double t = i / (double)Rate;
                // A one-pole low-pass: each sample moves 8 % of the way to a new random value,
                // which turns hiss into a rumble.
                lp += (rng.Range(-1, 1) - lp) * 0.08f;
                buf[s0 + i] += (float)(lp * amp * 0.8 * Math.Exp(-t * 3.5));
            }
        }

        static void Swell(float[] buf, double at, double dur, Rng rng)
        {
            int s0 = (int)(at * Rate), len = (int)(dur * Rate);
            float lp = 0;
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                if (s0 + i < 0) continue;
                // Here t is the fraction of the swell, not seconds. The filter opens from 0.01 to
                // about 0.21 while the level grows with the square of t, so the noise gets both
                // brighter and louder towards the hit.
                double t = i / (double)len;
                float k = (float)(0.01 + 0.2 * t * t);
                lp += (rng.Range(-1, 1) - lp) * k;
                buf[s0 + i] += (float)(lp * 0.25 * t * t);
            }
        }
    }
}
