// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using System.Text;
using SkiaSharp;
using static Tunelark.ContentGen.Art.Gfx;

namespace Tunelark.ContentGen.Art;

/// <summary>One clip: its frames as poses, its rate and whether it loops.</summary>
internal sealed record ClipDef(string Name, int Fps, bool Looping, Pose[] Frames);

/// <summary>
/// Facing is 1 or -1 and decides which way the figure is drawn and which singing pose is left or
/// right. HealthColor is written as 0xRRGGBB. Portraits decides whether the two icons are drawn and
/// whether the metadata gives them a size of 150 or 0.
/// </summary>
internal sealed record CharDef(
    string Folder, string DisplayName, Look Look, int Facing, uint HealthColor,
    float CamX, float CamY, bool Portraits, List<ClipDef> Clips);

/// <summary>The built-in cast: designs, poses, clips and their files in the character editor's layout.</summary>
internal static class Characters
{
    // Frames are drawn on a fixed canvas with the feet at the anchor, then cropped; the crop's shift becomes the frame offset.
    const int CanvasW = 720, CanvasH = 680, AnchorX = 360, AnchorY = 640;
    /// <summary>
    /// Turns the crop's shift from canvas pixels into the units of the offsets: 25 pixels become
    /// 0.25.
    /// </summary>
    const float PixelsPerUnit = 100f;

    /// <summary>
    /// Lengths are canvas pixels at scale 1. Legs, torso and head together have to fit into the 640
    /// pixels above the anchor, also at the larger scale Portrait uses.
    /// </summary>
    public static Look Lark() => new()
    {
        Kind = Figure.Lark, LegLen = 128, TorsoLen = 96, HeadR = 50, ShoulderW = 64, HipW = 48, ArmUpper = 50, ArmLower = 48, ArmW = 23, LegW = 26,
        Skin = C(0xF3C9A2), Hair = C(0x23306B), HairTip = C(0x39D2F0), Top = C(0xF5B630), TopShade = C(0xD98A1C),
        Bottom = C(0x2C3C6E), Shoe = C(0xE2433B), Accent = C(0xFFFFFF), Mic = C(0xE0343F),
    };

    /// <summary>
    /// The tallest of the cast: 182 + 122 + 0.95 * 44 is about 346 pixels to the point Portrait
    /// takes as the head, against about 272 for Lark.
    /// </summary>
    public static Look Vandrel() => new()
    {
        Kind = Figure.Vandrel, LegLen = 182, TorsoLen = 122, HeadR = 44, ShoulderW = 70, HipW = 44, ArmUpper = 66, ArmLower = 62, ArmW = 21, LegW = 24,
        Skin = C(0xEBD3C6), Hair = C(0xE4E0F0), HairTip = C(0x9A8CC0), Top = C(0x4A2560), TopShade = C(0x26113A),
        Bottom = C(0x22172E), Shoe = C(0x15101C), Accent = C(0xD2304E), Mic = C(0xE8B84A), Eye = C(0x7A1230),
    };

    public static Look Mira() => new()
    {
        Kind = Figure.Mira, LegLen = 140, TorsoLen = 104, HeadR = 47, ShoulderW = 62, HipW = 50, ArmUpper = 54, ArmLower = 50, ArmW = 22, LegW = 22,
        Skin = C(0xA9704F), Hair = C(0x2C1B16), HairTip = C(0x4A2F24), Top = C(0x63C99A), TopShade = C(0x379170),
        Bottom = C(0xF3E4C4), Shoe = C(0x6B3F2A), Accent = C(0x2F8F68), Mic = C(0xF2F2F2),
    };

    public static Look Wren() => new()
    {
        Kind = Figure.Wren, LegLen = 124, TorsoLen = 90, HeadR = 46, ShoulderW = 56, HipW = 46, ArmUpper = 48, ArmLower = 46, ArmW = 20, LegW = 20,
        Skin = C(0xFADBC4), Hair = C(0xF0C04E), HairTip = C(0xD89A2A), Top = C(0xF06A5A), TopShade = C(0xC2433C),
        Bottom = C(0xF06A5A), Shoe = C(0x7B3FB0), Accent = C(0x3FC7C0), LongSleeves = false, HasMic = false,
    };

    // ---- pose building ----

    static Pose Neutral(Figure f)
    {
        // Returns a new Pose on each call, so callers may change it freely. The sing, miss and
        // dance poses start from it and set only what differs, so a change here carries into them
        // wherever they leave a field alone.
        var p = new Pose();
        switch (f)
        {
            case Figure.Vandrel:
                p.EyeKind = Eye.Half; p.Brow = 0.5f; p.MouthShape = Mouth.Grin; p.HandBX = -6; p.HandBY = -115; p.HandFX = 30; p.HandFY = -70;
                p.FootBX = -26; p.FootFX = 22; break;
            case Figure.Mira:
                p.Brow = -0.2f; p.MouthShape = Mouth.Talk; p.HandBX = 12; p.HandBY = -88; break;
            case Figure.Wren:
                p.MouthShape = Mouth.Grin; p.HandBX = -14; p.HandBY = -86; p.HandFX = 14; p.HandFY = -86; break;
            default:
                p.Brow = 0.25f; p.MouthShape = Mouth.Grin; break;
        }
        return p;
    }

    /// <summary>
    /// Directions are relative to the way the figure faces, not to the screen; SingerClips turns
    /// them into left and right.
    /// </summary>
    enum Dir { Up, Down, Forward, Back }

    static Pose Sing(Figure f, Dir d)
    {
        // Fields that a direction does not set keep the figure's neutral value, so the same
        // direction can look different from one figure to the next.
        var p = Neutral(f);
        p.MouthOpen = 1f;
        p.EyeKind = f == Figure.Vandrel ? Eye.Open : p.EyeKind;
        // Widens the far reach of the back hand for the taller figure: 118 forward becomes about
        // 142.
        float big = f == Figure.Vandrel ? 1.2f : 1f;
        switch (d)
        {
            case Dir.Up:
                p.HipDrop = -8; p.Squash = 1.05f; p.Lean = -4; p.HeadTilt = 18; p.LookY = 2;
                p.HandFX = 44; p.HandFY = -4; p.HandBX = -34; p.HandBY = 96 * big; p.Hair = 10; p.MouthShape = Mouth.Oh; p.Skirt = 0.4f;
                p.FootBX = -18; p.FootFX = 20; p.Brow = -0.1f;
                break;
            case Dir.Down:
                p.HipDrop = 30; p.Squash = 0.94f; p.Lean = 16; p.HeadTilt = -12; p.LookY = -2;
                p.FootBX = -46; p.FootFX = 46; p.HandFX = 40; p.HandFY = -30; p.HandBX = 40; p.HandBY = -110;
                p.Brow = 0.8f; p.MouthShape = Mouth.Talk; p.Hair = -6; p.Skirt = -0.3f;
                break;
            case Dir.Forward:
                p.Lean = 14; p.HipX = 8; p.HeadTilt = 4; p.HeadDX = 4; p.LookX = 2;
                p.HandFX = 48; p.HandFY = -22; p.HandBX = 118 * big; p.HandBY = -8; p.FootFX = 54; p.FootBX = -20;
                p.Brow = 0.6f; p.MouthShape = Mouth.Talk; p.Hair = -10; p.Skirt = -0.8f;
                break;
            case Dir.Back:
                p.Lean = -13; p.HipX = -10; p.HeadTilt = 12; p.LookX = -1;
                p.HandFX = 30; p.HandFY = -26; p.HandBX = -92 * big; p.HandBY = 24; p.FootBX = -52; p.FootFX = 18;
                p.Brow = 0.3f; p.MouthShape = Mouth.Grin; p.Hair = 14; p.Skirt = 0.9f;
                break;
        }
        return p;
    }

    static Pose Miss(Figure f, Dir d)
    {
        // Goes only 55 percent of the way to the sung pose, so a miss still shows its direction
        // but looks weaker. The face and the tint are set after the blend, since they must not be
        // a mixture of the two poses, and the extra hip drop and head tilt are added to the
        // blended values. Tint 1 asks RenderFull for its strongest wash.
        var p = Pose.Lerp(Neutral(f), Sing(f, d), 0.55f);
        p.EyeKind = Eye.Pain; p.MouthShape = Mouth.Frown; p.MouthOpen = 0.7f; p.Brow = -0.9f;
        p.HipDrop += 10; p.Squash = 0.96f; p.HeadTilt -= 10; p.Tint = 1f;
        return p;
    }

    /// <summary>
    /// Hit passes factors up to 1.22, which ask for a point beyond the target pose and not one
    /// between the two.
    /// </summary>
    static Pose Scale(Pose from, Pose to, float k) => Pose.Lerp(from, to, k);

    /// <summary>A hit pose: a snap past the pose, a quick settle, then a hold with a little life in the mouth.</summary>
    static Pose[] Hit(Pose rest, Pose pose, int n = 6)
    {
        var list = new Pose[n];
        // One factor per frame, for the pose here and for the mouth below. The default of six
        // frames uses the first six entries, and a longer clip repeats the last one through the
        // Math.Min index.
        float[] k = [1.22f, 1.1f, 1.03f, 1.0f, 1.0f, 1.0f, 1.0f, 1.0f];
        float[] mouth = [1f, 1f, 0.92f, 0.85f, 0.9f, 0.82f, 0.86f, 0.8f];
        for (int i = 0; i < n; i++)
        {
            var p = Scale(rest, pose, k[Math.Min(i, k.Length - 1)]);
            // Mouth, tint and face come straight from the target pose. Blended with a factor of
            // 1.22 they would overshoot, and this way a miss has its full tint and wince from the
            // first frame.
            p.MouthOpen = pose.MouthOpen * mouth[Math.Min(i, mouth.Length - 1)];
            p.Tint = pose.Tint;
            p.EyeKind = pose.EyeKind; p.MouthShape = pose.MouthShape;
            list[i] = p;
        }
        return list;
    }

    /// <summary>
    /// A dip on the beat that dies out. The clip starts at its lowest point and springs back, so it
    /// reads as a reaction to the beat that triggers it. It needs at least two frames, because the
    /// time is divided by n - 1.
    /// </summary>
    static Pose[] Bop(Pose rest, int n = 8)
    {
        var list = new Pose[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            var p = rest.Clone();
            // A damped cosine: 1 on the first frame, about 0 on the third of eight, slightly
            // negative on the fourth (about -0.1, a small rebound) and below 0.01 on the last. The
            // figure therefore ends almost exactly in its rest pose, and the next clip can start
            // without a jump.
            float down = MathF.Exp(-t * 4.5f) * MathF.Cos(t * 5.5f);
            p.HipDrop = rest.HipDrop + 11 * down;
            p.Squash = 1 - 0.035f * down;
            p.HeadTilt = rest.HeadTilt - 5 * down;
            p.Hair = rest.Hair - 10 * down;
            p.Skirt = rest.Skirt - 0.4f * down;
            p.HandFY = rest.HandFY - 6 * down;
            p.HandBY = rest.HandBY - 6 * down;
            list[i] = p;
        }
        return list;
    }

    static Pose[] Breathe(Pose rest, int n = 12)
    {
        var list = new Pose[n];
        for (int i = 0; i < n; i++)
        {
            // Divides by n and not by n - 1, so the last frame stops one step short of the full
            // circle. The loop then runs back into frame 0 without showing the same pose twice.
            float a = i / (float)n * MathF.Tau;
            var p = rest.Clone();
            // The term 1 - cos runs from 0 to 2 and back, so the hips are at rest on frame 0 and 6
            // lower halfway through.
            p.HipDrop = rest.HipDrop + 3 * (1 - MathF.Cos(a));
            p.Squash = rest.Squash * (1 + 0.012f * MathF.Cos(a));
            p.Hair = rest.Hair + 4 * MathF.Sin(a);
            p.Skirt = rest.Skirt + 0.15f * MathF.Sin(a);
            p.HandBY = rest.HandBY - 3 * (1 - MathF.Cos(a));
            // A blink in the middle of the loop: with 12 frames the eyes are nearly shut on frame
            // 6, half open on frame 7 and open again on frame 8, which is a fresh clone of the
            // rest pose.
            if (i == n / 2 || i == n / 2 + 1) p.EyeOpen = i == n / 2 ? 0.1f : 0.5f;
            list[i] = p;
        }
        return list;
    }

    /// <summary>
    /// Blends from a to b with both ends included, so joining two tweens shows the shared pose
    /// twice in a row. A single frame gives b. The extra callback runs after the blend and may
    /// overwrite it; it receives the plain time t, not the eased one.
    /// </summary>
    static Pose[] Tween(Pose a, Pose b, int n, Func<float, float>? ease = null, Action<Pose, float>? extra = null)
    {
        var list = new Pose[n];
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 1 : i / (float)(n - 1);
            float e = ease?.Invoke(t) ?? t;
            var p = Pose.Lerp(a, b, e);
            extra?.Invoke(p, t);
            list[i] = p;
        }
        return list;
    }

    /// <summary>
    /// Cubic ease that starts fast: halfway through the time, 0.875 of the way is done.
    /// </summary>
    static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
    /// <summary>
    /// Slow at both ends: 0.25 gives 0.0625, 0.75 gives 0.9375, and the two halves meet at 0.5.
    /// </summary>
    static float EaseInOut(float t) => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;

    /// <summary>
    /// Builds the idle and sing clips, plus the misses when asked for. Clip names become folder
    /// names in Write, which empties an existing folder first, so a name used twice in one
    /// character would lose the earlier frames. For a figure with facing -1, singing left is the
    /// forward pose, since left is the way it looks.
    /// </summary>
    static List<ClipDef> SingerClips(Figure f, int facing, string prefix, bool misses)
    {
        var rest = Neutral(f);
        // Screen left/right map to forward/back by which way the figure faces.
        Dir left = facing > 0 ? Dir.Back : Dir.Forward, right = facing > 0 ? Dir.Forward : Dir.Back;
        var clips = new List<ClipDef>
        {
            new(prefix + "Idle", 24, false, Bop(rest)),
            new(prefix + "Idle Loop", 24, true, Breathe(rest)),
            new(prefix + "Sing Left", 24, false, Hit(rest, Sing(f, left))),
            new(prefix + "Sing Down", 24, false, Hit(rest, Sing(f, Dir.Down))),
            new(prefix + "Sing Up", 24, false, Hit(rest, Sing(f, Dir.Up))),
            new(prefix + "Sing Right", 24, false, Hit(rest, Sing(f, right))),
        };
        if (misses)
        {
            clips.Add(new(prefix + "Sing Left Miss", 24, false, Hit(rest, Miss(f, left))));
            clips.Add(new(prefix + "Sing Down Miss", 24, false, Hit(rest, Miss(f, Dir.Down))));
            clips.Add(new(prefix + "Sing Up Miss", 24, false, Hit(rest, Miss(f, Dir.Up))));
            clips.Add(new(prefix + "Sing Right Miss", 24, false, Hit(rest, Miss(f, right))));
        }
        return clips;
    }

    /// <summary>
    /// Three clips that join on the kneeling pose: Dead Start ends on it, Dead Loop moves around it
    /// and Dead Confirm begins with it. Changing only one of the clips at that seam would make the
    /// figure jump.
    /// </summary>
    static List<ClipDef> DeathClips()
    {
        var rest = Neutral(Figure.Lark);
        var shock = rest.Clone();
        shock.EyeKind = Eye.Wide; shock.MouthShape = Mouth.Oh; shock.MouthOpen = 0.9f; shock.HipDrop = -10; shock.Brow = -1;
        shock.HandFX = 30; shock.HandFY = 10; shock.HandBX = -40; shock.HandBY = 40; shock.Hair = 22; shock.Lean = -8;
        var kneel = rest.Clone();
        kneel.HipDrop = 62; kneel.Lean = 24; kneel.HeadTilt = -26; kneel.FootFX = 58; kneel.FootBX = -60; kneel.FootBY = 0;
        kneel.HandFX = 60; kneel.HandFY = -118; kneel.HandBX = 70; kneel.HandBY = -112; kneel.EyeKind = Eye.Dead; kneel.MouthShape = Mouth.Frown;
        kneel.MouthOpen = 0.3f; kneel.Brow = -0.8f; kneel.Tint = 0.75f; kneel.Hair = -12;

        var start = new List<Pose>();
        start.AddRange(Tween(rest, shock, 4, EaseOut));
        // A sideways shake: the three frames have t = 0, 0.5 and 1, so t * 10 % 2 is 0, 1 and 0
        // and the hips go to 3, -3 and 3.
        start.AddRange(Tween(shock, shock, 3, null, (p, t) => { p.HipX = (t * 10 % 2 < 1 ? 3 : -3); }));
        // With nine frames t moves in eighths, so the eyes turn dead from the fifth frame on,
        // where t is 0.5.
        start.AddRange(Tween(shock, kneel, 9, EaseInOut, (p, t) => { if (t > 0.4f) p.EyeKind = Eye.Dead; }));
        // The fall overshoots: the body lands 6 lower and slightly squashed, then settles back to
        // the kneeling pose over four frames.
        var land = kneel.Clone(); land.HipDrop += 6; land.Squash = 0.96f;
        start.AddRange(Tween(land, kneel, 4, EaseOut));

        var loop = new List<Pose>();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of a full circle, leaving out the repeated end so the loop closes.
            float a = i / 16f * MathF.Tau;
            var p = kneel.Clone();
            p.HipDrop = kneel.HipDrop + 3 * (1 - MathF.Cos(a));
            p.HeadTilt = kneel.HeadTilt - 3 * (1 - MathF.Cos(a));
            p.Hair = kneel.Hair + 3 * MathF.Sin(a);
            // The glow pulses between 0.12 and 0.32, brightest when the hips are lowest.
            p.Glow = 0.12f + 0.1f * (1 - MathF.Cos(a));
            loop.Add(p);
        }

        var triumph = rest.Clone();
        triumph.EyeKind = Eye.Happy; triumph.MouthShape = Mouth.Grin; triumph.MouthOpen = 1; triumph.HipDrop = -12; triumph.Squash = 1.05f;
        triumph.HandBX = -20; triumph.HandBY = 100; triumph.HandFX = 40; triumph.HandFY = 0; triumph.HeadTilt = 14; triumph.Hair = 16; triumph.Glow = 1;
        var confirm = new List<Pose>();
        var crouch = kneel.Clone(); crouch.Tint = 0.5f; crouch.EyeKind = Eye.Open; crouch.Brow = 0.9f; crouch.MouthShape = Mouth.Flat; crouch.Glow = 0.5f;
        confirm.AddRange(Tween(kneel, crouch, 3));
        // The pose eases out while the tint fades evenly from 0.5 to 0, so most of the rise
        // happens while some of the wash is still there.
        confirm.AddRange(Tween(crouch, triumph, 6, EaseOut, (p, t) => { p.Tint = 0.5f * (1 - t); }));
        // The pose is held while the glow falls from 1 to 0.5 and the hair settles from 16 to 6.
        confirm.AddRange(Tween(triumph, triumph, 7, null, (p, t) => { p.Glow = 1 - 0.5f * t; p.Hair = 16 - 10 * t; }));
        return
        [
            new("Dead Start", 24, false, start.ToArray()),
            new("Dead Loop", 24, true, loop.ToArray()),
            new("Dead Confirm", 24, false, confirm.ToArray()),
        ];
    }

    /// <summary>
    /// Side runs from -1 to 1 and bounce from 0 to 1. Math.Max lets only the hand on the swaying
    /// side rise: at side 1 the front hand goes from -70 to -30 and the back hand stays at -70.
    /// </summary>
    static Pose WrenSway(float side, float bounce)
    {
        var p = Neutral(Figure.Wren);
        p.HipX = 10 * side; p.Lean = 7 * side; p.HeadTilt = -9 * side; p.Hair = -16 * side; p.Skirt = -side;
        p.HandFX = 20 + 24 * side; p.HandFY = -70 + 40 * MathF.Max(0, side); p.HandBX = -20 + 24 * side; p.HandBY = -70 + 40 * MathF.Max(0, -side);
        p.FootBX = -24 + 4 * side; p.FootFX = 24 + 4 * side;
        p.HipDrop = 12 * bounce; p.Squash = 1 - 0.03f * bounce;
        p.EyeKind = Eye.Happy;
        return p;
    }

    static List<ClipDef> WrenClips()
    {
        // Sways from one side to the other and holds there. Dance Left ends at the side where
        // Dance Right begins and the reverse, so playing them in turn gives one unbroken sway.
        Pose[] Dance(float from, float to)
        {
            var list = new Pose[12];
            for (int i = 0; i < 12; i++)
            {
                float t = i / 11f;
                // The time runs 1.6 times as fast and is capped at 1, so the sway is done by frame
                // 7 and the remaining frames hold the end position.
                float s = from + (to - from) * EaseOut(Math.Min(1, t * 1.6f));
                // Half a sine wave squeezed into the first part of the clip: the bounce rises and
                // is back at about 0 by frame 5.
                float bounce = MathF.Sin(MathF.Min(1, t * 2.2f) * MathF.PI);
                var p = WrenSway(s, bounce);
                p.EyeKind = t < 0.5f ? Eye.Happy : Eye.Open;
                p.MouthOpen = 0.2f * bounce;
                list[i] = p;
            }
            return list;
        }
        var cheer = new Pose[12];
        for (int i = 0; i < 12; i++)
        {
            // The hips and hands use twice the angle and the hair, skirt and head the plain one,
            // so the figure bounces twice for one sway. Both fit whole cycles into the 12 frames,
            // which keeps the loop closed.
            float a = i / 12f * MathF.Tau;
            var p = Neutral(Figure.Wren);
            p.HipDrop = 8 * (1 - MathF.Cos(a * 2)) * 0.5f;
            p.HandFX = 58; p.HandFY = 62 + 10 * MathF.Sin(a * 2); p.HandBX = -58; p.HandBY = 66 + 10 * MathF.Cos(a * 2);
            p.Hair = 10 * MathF.Sin(a); p.Skirt = 0.6f * MathF.Sin(a); p.HeadTilt = 8 + 4 * MathF.Sin(a);
            p.EyeKind = Eye.Happy; p.MouthShape = Mouth.Grin; p.MouthOpen = 0.9f;
            cheer[i] = p;
        }
        return
        [
            new("GF Dance Left", 24, false, Dance(1, -1)),
            new("GF Dance Right", 24, false, Dance(-1, 1)),
            new("GF Dance Loop", 24, true, cheer),
        ];
    }

    /// <summary>The menu dance: two beats at 104 bpm in 30 frames at 26 fps, so each beat is exactly 15 frames.</summary>
    static List<ClipDef> DancinVandrelClips()
    {
        var frames = new Pose[30];
        for (int i = 0; i < 30; i++)
        {
            // Runs from 0 up to 1 within 15 frames and starts again, while the angle below takes
            // all 30. The bop therefore repeats on both beats, and the sway goes to one side on
            // the first and to the other on the second.
            float beat = (i % 15) / 15f;
            float a = i / 30f * MathF.Tau;
            float side = MathF.Sin(a);
            var p = Neutral(Figure.Vandrel);
            // Equal to 1 exactly on the beat and near 0 halfway between two, so the body is lowest
            // on the beat.
            float bop = 0.5f + 0.5f * MathF.Cos(beat * MathF.Tau);
            p.HipDrop = 16 * bop; p.Squash = 1 - 0.03f * bop;
            p.HipX = 12 * side; p.Lean = 9 * side; p.HeadTilt = 6 - 10 * side + 4 * bop;
            p.Hair = -18 * side; p.Skirt = -1.2f * side;
            // Only the hand on the side being swayed to goes up: at side -1 the back hand reaches
            // (40, 100), and for positive sides it stays at (-20, -90).
            p.HandBX = -20 + 60 * MathF.Max(0, -side); p.HandBY = -90 + 190 * MathF.Max(0, -side);
            p.HandFX = 36 + 30 * MathF.Max(0, side); p.HandFY = -50 + 60 * MathF.Max(0, side);
            p.FootBX = -34 + 8 * side; p.FootFX = 30 + 8 * side; p.FootFY = 10 * MathF.Max(0, side) * bop; p.FootBY = 10 * MathF.Max(0, -side) * bop;
            p.EyeKind = Eye.Half; p.MouthShape = Mouth.Grin; p.MouthOpen = 0.25f * bop;
            frames[i] = p;
        }
        return [new("Dancin Vandrel", 26, true, frames)];
    }

    /// <summary>
    /// The list that WriteAll walks through. The menu dancer is a separate entry with the same look
    /// and display name but its own folder, because the folder and not the name decides where files
    /// go. The two entries without portraits also get a portrait size of 0.
    /// </summary>
    public static List<CharDef> All() =>
    [
        new("lark", "Lark", Lark(), -1, 0x31B4E8, -2.0f, 2.2f, true, [.. SingerClips(Figure.Lark, -1, "BF ", true), .. DeathClips()]),
        new("vandrel", "Vandrel", Vandrel(), 1, 0xA63BD4, 2.0f, 2.6f, true, SingerClips(Figure.Vandrel, 1, "", false)),
        new("mira", "Mira", Mira(), 1, 0x4FBF6A, 2.0f, 2.2f, true, SingerClips(Figure.Mira, 1, "", false)),
        new("wren", "Wren", Wren(), 1, 0xF2735A, 0.0f, 2.0f, false, WrenClips()),
        new("dancin-vandrel", "Vandrel", Vandrel(), 1, 0xA63BD4, 0.0f, 2.6f, false, DancinVandrelClips()),
    ];

    // ---- rendering ----

    /// <summary>Renders a pose on the fixed canvas, feet at the anchor.</summary>
    public static SKBitmap RenderFull(Look look, Pose pose, int facing, float scale = 1f)
    {
        // The caller owns the returned bitmap and has to dispose it. Moving to the anchor before
        // scaling makes the figure grow from its feet, so they stay in place at any scale.
        var bmp = NewBitmap(CanvasW, CanvasH);
        using (var c = new SKCanvas(bmp))
        {
            c.Translate(AnchorX, AnchorY);
            c.Scale(scale);
            Rig.Draw(c, look, pose, facing);
        }
        if (pose.Tint <= 0.01f) return bmp;
        // Misses and the death figure are washed towards a cold violet.
        float t = Math.Clamp(pose.Tint, 0, 1) * 0.75f;
        // The wash is capped at 0.75, so even at tint 1 a quarter of the original colour is left.
        float l = 1 - t;
        // Rows give the new red, green, blue and alpha; columns weigh the old four, and the last
        // column is a constant added on top. At full tint, black becomes about (0.12, 0.06, 0.23),
        // which gives the dark outlines their violet cast. The last row passes alpha through
        // unchanged, so clear pixels stay clear and the crop keeps its bounds.
        var m = new float[]
        {
            l + t * 0.30f, t * 0.50f, t * 0.10f, 0, t * 0.16f,
            t * 0.25f, l + t * 0.40f, t * 0.10f, 0, t * 0.08f,
            t * 0.35f, t * 0.55f, l + t * 0.25f, 0, t * 0.3f,
            0, 0, 0, 1, 0,
        };
        // The filter is applied while drawing into a second bitmap. The first one is then no
        // longer needed and is disposed here, since the caller receives only the new one.
        var tinted = NewBitmap(CanvasW, CanvasH);
        using (var c = new SKCanvas(tinted))
        using (var paint = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(m) })
            c.DrawBitmap(bmp, 0, 0, paint);
        bmp.Dispose();
        return tinted;
    }

    /// <summary>Crops a rendered frame and returns the offset that keeps the feet on the anchor (pivot at the bottom centre).</summary>
    static (SKBitmap img, float ox, float oy) CropFrame(SKBitmap full)
    {
        // Keeps a margin of two pixels around the figure, cut off at the canvas edge.
        var b = OpaqueBounds(full);
        int left = Math.Max(0, b.Left - 2), right = Math.Min(full.Width, b.Right + 2), top = Math.Max(0, b.Top - 2), bottom = Math.Min(full.Height, b.Bottom + 2);
        // An even width puts the centre on a whole pixel, so the integer division below loses
        // nothing. If the right edge is already at 720, the left one moves instead; it is above 0
        // then, because a crop over the full 720 is even already.
        if ((right - left) % 2 == 1) { if (right < full.Width) right++; else left--; }
        var r = new SKRectI(left, top, right, bottom);
        var img = Crop(full, r);
        // The distance of the crop's bottom centre from the anchor: with left 300 and right 440
        // the centre is 370, 10 pixels right of 360, which gives 0.1.
        float ox = ((left + right) / 2 - AnchorX) / PixelsPerUnit;
        // Canvas y grows downwards but the offset grows upwards, so a crop that ends 6 pixels
        // below the anchor gives -0.06.
        float oy = (AnchorY - bottom) / PixelsPerUnit;
        // The values are whole hundredths already, so rounding takes out only float noise and
        // keeps the JSON short.
        return (img, MathF.Round(ox * 100) / 100, MathF.Round(oy * 100) / 100);
    }

    public static void WriteAll(string assetsDir)
    {
        foreach (var ch in All()) Write(ch, Path.Combine(assetsDir, "characters", ch.Folder));
    }

    /// <summary>
    /// Writes one folder of frames per clip, then the two JSON files and the portraits. The
    /// metadata comes after the frames because the offsets are known only once each frame has been
    /// cropped.
    /// </summary>
    static void Write(CharDef ch, string dir)
    {
        Directory.CreateDirectory(dir);
        var offsets = new List<(string, List<(float, float)>)>();
        foreach (var clip in ch.Clips)
        {
            var clipDir = Path.Combine(dir, clip.Name);
            // Old frames go first. A clip that is now shorter would otherwise keep its former last
            // pictures next to the new ones.
            if (Directory.Exists(clipDir))
                foreach (var old in Directory.GetFiles(clipDir, "*.png")) File.Delete(old);
            var list = new List<(float, float)>();
            for (int i = 0; i < clip.Frames.Length; i++)
            {
                using var full = RenderFull(ch.Look, clip.Frames[i], ch.Facing);
                var (img, ox, oy) = CropFrame(full);
                using (img) SavePng(img, Path.Combine(clipDir, i.ToString("000") + ".png"));
                // Offsets are added in frame order, so entry j of a clip in the JSON belongs to
                // the picture numbered j.
                list.Add((ox, oy));
            }
            offsets.Add((clip.Name, list));
        }
        WriteText(Path.Combine(dir, "char-meta.json"), MetaJson(ch, offsets));
        WriteText(Path.Combine(dir, "clips.json"), ClipsJson(ch));
        if (ch.Portraits)
        {
            using var alive = Portrait(ch, false);
            SavePng(alive, Path.Combine(dir, "portrait.png"));
            using var dead = Portrait(ch, true);
            SavePng(dead, Path.Combine(dir, "portrait-dead.png"));
        }
    }

    /// <summary>The editor's record form: two-space indent, floats always with a decimal point.</summary>
    static string MetaJson(CharDef ch, List<(string name, List<(float x, float y)> frames)> offsets)
    {
        var hc = C(ch.HealthColor);
        var nl = "\n";
        var sb = new StringBuilder();
        sb.Append('{').Append(nl);
        sb.Append("  \"Character\": {").Append(nl);
        sb.Append("    \"characterName\": ").Append(Esc(ch.DisplayName)).Append(',').Append(nl);
        sb.Append("    \"idleOnly\": false,").Append(nl);
        sb.Append("    \"doesFloat\": false,").Append(nl);
        sb.Append("    \"floatToOffset\": ").Append(F(0f)).Append(',').Append(nl);
        sb.Append("    \"floatSpeed\": ").Append(F(0f)).Append(',').Append(nl);
        sb.Append("    \"scale\": ").Append(F(1f)).Append(',').Append(nl);
        sb.Append("    \"cameraOffset\": {").Append(nl);
        sb.Append("      \"x\": ").Append(F(ch.CamX)).Append(',').Append(nl);
        sb.Append("      \"y\": ").Append(F(ch.CamY)).Append(',').Append(nl);
        sb.Append("      \"z\": ").Append(F(-10f)).Append(nl);
        sb.Append("    },").Append(nl);
        // Matches the 150 by 150 pixels of the icons that Portrait draws; change both together.
        float ps = ch.Portraits ? 150f : 0f;
        sb.Append("    \"portraitSize\": {").Append(nl);
        sb.Append("      \"x\": ").Append(F(ps)).Append(',').Append(nl);
        sb.Append("      \"y\": ").Append(F(ps)).Append(nl);
        sb.Append("    },").Append(nl);
        sb.Append("    \"healthColor\": {").Append(nl);
        // Turns the colour bytes into the range 0 to 1: 0x31 is 49, which gives about 0.19.
        sb.Append("      \"r\": ").Append(F(hc.Red / 255f)).Append(',').Append(nl);
        sb.Append("      \"g\": ").Append(F(hc.Green / 255f)).Append(',').Append(nl);
        sb.Append("      \"b\": ").Append(F(hc.Blue / 255f)).Append(',').Append(nl);
        sb.Append("      \"a\": ").Append(F(1f)).Append(nl);
        sb.Append("    },").Append(nl);
        sb.Append("    \"name\": \"\",").Append(nl);
        sb.Append("    \"hideFlags\": 0").Append(nl);
        sb.Append("  },").Append(nl);
        sb.Append("  \"Offsets\": {").Append(nl);
        for (int i = 0; i < offsets.Count; i++)
        {
            sb.Append("    ").Append(Esc(offsets[i].name)).Append(": [").Append(nl);
            var fr = offsets[i].frames;
            for (int j = 0; j < fr.Count; j++)
            {
                sb.Append("      {").Append(nl);
                sb.Append("        \"x\": ").Append(F(fr[j].x)).Append(',').Append(nl);
                sb.Append("        \"y\": ").Append(F(fr[j].y)).Append(nl);
                // JSON allows no comma after the last element, so the separator depends on the
                // index, here and for the clips below.
                sb.Append("      }").Append(j < fr.Count - 1 ? "," : "").Append(nl);
            }
            sb.Append("    ]").Append(i < offsets.Count - 1 ? "," : "").Append(nl);
        }
        sb.Append("  },").Append(nl);
        sb.Append("  \"name\": \"\",").Append(nl);
        sb.Append("  \"hideFlags\": 0").Append(nl);
        sb.Append('}').Append(nl);
        return sb.ToString();
    }

    /// <summary>
    /// Clip names and frame counts come from the same ClipDef that Write uses for folders and
    /// pictures, so the list agrees with what is on disk as long as both are written in one run.
    /// </summary>
    static string ClipsJson(CharDef ch)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"clips\": [\n");
        for (int i = 0; i < ch.Clips.Count; i++)
        {
            var c = ch.Clips[i];
            sb.Append("    {\n");
            sb.Append("      \"animationName\": ").Append(Esc(c.Name)).Append(",\n");
            sb.Append("      \"fps\": ").Append(c.Fps).Append(",\n");
            sb.Append("      \"spriteAnimationType\": ").Append(c.Looping ? "\"Looping\"" : "\"PlayOnce\"").Append(",\n");
            sb.Append("      \"frameCount\": ").Append(c.Frames.Length).Append('\n');
            sb.Append("    }").Append(i < ch.Clips.Count - 1 ? "," : "").Append('\n');
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Health icon: the character's bust in a round badge of its health colour; the losing one winces, cracked and drained.</summary>
    static SKBitmap Portrait(CharDef ch, bool dead)
    {
        var k = ch.Look;
        var pose = Neutral(k.Kind);
        // Tint 0.8 becomes a wash of 0.6 in RenderFull. The pose is a fresh one from Neutral, so
        // these changes do not reach the clips.
        if (dead) { pose.EyeKind = Eye.Pain; pose.MouthShape = Mouth.Frown; pose.MouthOpen = 0.6f; pose.Brow = -1; pose.Tint = 0.8f; pose.HeadTilt = -8; }
        else { pose.MouthOpen = 0.5f; pose.MouthShape = Mouth.Grin; if (k.Kind == Figure.Lark) pose.EyeKind = Eye.Open; }
        const float s = 1.45f;
        using var full = RenderFull(k, pose, ch.Facing, s);
        // Finds the head by adding up the scaled legs, torso and most of the head radius above the
        // feet. For Lark that is 271.5 * 1.45, about 394, so the head is at y = 246. New
        // proportions in a Look move the cut-out with them.
        float headY = AnchorY - (k.LegLen + k.TorsoLen + k.HeadR * 0.95f) * s;
        float headX = AnchorX + ch.Facing * 6 * s;
        var bmp = NewBitmap(150, 150);
        using var c = new SKCanvas(bmp);
        var hc = C(ch.HealthColor);
        // Mixed before the background is drawn, because the gradient takes both of its shades from
        // this colour.
        if (dead) hc = Mix(hc, C(0x5A5A78), 0.6f);
        using (var bg = Radial(new SKPoint(60, 55), 90, Lighter(hc, 0.25f), Darker(hc, 0.45f))) c.DrawCircle(75, 75, 66, bg);
        c.Save();
        using (var clip = new SKPath())
        {
            // The clip is the circle joined with the upper 70 rows. Hair may stick out above the
            // badge, while the shoulders are cut off along its lower edge.
            clip.AddCircle(75, 75, 66);
            clip.AddRect(new SKRect(0, 0, 150, 70));
            c.ClipPath(clip, antialias: true);
        }
        // Shrinks a square of 190 pixels around the head to the 150 of the icon. The square
        // reaches 100 up and 90 down, which puts the head slightly below the middle and leaves
        // room for the hair.
        c.DrawBitmap(full, new SKRect(headX - 95, headY - 100, headX + 95, headY + 90), new SKRect(0, 0, 150, 150));
        c.Restore();
        // Drawn after Restore, so the clip no longer applies, and after the bust, so the ring
        // closes over it.
        using (var ring = Stroke(C(0x1B1426), 7)) c.DrawCircle(75, 75, 66, ring);
        using (var ring2 = Stroke(C(0xFFFFFF, 200), 3)) c.DrawCircle(75, 75, 62, ring2);
        if (dead)
        {
            using var crack = Stroke(C(0x1B1426), 4, SKStrokeCap.Round);
            using var cp = new SKPath();
            cp.MoveTo(112, 20); cp.LineTo(98, 44); cp.LineTo(110, 56); cp.LineTo(92, 84);
            c.DrawPath(cp, crack);
        }
        return bmp;
    }
}
