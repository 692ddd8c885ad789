// SkiaSharp 4 marks the mutable SKPath calls obsolete in favour of SKPathBuilder; they still work and keep the drawing code short.
#pragma warning disable CS0618
using SkiaSharp;
using static Tunelark.ContentGen.Art.Gfx;

namespace Tunelark.ContentGen.Art;

/// <summary>
/// DrawFace picks the eye drawing from this. Open and Wide respond to EyeOpen for blinking, Half
/// uses a fixed opening, and the other three ignore it.
/// </summary>
internal enum Eye { Open, Happy, Pain, Dead, Wide, Half }
/// <summary>
/// Flat draws a line whatever MouthOpen says. The others draw a line when nearly closed and a
/// filled shape when open; Talk and Grin share the open shape, but Grin adds teeth.
/// </summary>
internal enum Mouth { Talk, Oh, Frown, Grin, Flat }
/// <summary>
/// Selects costume, hair and some colours in the drawing methods of Rig. A new value without its
/// own cases would draw as a plain body with a bald head.
/// </summary>
internal enum Figure { Lark, Vandrel, Mira, Wren }

/// <summary>One pose of a figure, in pixels, facing right, origin at the feet, y up.</summary>
internal sealed class Pose
{
    /// <summary>
    /// HipDrop lowers the hip from standing height while the feet stay put, so it makes a crouch.
    /// Lean is in degrees, positive forward. Squash multiplies torso height, with 1 as neutral.
    /// </summary>
    public float HipX, HipDrop, Lean, Squash = 1f;
    /// <summary>
    /// Feet are measured from the figure's origin, not from the hip, so they stay planted while the
    /// body moves. B is the back limb and F the front one.
    /// </summary>
    public float FootBX = -22, FootBY, FootFX = 24, FootFY;
    /// <summary>
    /// Hands are measured from their shoulders, so they travel with the body. With y up, -70 means
    /// 70 below the shoulder. A hand beyond arm's length is pulled in by Draw.
    /// </summary>
    public float HandFX = 30, HandFY = -70, HandBX = -26, HandBY = -78;
    public float HeadTilt, HeadDX, HeadDY;
    /// <summary>
    /// Runs from 0 to 1, and DrawFace clamps it; below 0.08 the mouth is drawn as a closed line.
    /// </summary>
    public float MouthOpen; public Mouth MouthShape = Mouth.Talk;
    /// <summary>
    /// Scales the height of an open eye. Below 0.7 a lid is added, and below 0.2 the eye becomes a
    /// single line.
    /// </summary>
    public float EyeOpen = 1f; public Eye EyeKind = Eye.Open;
    /// <summary>
    /// Brow is multiplied by 7 pixels and the look values by 2. Hair and Skirt are sway amounts
    /// with their own scale in each drawing method; Skirt also widens the flare of a skirt.
    /// </summary>
    public float Brow, LookX, LookY, Hair, Skirt;
    public float Tint, Glow;

    /// <summary>
    /// A shallow copy is enough because the fields are floats and enums; a reference field added
    /// later would be shared between the copies.
    /// </summary>
    public Pose Clone() => (Pose)MemberwiseClone();

    /// <summary>Blend of two poses; discrete fields come from whichever pose is nearer.</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        // t is not clamped here, so a value outside 0 to 1 carries the pose past a or b, which
        // gives overshoot.
        float L(float x, float y) => x + (y - x) * t;
        // The clone supplies MouthShape and EyeKind; b takes over at exactly 0.5. A new float
        // field must be blended below too, or it will jump at the midpoint. With Lean going from 0
        // to 20, t = 0.25 gives 5 and keeps the eye kind of a.
        var p = (t < 0.5f ? a : b).Clone();
        p.HipX = L(a.HipX, b.HipX); p.HipDrop = L(a.HipDrop, b.HipDrop); p.Lean = L(a.Lean, b.Lean); p.Squash = L(a.Squash, b.Squash);
        p.FootBX = L(a.FootBX, b.FootBX); p.FootBY = L(a.FootBY, b.FootBY); p.FootFX = L(a.FootFX, b.FootFX); p.FootFY = L(a.FootFY, b.FootFY);
        p.HandFX = L(a.HandFX, b.HandFX); p.HandFY = L(a.HandFY, b.HandFY); p.HandBX = L(a.HandBX, b.HandBX); p.HandBY = L(a.HandBY, b.HandBY);
        p.HeadTilt = L(a.HeadTilt, b.HeadTilt); p.HeadDX = L(a.HeadDX, b.HeadDX); p.HeadDY = L(a.HeadDY, b.HeadDY);
        p.MouthOpen = L(a.MouthOpen, b.MouthOpen); p.EyeOpen = L(a.EyeOpen, b.EyeOpen);
        p.Brow = L(a.Brow, b.Brow); p.LookX = L(a.LookX, b.LookX); p.LookY = L(a.LookY, b.LookY);
        p.Hair = L(a.Hair, b.Hair); p.Skirt = L(a.Skirt, b.Skirt); p.Tint = L(a.Tint, b.Tint); p.Glow = L(a.Glow, b.Glow);
        return p;
    }
}

/// <summary>Body proportions and palette of one character.</summary>
internal sealed class Look
{
    public Figure Kind;
    /// <summary>
    /// Pixel lengths. LegLen is also the height of the hip above the ground when HipDrop is 0, so
    /// changing it moves the whole upper body.
    /// </summary>
    public float LegLen = 150, TorsoLen = 105, HeadR = 46, ShoulderW = 62, HipW = 44;
    public float ArmUpper = 58, ArmLower = 54, ArmW = 22, LegW = 26;
    public SKColor Outline = C(0x1B1426);
    /// <summary>
    /// Colours without an initialiser start fully transparent, so a look has to set the ones its
    /// figure uses. HairTip is read for Lark and Vandrel.
    /// </summary>
    public SKColor Skin, Hair, HairTip, Top, TopShade, Bottom, Shoe, Accent, Eye = C(0x1B1426), Mic = C(0xD8323C);
    /// <summary>
    /// Without LongSleeves the forearms take the skin colour, and Vandrel loses his cuffs. HasMic
    /// affects the front hand.
    /// </summary>
    public bool LongSleeves = true, HasMic = true;
}

/// <summary>Draws a character from a look and a pose with vector shapes: outlines, gradients and highlights.</summary>
internal static class Rig
{
    /// <summary>
    /// Visible outline width in pixels. Strokes are centred on their path, so the helpers add it
    /// twice to the width and let the fill cover the inside.
    /// </summary>
    const float OW = 5f;

    static SKPoint P(float x, float y) => new(x, y);
    static SKPoint Add(SKPoint a, SKPoint b) => new(a.X + b.X, a.Y + b.Y);

    /// <summary>Rotates a vector clockwise by degrees (positive lean tips the figure forward).</summary>
    static SKPoint Rot(SKPoint v, float deg)
    {
        // The minus sign turns the usual anticlockwise rotation of a y-up plane into a clockwise
        // one: (0, 100) turned by 90 becomes (100, 0), which is forward.
        float r = -deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new SKPoint(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Two-bone reach from root to target; bend +1 puts the joint on the forward side.</summary>
    static SKPoint Joint(SKPoint root, SKPoint target, float a, float b, float bend)
    {
        var d = new SKPoint(target.X - root.X, target.Y - root.Y);
        // The floor avoids a division by zero when the target lies on the root.
        float len = MathF.Max(1e-3f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
        // Capping the reach half a pixel short of full stretch keeps a slight bend, so the limb
        // does not snap straight when the target is too far away.
        float reach = MathF.Min(len, a + b - 0.5f);
        // Law of cosines for the angle at the root. With bones of 58 and 54 and a target 100 away,
        // (3364 + 10000 - 2916) / 11600 = 0.90, about 26 degrees. A target too close gives values
        // outside -1 to 1, where Acos would return NaN, hence the clamp.
        float cos = Math.Clamp((a * a + reach * reach - b * b) / (2 * a * reach), -1f, 1f);
        float off = MathF.Acos(cos) * bend;
        float baseA = MathF.Atan2(d.Y, d.X);
        // The joint lies at distance a from the root. The target itself is not moved here, so
        // callers run Clamp afterwards to pull the hand or foot onto the second bone.
        return new SKPoint(root.X + a * MathF.Cos(baseA + off), root.Y + a * MathF.Sin(baseA + off));
    }

    /// <summary>
    /// Moves the target along the line from root until it is max away: 60 away with max 54 ends at
    /// 54. A target within range comes back as it is, which also avoids dividing by a zero length.
    /// </summary>
    static SKPoint Clamp(SKPoint root, SKPoint target, float max)
    {
        var d = new SKPoint(target.X - root.X, target.Y - root.Y);
        float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        if (len <= max) return target;
        return new SKPoint(root.X + d.X / len * max, root.Y + d.Y / len * max);
    }

    /// <summary>
    /// Three strokes from widest to narrowest: outline, colour, highlight. Swapping them would hide
    /// the narrower ones. The round caps close the gap where two limbs meet at a joint.
    /// </summary>
    static void Limb(SKCanvas c, SKPoint a, SKPoint b, float w, SKColor col, SKColor outline)
    {
        using var o = Stroke(outline, w + OW * 2);
        c.DrawLine(a, b, o);
        using var f = Stroke(col, w);
        c.DrawLine(a, b, f);
        using var hl = Stroke(Lighter(col, 0.25f), w * 0.28f);
        // For a limb 22 wide the highlight is about 6 wide and sits about 5 off the centre line,
        // so it stays inside the colour.
        var n = Perp(a, b, w * 0.22f);
        c.DrawLine(Add(a, n), Add(b, n), hl);
    }

    static SKPoint Perp(SKPoint a, SKPoint b, float k)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y, l = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
        var n = new SKPoint(-dy / l * k, dx / l * k);
        // Flips the normal to point up, so the highlight falls on the upper side whichever end of
        // the limb is given first. On an exactly vertical limb y is zero, and the drawing
        // direction decides the side.
        if (n.Y < 0) n = new SKPoint(-n.X, -n.Y);
        return n;
    }

    /// <summary>
    /// Strokes at twice the outline width and then fills, so the fill hides the inner half of the
    /// line and ow pixels remain outside. The fill should be opaque for that to work. The caller
    /// still owns the paint.
    /// </summary>
    static void Shape(SKCanvas c, SKPath path, SKPaint fill, SKColor outline, float ow = OW)
    {
        using var o = Stroke(outline, ow * 2);
        c.DrawPath(path, o);
        c.DrawPath(path, fill);
    }

    static void Shape(SKCanvas c, SKPath path, SKColor fill, SKColor outline, float ow = OW)
    {
        using var f = Fill(fill);
        Shape(c, path, f, outline, ow);
    }

    /// <summary>
    /// A larger disc in the outline colour lies under the filled one. The gradient centre is moved
    /// up and forward, which gives the same light direction on hands, ears and buns.
    /// </summary>
    static void Ball(SKCanvas c, SKPoint p, float r, SKColor col, SKColor outline)
    {
        using var o = Fill(outline);
        c.DrawCircle(p, r + OW, o);
        using var f = Radial(P(p.X + r * 0.3f, p.Y + r * 0.35f), r * 1.4f, Lighter(col, 0.2f), Darker(col, 0.15f));
        c.DrawCircle(p, r, f);
    }

    /// <summary>Draws the figure into a canvas whose origin is at the feet; facing -1 mirrors it to face left.</summary>
    public static void Draw(SKCanvas c, Look k, Pose p, int facing)
    {
        // Save and Restore bracket the whole figure, so the caller's canvas comes back with its
        // own transform.
        c.Save();
        // The negative y scale makes y run upward for everything below, so text drawn inside would
        // come out upside down. facing must be 1 or -1, since zero would flatten the figure.
        c.Scale(facing, -1);

        // The skeleton is built outward from the hip: torso to neck, neck to shoulders and head,
        // then the limbs. A drop of 20 with legs of 150 puts the hip at 130.
        var hip = P(p.HipX, k.LegLen - p.HipDrop);
        var up = Rot(P(0, k.TorsoLen * p.Squash), p.Lean);
        var neck = Add(hip, up);
        // Shoulders turn with the full lean, while the hip sockets turn by 0.4 of it, so a leaning
        // figure bends at the waist and the legs follow less.
        var shF = Add(neck, Rot(P(k.ShoulderW * 0.32f, -10), p.Lean));
        var shB = Add(neck, Rot(P(-k.ShoulderW * 0.36f, -12), p.Lean));
        var hipF = Add(hip, Rot(P(k.HipW * 0.22f, 4), p.Lean * 0.4f));
        var hipB = Add(hip, Rot(P(-k.HipW * 0.22f, 4), p.Lean * 0.4f));
        float thigh = k.LegLen * 0.5f, shin = k.LegLen * 0.5f - 6;
        // The ankle sits 10 above the foot position in the pose, which leaves room for the shoe
        // underneath.
        var footF = P(p.FootFX, p.FootFY + 10);
        var footB = P(p.FootBX, p.FootBY + 10);
        // Joints must be solved before the ends are clamped. In the default pose the front foot is
        // about 144.7 from its hip socket, while the bones add up to 75 + 69 = 144, so Clamp pulls
        // it in slightly.
        var kneeF = Joint(hipF, footF, thigh, shin, -1);
        var kneeB = Joint(hipB, footB, thigh, shin, -1);
        footF = Clamp(kneeF, footF, shin);
        footB = Clamp(kneeB, footB, shin);
        // The head follows 0.6 of the lean, and headA below uses the same share, so position and
        // angle agree and the face stays more level than the body.
        var headC = Add(neck, Rot(P(p.HeadDX + 6, k.HeadR * 0.95f + p.HeadDY), p.Lean * 0.6f));
        // Positive angles turn anticlockwise in this y-up space, so a positive HeadTilt tips the
        // head back and a forward lean tips it forward.
        float headA = p.HeadTilt - p.Lean * 0.6f;
        var handF = Add(shF, P(p.HandFX, p.HandFY));
        var handB = Add(shB, P(p.HandBX, p.HandBY));
        // The bend sign flips once the hand is more than 10 above the shoulder, because one sign
        // lands on opposite sides for a hanging and a raised arm. HandFY -70 uses -1 and 40 uses
        // +1; both keep the front elbow behind the arm. The back arm uses the opposite signs.
        var elbF = Joint(shF, handF, k.ArmUpper, k.ArmLower, p.HandFY > 10 ? 1 : -1);
        var elbB = Joint(shB, handB, k.ArmUpper, k.ArmLower, p.HandBY > 10 ? -1 : 1);
        handF = Clamp(elbF, handF, k.ArmLower);
        handB = Clamp(elbB, handB, k.ArmLower);

        if (p.Glow > 0)
        {
            // Opacity grows with Glow up to 200: 0.5 gives 100. The oval runs from below the feet
            // to above the head and is painted first, so the body covers its middle.
            using var g = Glow(C(0xFFFFFF, (byte)(200 * Math.Clamp(p.Glow, 0, 1))), 26);
            c.DrawOval(new SKRect(hip.X - 150, -20, hip.X + 150, headC.Y + k.HeadR + 40), g);
        }

        // Ground shadow.
        using (var sh = Fill(C(0x000000, 60)))
            c.DrawOval(new SKRect(-95 + p.HipX * 0.3f, -10, 95 + p.HipX * 0.3f, 12), sh);

        // Back hair that hangs behind the body.
        DrawHairBehind(c, k, p, headC, headA);

        // Back arm, back leg.
        DrawArm(c, k, shB, elbB, handB, false, headC);
        DrawLeg(c, k, hipB, kneeB, footB, true);
        // The coat tail is painted between the two legs, so it hides the back leg and hangs behind
        // the front one.
        if (k.Kind == Figure.Vandrel) DrawCoatBack(c, k, p, hip);
        DrawLeg(c, k, hipF, kneeF, footF, false);

        // Later calls paint over earlier ones. The torso follows the legs because its skirt or
        // coat front must cover them.
        DrawTorso(c, k, p, hip);
        DrawHead(c, k, p, headC, headA);
        // The front arm comes last so that its hand and mic can pass in front of the torso and
        // face.
        DrawArm(c, k, shF, elbF, handF, true, headC);
        c.Restore();
    }

    /// <summary>
    /// Draws thigh, shin and then shoe, each overlapping the one before. The back leg gets darker
    /// colours to set it apart in depth.
    /// </summary>
    static void DrawLeg(SKCanvas c, Look k, SKPoint hip, SKPoint knee, SKPoint foot, bool back)
    {
        var col = back ? Darker(k.Bottom, 0.18f) : k.Bottom;
        // Mira's shins take the skin colour and Wren's take fixed colours of their own; the other
        // figures continue the trouser colour down to the ankle.
        var shin = k.Kind is Figure.Mira ? (back ? Darker(k.Skin, 0.15f) : k.Skin) : col;
        if (k.Kind == Figure.Wren) shin = back ? C(0x2A2438) : C(0x3A3150);
        Limb(c, hip, knee, k.LegW, col, k.Outline);
        Limb(c, knee, foot, k.LegW * 0.9f, shin, k.Outline);
        // Shoe, pointing forward.
        var shoe = back ? Darker(k.Shoe, 0.2f) : k.Shoe;
        float len = k.Kind == Figure.Vandrel ? 46 : 40;
        using var path = new SKPath();
        // The shoe is laid out from the ankle along the x axis, heel 16 behind and toe len ahead.
        // It does not turn with the shin, so a raised foot stays level.
        path.MoveTo(foot.X - 16, foot.Y + 8);
        path.CubicTo(foot.X - 20, foot.Y - 14, foot.X + len - 4, foot.Y - 16, foot.X + len, foot.Y - 4);
        path.CubicTo(foot.X + len + 2, foot.Y + 6, foot.X + 10, foot.Y + 14, foot.X - 16, foot.Y + 8);
        path.Close();
        Shape(c, path, shoe, k.Outline);
        if (k.Kind == Figure.Lark)
        {
            using var sole = Stroke(C(0xF4F1EA), 5, SKStrokeCap.Round);
            // For a planted foot with its ankle at height 10, the pale sole line lies at height 2.
            c.DrawLine(foot.X - 14, foot.Y - 8, foot.X + len - 2, foot.Y - 8, sole);
        }
    }

    /// <summary>
    /// Used for both arms. The back arm gets darker sleeve and skin, and the mic is left to the
    /// front one.
    /// </summary>
    static void DrawArm(SKCanvas c, Look k, SKPoint sh, SKPoint elb, SKPoint hand, bool front, SKPoint head)
    {
        var sleeve = front ? k.Top : Darker(k.Top, 0.2f);
        var skin = front ? k.Skin : Darker(k.Skin, 0.15f);
        Limb(c, sh, elb, k.ArmW, sleeve, k.Outline);
        Limb(c, elb, hand, k.ArmW * 0.9f, k.LongSleeves ? sleeve : skin, k.Outline);
        if (k.Kind == Figure.Vandrel && k.LongSleeves)
        {
            // White cuff at the wrist.
            var d = new SKPoint(hand.X - elb.X, hand.Y - elb.Y);
            // Draw has already placed the hand about one forearm length from the elbow, so this
            // length is well above zero. The cuff sits 8 pixels back from the hand along the
            // forearm.
            float l = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
            var cuff = new SKPoint(hand.X - d.X / l * 8, hand.Y - d.Y / l * 8);
            Ball(c, cuff, k.ArmW * 0.55f, C(0xF2EEF6), k.Outline);
        }
        if (front && k.HasMic)
        {
            // The mic points from the hand towards the mouth.
            var dir = new SKPoint(head.X + 20 - hand.X, head.Y - 30 - hand.Y);
            // The floor of 1 avoids a division by zero when the hand is at the target point;
            // closer than one pixel, the handle simply shortens.
            float l = MathF.Max(1, MathF.Sqrt(dir.X * dir.X + dir.Y * dir.Y));
            dir = new SKPoint(dir.X / l, dir.Y / l);
            // The handle reaches 44 pixels ahead of the hand and 16 behind, 60 in total, so it
            // sticks out on both sides of the fist.
            var top = new SKPoint(hand.X + dir.X * 44, hand.Y + dir.Y * 44);
            var bottom = new SKPoint(hand.X - dir.X * 16, hand.Y - dir.Y * 16);
            using (var o = Stroke(k.Outline, 11 + OW * 2)) c.DrawLine(bottom, top, o);
            using (var f = Stroke(C(0x3A3A44), 11)) c.DrawLine(bottom, top, f);
            Ball(c, top, 14, k.Mic, k.Outline);
            using (var grill = Stroke(C(0xFFFFFF, 110), 2)) { c.DrawCircle(top, 8, grill); }
        }
        // Drawn after the handle, so the hand covers it and seems to grip it.
        Ball(c, hand, k.ArmW * 0.62f, skin, k.Outline);
    }

    static void DrawTorso(SKCanvas c, Look k, Pose p, SKPoint hip)
    {
        float hw = k.HipW * 0.5f, sw = k.ShoulderW * 0.5f;
        // Maps torso coordinates to the figure: x across, y up from 0 at the hip to h at the neck.
        // Squash is applied before the lean, so it shortens along the spine. With h = 105 and
        // Squash 0.9 the neck point is 94.5 from the hip. Costume parts placed through T follow
        // both.
        SKPoint T(float x, float y) => Add(hip, Rot(P(x, y * p.Squash), p.Lean));
        float h = k.TorsoLen;
        using var path = new SKPath();
        path.MoveTo(T(-hw - 4, -8));
        path.CubicTo(T(-hw - 8, h * 0.4f), T(-sw - 6, h * 0.7f), T(-sw, h * 0.95f));
        path.QuadTo(T(0, h * 1.08f), T(sw, h * 0.95f));
        path.CubicTo(T(sw + 6, h * 0.7f), T(hw + 8, h * 0.4f), T(hw + 4, -8));
        path.QuadTo(T(0, -14), T(-hw - 4, -8));
        path.Close();
        // Runs from the back shoulder, lighter, to the front hip, shaded. Its ends go through T as
        // well, so the light turns with the body.
        using var grad = Linear(T(-sw, h), T(sw, 0), Lighter(k.Top, 0.12f), k.TopShade);
        Shape(c, path, grad, k.Outline);

        // Costume details go on top of the finished torso. No clip is set, so their coordinates
        // alone keep them inside the body outline.
        switch (k.Kind)
        {
            case Figure.Lark:
            {
                // Hoodie: waistband, pocket, drawstrings, feather emblem.
                using var band = Stroke(k.TopShade, 10, SKStrokeCap.Butt);
                c.DrawLine(T(-hw - 2, -2), T(hw + 2, -2), band);
                using var line = Stroke(Darker(k.TopShade, 0.25f), 3);
                using var pocket = new SKPath();
                pocket.MoveTo(T(-hw * 0.7f, 10)); pocket.QuadTo(T(0, 34), T(hw * 0.7f, 10));
                c.DrawPath(pocket, line);
                using var str = Stroke(C(0xFFFFFF), 4);
                c.DrawLine(T(4, h * 0.92f), T(2, h * 0.62f), str);
                c.DrawLine(T(16, h * 0.92f), T(18, h * 0.6f), str);
                using var feather = new SKPath();
                var a = T(-10, h * 0.42f); var b = T(14, h * 0.68f);
                feather.MoveTo(a); feather.QuadTo(T(-12, h * 0.66f), b); feather.QuadTo(T(14, h * 0.44f), a); feather.Close();
                using var ff = Fill(k.Accent);
                c.DrawPath(feather, ff);
                // Hood bunched behind the neck.
                using var hood = new SKPath();
                hood.MoveTo(T(-sw * 0.9f, h * 0.9f)); hood.QuadTo(T(-sw * 0.6f, h * 1.25f), T(0, h * 1.08f));
                hood.QuadTo(T(-sw * 0.2f, h * 0.92f), T(-sw * 0.9f, h * 0.9f)); hood.Close();
                Shape(c, hood, k.TopShade, k.Outline, 3);
                break;
            }
            case Figure.Vandrel:
            {
                // Open coat front over a white shirt, crimson cravat, gold buttons, high collar.
                using var shirt = new SKPath();
                // The opening runs from -4 to 22, forward of the centre line, to suit a body
                // turned to the right. The lapel lines below reuse its corners and must move with
                // it.
                shirt.MoveTo(T(-4, h * 0.98f)); shirt.LineTo(T(22, h * 0.98f)); shirt.LineTo(T(14, h * 0.2f)); shirt.LineTo(T(2, h * 0.2f)); shirt.Close();
                using var sf = Fill(C(0xEDE6F2)); c.DrawPath(shirt, sf);
                using var cr = new SKPath();
                cr.MoveTo(T(2, h * 0.98f)); cr.LineTo(T(20, h * 0.98f)); cr.LineTo(T(16, h * 0.62f)); cr.LineTo(T(9, h * 0.52f)); cr.LineTo(T(4, h * 0.64f)); cr.Close();
                Shape(c, cr, k.Accent, k.Outline, 2.5f);
                using var lapel = Stroke(Darker(k.Top, 0.35f), 4);
                c.DrawLine(T(-4, h * 0.98f), T(2, h * 0.2f), lapel);
                c.DrawLine(T(22, h * 0.98f), T(14, h * 0.2f), lapel);
                using var gold = Fill(C(0xE8B84A));
                // The buttons sit at 0.20, 0.38 and 0.56 of the torso height, which is 21, 39.9
                // and 58.8 pixels for a torso of 105.
                for (int i = 0; i < 3; i++) c.DrawCircle(T(-6, h * (0.2f + i * 0.18f)), 4.5f, gold);
                using var belt = Stroke(Darker(k.Top, 0.4f), 7, SKStrokeCap.Butt);
                c.DrawLine(T(-hw - 4, 6), T(hw + 4, 6), belt);
                using var collar = new SKPath();
                collar.MoveTo(T(-sw * 0.9f, h * 0.92f)); collar.LineTo(T(-sw * 0.75f, h * 1.32f)); collar.LineTo(T(-sw * 0.05f, h * 1.02f)); collar.Close();
                Shape(c, collar, Darker(k.Top, 0.15f), k.Outline, 3);
                break;
            }
            case Figure.Mira:
            {
                // Cardigan over a cream dress: open front, buttons, pocket.
                using var dress = new SKPath();
                // The dress panel reaches below the hip line to -6, where the skirt drawn later
                // overlaps its end and hides the join.
                dress.MoveTo(T(-6, h * 0.98f)); dress.LineTo(T(20, h * 0.98f)); dress.LineTo(T(16, -6)); dress.LineTo(T(-2, -6)); dress.Close();
                using var df = Fill(k.Bottom); c.DrawPath(dress, df);
                using var ed = Stroke(Darker(k.Top, 0.3f), 3);
                c.DrawLine(T(-6, h * 0.98f), T(-2, -6), ed); c.DrawLine(T(20, h * 0.98f), T(16, -6), ed);
                using var btn = Fill(C(0xF7F1E3));
                for (int i = 0; i < 3; i++) c.DrawCircle(T(-9, h * (0.25f + i * 0.2f)), 3.5f, btn);
                using var neckl = Fill(C(0xF4C95D));
                c.DrawCircle(T(7, h * 0.78f), 5, neckl);
                break;
            }
            case Figure.Wren:
            {
                // Dress bodice with a bow; headphones resting on the neck.
                using var bow = Fill(C(0xFFE27A));
                // The knot follows the torso through T, but the loops are plain pixel offsets from
                // it, so the bow stays upright when the body leans.
                var bc = T(6, h * 0.8f);
                using var bowP = new SKPath();
                // Both loops go into one path as two triangles that share the knot, so Shape
                // outlines them together.
                bowP.MoveTo(bc); bowP.LineTo(bc.X - 14, bc.Y + 9); bowP.LineTo(bc.X - 14, bc.Y - 9); bowP.Close();
                bowP.MoveTo(bc); bowP.LineTo(bc.X + 14, bc.Y + 9); bowP.LineTo(bc.X + 14, bc.Y - 9); bowP.Close();
                Shape(c, bowP, C(0xFFE27A), k.Outline, 2);
                using var band = Stroke(Darker(k.Top, 0.25f), 6, SKStrokeCap.Butt);
                c.DrawLine(T(-hw - 2, 8), T(hw + 2, 8), band);
                using var phones = Stroke(k.Accent, 7);
                using var arc = new SKPath();
                arc.MoveTo(T(-sw * 0.8f, h * 1.0f)); arc.QuadTo(T(0, h * 0.82f), T(sw * 0.8f, h * 1.0f));
                // The wider outline stroke goes first; 11 under 7 leaves 2 pixels showing on each
                // side of the headband.
                using var po = Stroke(k.Outline, 11); c.DrawPath(arc, po); c.DrawPath(arc, phones);
                Ball(c, T(sw * 0.8f, h * 1.0f), 10, k.Accent, k.Outline);
                break;
            }
        }

        // Skirts and coat fronts hang from the waist over the legs.
        if (k.Kind is Figure.Mira or Figure.Wren)
        {
            // Skirt widens the hem: a value of 1 adds 10 pixels on both sides, on top of the sway
            // computed below.
            float len = k.Kind == Figure.Mira ? 92 : 70, flare = (k.Kind == Figure.Mira ? 42 : 52) + p.Skirt * 10;
            var w0 = T(0, -2);
            // Sway is added to the hem points while the waist stays fixed, so the cloth swings
            // from the waist. Skirt 1 with a lean of 10 gives 14 - 6 = 8 pixels forward. The
            // points are not passed through T, so the skirt hangs straight down even when the body
            // leans.
            float sway = p.Skirt * 14 - p.Lean * 0.6f;
            using var sk = new SKPath();
            sk.MoveTo(w0.X - hw - 2, w0.Y + 6);
            sk.CubicTo(w0.X - hw - 10, w0.Y - len * 0.5f, w0.X - flare + sway, w0.Y - len * 0.8f, w0.X - flare + sway, w0.Y - len);
            sk.QuadTo(w0.X + sway, w0.Y - len - 10, w0.X + flare + sway, w0.Y - len);
            sk.CubicTo(w0.X + flare + sway, w0.Y - len * 0.8f, w0.X + hw + 10, w0.Y - len * 0.5f, w0.X + hw + 2, w0.Y + 6);
            sk.Close();
            // Mira's skirt continues the dress panel and so uses Bottom; Wren's is one piece with
            // her bodice and uses Top.
            var skirtCol = k.Kind == Figure.Mira ? k.Bottom : k.Top;
            using var g = Linear(P(w0.X, w0.Y), P(w0.X, w0.Y - len), skirtCol, Darker(skirtCol, 0.18f));
            Shape(c, sk, g, k.Outline);
            using var hem = Stroke(k.Kind == Figure.Mira ? Darker(k.Bottom, 0.25f) : C(0xFFE27A), 5);
            using var hemP = new SKPath();
            // The trim uses the same flare and sway as the hem, set 4 pixels in and 8 up, so a
            // change to the skirt shape must be made here too.
            hemP.MoveTo(w0.X - flare + sway + 4, w0.Y - len + 8); hemP.QuadTo(w0.X + sway, w0.Y - len - 2, w0.X + flare + sway - 4, w0.Y - len + 8);
            c.DrawPath(hemP, hem);
        }
        if (k.Kind == Figure.Vandrel)
        {
            var w0 = T(0, 2);
            // Lower factors than in DrawCoatBack make the front panel swing less than the tail.
            float sway = p.Skirt * 18 - p.Lean * 0.8f;
            // The panel covers the front half of the waist, leaving the other side open so the
            // legs show.
            using var front = new SKPath();
            front.MoveTo(w0.X + 2, w0.Y + 4);
            front.LineTo(w0.X + hw + 6, w0.Y + 4);
            front.CubicTo(w0.X + hw + 14, w0.Y - 50, w0.X + hw + 20 + sway, w0.Y - 90, w0.X + hw + 18 + sway, w0.Y - 118);
            front.LineTo(w0.X + 8 + sway, w0.Y - 104);
            front.Close();
            using var g = Linear(P(w0.X, w0.Y), P(w0.X, w0.Y - 118), k.Top, k.TopShade);
            Shape(c, front, g, k.Outline);
        }
    }

    static void DrawCoatBack(SKCanvas c, Look k, Pose p, SKPoint hip)
    {
        // Positive values push the hem forward. Skirt 1 with a lean of 10 gives 22 - 12 = 10
        // pixels.
        float sway = p.Skirt * 22 - p.Lean * 1.2f;
        using var path = new SKPath();
        var w = new SKPoint(hip.X, hip.Y + 2);
        path.MoveTo(w.X - 30, w.Y + 6);
        // The waist points carry no sway and the far corner carries all of it; the inner corner
        // takes half, so the tail stretches as it swings.
        path.CubicTo(w.X - 44, w.Y - 40, w.X - 62 + sway, w.Y - 100, w.X - 70 + sway, w.Y - 128);
        path.QuadTo(w.X - 20 + sway, w.Y - 112, w.X + 6 + sway * 0.5f, w.Y - 122);
        path.LineTo(w.X + 18, w.Y + 6);
        path.Close();
        using var g = Linear(P(w.X, w.Y), P(w.X, w.Y - 128), Darker(k.Top, 0.1f), Darker(k.TopShade, 0.2f));
        Shape(c, path, g, k.Outline);
        using var lining = Stroke(k.Accent, 4);
        // Follows the hem by using the same sway; with a separate value the lining would slide off
        // the coat.
        c.DrawLine(w.X - 64 + sway, w.Y - 122, w.X - 20 + sway, w.Y - 110, lining);
    }

    static void DrawHairBehind(SKCanvas c, Look k, Pose p, SKPoint head, float headA)
    {
        c.Save();
        // Moves the origin to the head centre, turned by headA, so the shapes below are written as
        // multiples of the head radius. DrawHead sets up the same space, which keeps the back and
        // front hair aligned.
        c.Translate(head);
        c.RotateDegrees(headA);
        float r = k.HeadR;
        switch (k.Kind)
        {
            case Figure.Vandrel:
            {
                // Long silver hair falling behind the shoulders, swinging with the motion.
                float sw = p.Hair;
                using var path = new SKPath();
                path.MoveTo(-r * 0.2f, r * 0.9f);
                // Sway grows towards the tips: the root has none, the outer tip 1.5 times Hair.
                // Positive values swing the hair backward.
                path.CubicTo(-r * 1.3f, r * 0.8f, -r * 1.4f - sw, -r * 1.2f, -r * 1.1f - sw * 1.5f, -r * 2.6f);
                path.QuadTo(-r * 0.7f - sw, -r * 2.3f, -r * 0.5f - sw * 1.2f, -r * 2.7f);
                path.CubicTo(-r * 0.2f, -r * 1.6f, r * 0.1f, -r * 0.6f, r * 0.2f, -r * 0.2f);
                path.Close();
                using var g = Linear(P(0, r), P(0, -r * 2.6f), k.Hair, k.HairTip);
                Shape(c, path, g, k.Outline);
                break;
            }
            case Figure.Mira:
            {
                // Big curly puff.
                var pts = new[] { (-0.55f, 0.95f, 0.62f), (-0.05f, 1.25f, 0.6f), (-0.95f, 0.45f, 0.5f), (0.45f, 1.05f, 0.5f), (-0.85f, -0.2f, 0.45f) };
                // All outline discs go down before the fills in the next loop. Drawing circle by
                // circle would leave outline arcs across the puff in place of one silhouette.
                foreach (var (x, y, rr) in pts)
                {
                    using var o = Fill(k.Outline);
                    c.DrawCircle(x * r + p.Hair * 0.3f, y * r, rr * r + OW, o);
                }
                foreach (var (x, y, rr) in pts)
                {
                    using var f = Radial(P(x * r + rr * r * 0.3f, y * r + rr * r * 0.3f), rr * r * 1.3f, Lighter(k.Hair, 0.15f), k.Hair);
                    c.DrawCircle(x * r + p.Hair * 0.3f, y * r, rr * r, f);
                }
                using var tie = Stroke(k.Accent, 8);
                c.DrawLine(-r * 0.4f, r * 0.55f, -r * 0.05f, r * 0.78f, tie);
                break;
            }
            case Figure.Wren:
            {
                // Twin buns with ribbons.
                foreach (var sx in new[] { -0.75f, 0.45f })
                {
                    var bc = P(sx * r + p.Hair * 0.25f, r * 0.92f);
                    Ball(c, bc, r * 0.38f, k.Hair, k.Outline);
                    using var rib = new SKPath();
                    rib.MoveTo(bc.X, bc.Y - r * 0.3f);
                    // The ribbon tips take Hair with the opposite sign to the bun, so they trail
                    // behind as the bun shifts.
                    rib.LineTo(bc.X - 16 - p.Hair * 0.4f, bc.Y - r * 0.3f - 24);
                    rib.LineTo(bc.X - 4, bc.Y - r * 0.3f - 28);
                    rib.Close();
                    Shape(c, rib, k.Accent, k.Outline, 2.5f);
                }
                break;
            }
        }
        c.Restore();
    }

    static void DrawHead(SKCanvas c, Look k, Pose p, SKPoint head, float headA)
    {
        c.Save();
        c.Translate(head);
        c.RotateDegrees(headA);
        float r = k.HeadR;
        var skin = k.Skin;

        // Neck.
        Limb(c, P(0, -r * 0.6f), P(-2, -r * 1.05f), r * 0.42f, Darker(skin, 0.12f), k.Outline);

        // The spikes are drawn before the skull so that the head and the front hair cover their
        // roots.
        if (k.Kind == Figure.Lark)
        {
            // Swept crest of three feather-like spikes, navy with bright tips.
            float sw = p.Hair;
            // Base x and y, tip x and y, and half width, in head radii. Hair moves the tips and
            // not the bases: a value of 10 moves the first tip back by 0.2 radii, about 9 pixels
            // for a radius of 46.
            var spikes = new (float bx, float by, float tx, float ty, float w)[]
            {
                (-0.5f, 0.7f, -1.55f - sw * 0.02f, 1.75f, 0.5f),
                (-0.1f, 0.85f, -0.75f - sw * 0.02f, 2.15f, 0.55f),
                (0.3f, 0.8f, 0.25f - sw * 0.015f, 1.95f, 0.5f),
            };
            foreach (var (bx, by, tx, ty, w) in spikes)
            {
                using var sp = new SKPath();
                sp.MoveTo((bx - w) * r, by * r);
                sp.QuadTo((bx - w * 0.6f) * r, (by + ty) * 0.55f * r + r * 0.2f, tx * r, ty * r);
                sp.QuadTo((bx + w * 0.3f) * r, (by + ty) * 0.5f * r, (bx + w) * r, by * r);
                sp.Close();
                // Naming the hair colour twice holds it over the first half of the spike; the fade
                // to the tip colour fills the second half.
                using var g = Linear(P(bx * r, by * r), P(tx * r, ty * r), k.Hair, k.Hair, k.HairTip);
                Shape(c, sp, g, k.Outline);
            }
        }

        // Ear and head.
        Ball(c, P(-r * 0.22f, -r * 0.05f), r * 0.22f, Darker(skin, 0.05f), k.Outline);
        // Same layering as Ball, repeated with ovals because the head is slightly narrower than it
        // is high.
        using (var o = Fill(k.Outline)) c.DrawOval(P(0, 0), new SKSize(r * 0.98f + OW, r + OW), o);
        using (var f = Radial(P(r * 0.35f, r * 0.35f), r * 1.5f, Lighter(skin, 0.12f), Darker(skin, 0.12f)))
            c.DrawOval(P(0, 0), new SKSize(r * 0.98f, r), f);
        // Nose.
        using (var nose = Stroke(Darker(skin, 0.35f), 3))
        {
            using var np = new SKPath();
            np.MoveTo(r * 0.92f, r * 0.02f); np.QuadTo(r * 1.06f, -r * 0.12f, r * 0.9f, -r * 0.16f);
            c.DrawPath(np, nose);
        }

        // The face comes before the front hair, so the fringe falls over the brows and Mira's
        // glasses lie over her eyes.
        DrawFace(c, k, p, r);
        DrawHairFront(c, k, p, r);
        c.Restore();
    }

    static void DrawFace(SKCanvas c, Look k, Pose p, float r)
    {
        // Position and scale for each eye. The one farther from the nose is smaller, at 0.85,
        // which makes the head look turned.
        var eyes = new[] { (x: r * 0.3f, y: r * 0.12f, s: 0.85f), (x: r * 0.7f, y: r * 0.1f, s: 1f) };
        using var ink = Fill(k.Eye);
        using var inkS = Stroke(k.Outline, 4.5f);
        foreach (var e in eyes)
        {
            // Half width and half height: about 6 and 9 pixels at full scale with a head radius of
            // 46.
            float ew = r * 0.13f * e.s, eh = r * 0.2f * e.s;
            switch (p.EyeKind)
            {
                case Eye.Open:
                case Eye.Half:
                case Eye.Wide:
                {
                    // Half replaces EyeOpen with 0.45, so a blink in the pose does not close a
                    // half-shut eye.
                    float eo = p.EyeKind == Eye.Half ? 0.45f : p.EyeOpen;
                    // A nearly shut eye becomes a line. The break leaves the switch and not the
                    // loop, so the brow is still drawn.
                    if (eo < 0.2f)
                    {
                        c.DrawLine(e.x - ew, e.y, e.x + ew, e.y, inkS);
                        break;
                    }
                    // A wide eye keeps its full size; EyeOpen matters to it just for the closed
                    // test above.
                    if (p.EyeKind == Eye.Wide)
                    {
                        using var wht = Fill(C(0xFFFFFF));
                        c.DrawOval(P(e.x, e.y), new SKSize(ew * 1.5f, eh * 1.2f), wht);
                        c.DrawOval(P(e.x, e.y), new SKSize(ew * 1.5f, eh * 1.2f), inkS);
                        c.DrawCircle(e.x + p.LookX * 2, e.y + p.LookY * 2, ew * 0.55f, ink);
                        break;
                    }
                    c.DrawOval(P(e.x + p.LookX * 2, e.y + p.LookY * 2), new SKSize(ew, eh * eo), ink);
                    using var hl = Fill(C(0xFFFFFF));
                    c.DrawCircle(e.x + p.LookX * 2 + ew * 0.35f, e.y + p.LookY * 2 + eh * eo * 0.45f, ew * 0.38f, hl);
                    if (eo < 0.7f)
                    {
                        // Heavy lid for the smug or sleepy look.
                        using var lid = Fill(Darker(k.Skin, 0.08f));
                        // A skin-coloured block hides the upper part of the eye, with a line along
                        // its lower edge as the lid. It reaches above the brow's resting height,
                        // so the brow has to be drawn afterwards.
                        c.DrawRect(e.x - ew * 1.3f, e.y + eh * eo * 0.2f, ew * 2.6f, eh * 1.4f, lid);
                        c.DrawLine(e.x - ew * 1.2f, e.y + eh * eo * 0.2f, e.x + ew * 1.2f, e.y + eh * eo * 0.2f, inkS);
                    }
                    break;
                }
                case Eye.Happy:
                {
                    using var arc = new SKPath();
                    // The control point lies above the ends, so with y up the eye is a raised
                    // arch.
                    arc.MoveTo(e.x - ew, e.y - eh * 0.2f); arc.QuadTo(e.x, e.y + eh * 0.8f, e.x + ew, e.y - eh * 0.2f);
                    c.DrawPath(arc, inkS);
                    break;
                }
                case Eye.Pain:
                {
                    bool far = e.s < 1;
                    // Mirrors the wedge between the eyes, so the two points face each other like >
                    // and <.
                    float d = far ? 1 : -1;
                    c.DrawLine(e.x - ew * d, e.y + eh * 0.5f, e.x + ew * d, e.y, inkS);
                    c.DrawLine(e.x + ew * d, e.y, e.x - ew * d, e.y - eh * 0.5f, inkS);
                    break;
                }
                case Eye.Dead:
                    c.DrawLine(e.x - ew, e.y - ew, e.x + ew, e.y + ew, inkS);
                    c.DrawLine(e.x - ew, e.y + ew, e.x + ew, e.y - ew, inkS);
                    break;
            }
            // Brow: positive tilts down towards the nose (fierce), negative up (worried).
            float by = e.y + eh * 1.25f + (p.EyeKind == Eye.Wide ? 6 : 0);
            // Seven pixels of tilt at each end: Brow 1 raises the back end by 7 and lowers the end
            // by the nose by 7.
            float t = p.Brow * 7;
            using var brow = Stroke(Darker(k.Hair, 0.2f), 5);
            c.DrawLine(e.x - ew * 1.1f, by + t, e.x + ew * 1.1f, by - t, brow);
        }

        // Cheek blush.
        using (var blush = Fill(C(0xFF6F7A, 70))) c.DrawOval(P(r * 0.55f, -r * 0.2f), new SKSize(r * 0.16f, r * 0.08f), blush);

        // Mouth.
        var m = P(r * 0.55f, -r * 0.45f);
        float open = Math.Clamp(p.MouthOpen, 0, 1);
        using var mline = Stroke(k.Outline, 4);
        // Small openings would make a thin sliver, so they are drawn as a line, as is Flat at any
        // opening. The return then skips tongue and teeth.
        if (open < 0.08f || p.MouthShape == Mouth.Flat)
        {
            using var mp = new SKPath();
            // The middle of the line is pulled down by this amount and the ends lifted, so
            // positive values smile and negative ones frown.
            float curve = p.MouthShape switch { Mouth.Frown => -6, Mouth.Flat => 0, Mouth.Grin => 9, _ => 5 };
            mp.MoveTo(m.X - r * 0.2f, m.Y + curve * 0.3f); mp.QuadTo(m.X, m.Y - curve, m.X + r * 0.22f, m.Y + curve * 0.5f);
            c.DrawPath(mp, mline);
            return;
        }
        using var mouth = new SKPath();
        // The height follows the opening: 0.5 with a radius of 46 gives 6.9 pixels. Oh is narrower
        // than the other shapes.
        float mw = p.MouthShape == Mouth.Oh ? r * 0.14f : r * 0.24f, mh = r * 0.3f * open;
        if (p.MouthShape == Mouth.Frown)
        {
            mouth.MoveTo(m.X - mw, m.Y - mh * 0.3f);
            mouth.QuadTo(m.X, m.Y + mh * 1.2f, m.X + mw, m.Y - mh * 0.3f);
            mouth.QuadTo(m.X, m.Y - mh * 0.2f, m.X - mw, m.Y - mh * 0.3f);
        }
        else if (p.MouthShape == Mouth.Oh)
        {
            // Extends fully below the mouth point but 0.3 as far above it, so the mouth opens
            // downward like a dropping jaw.
            mouth.AddOval(new SKRect(m.X - mw, m.Y - mh, m.X + mw, m.Y + mh * 0.3f));
        }
        else
        {
            mouth.MoveTo(m.X - mw, m.Y + mh * 0.25f);
            mouth.QuadTo(m.X, m.Y + mh * 0.1f, m.X + mw, m.Y + mh * 0.3f);
            mouth.QuadTo(m.X + mw * 0.2f, m.Y - mh * 1.4f, m.X - mw, m.Y + mh * 0.25f);
        }
        mouth.Close();
        using var mf = Fill(C(0x5A1626));
        // The line is painted before the fill, which covers its inner half and leaves 2 of its 4
        // pixels visible.
        c.DrawPath(mouth, mline);
        c.DrawPath(mouth, mf);
        c.Save();
        // Keeps the tongue and teeth inside the lips. The surrounding Save and Restore drop the
        // clip again; otherwise the front hair drawn next would be cut to the mouth.
        c.ClipPath(mouth, antialias: true);
        using var tongue = Fill(C(0xE2586A));
        c.DrawOval(P(m.X, m.Y - mh * 0.9f), new SKSize(mw * 0.7f, mh * 0.45f), tongue);
        // Vandrel shows teeth in every open mouth shape, the other figures in a grin.
        if (p.MouthShape == Mouth.Grin || k.Kind == Figure.Vandrel)
        {
            using var teeth = Fill(C(0xFFFFFF));
            c.DrawRect(m.X - mw, m.Y + mh * 0.05f, mw * 2, mh * 0.28f, teeth);
        }
        c.Restore();
    }

    /// <summary>
    /// Runs inside the moved and turned canvas that DrawHead has set up, so it must be called
    /// before the Restore there.
    /// </summary>
    static void DrawHairFront(SKCanvas c, Look k, Pose p, float r)
    {
        switch (k.Kind)
        {
            case Figure.Lark:
            {
                using var cap = new SKPath();
                cap.MoveTo(-r * 0.98f, r * 0.05f);
                // The long curve goes over the skull from back to front; the four shorter ones
                // return along the forehead as a scalloped fringe.
                cap.CubicTo(-r * 1.05f, r * 1.2f, r * 0.7f, r * 1.35f, r * 1.02f, r * 0.45f);
                cap.QuadTo(r * 0.6f, r * 0.62f, r * 0.45f, r * 0.38f);
                cap.QuadTo(r * 0.2f, r * 0.62f, -r * 0.1f, r * 0.5f);
                cap.QuadTo(-r * 0.45f, r * 0.5f, -r * 0.55f, r * 0.1f);
                cap.QuadTo(-r * 0.7f, r * 0.3f, -r * 0.98f, r * 0.05f);
                cap.Close();
                using var g = Linear(P(0, r * 1.2f), P(0, 0), Lighter(k.Hair, 0.15f), k.Hair);
                Shape(c, cap, g, k.Outline);
                using var shine = Stroke(Lighter(k.HairTip, 0.2f), 4);
                using var sp = new SKPath();
                sp.MoveTo(-r * 0.5f, r * 0.85f); sp.QuadTo(0, r * 1.08f, r * 0.45f, r * 0.9f);
                c.DrawPath(sp, shine);
                break;
            }
            case Figure.Vandrel:
            {
                using var top = new SKPath();
                top.MoveTo(-r * 1.0f, -r * 0.1f);
                top.CubicTo(-r * 1.15f, r * 1.2f, r * 0.5f, r * 1.45f, r * 1.05f, r * 0.55f);
                top.QuadTo(r * 0.55f, r * 0.72f, r * 0.1f, r * 0.62f);
                top.QuadTo(-r * 0.5f, r * 0.55f, -r * 0.62f, r * 0.0f);
                top.Close();
                using var g = Linear(P(0, r * 1.3f), P(0, 0), Lighter(k.Hair, 0.2f), k.HairTip);
                Shape(c, top, g, k.Outline);
                // A single streak falling over the brow.
                using var lock_ = new SKPath();
                lock_.MoveTo(r * 0.62f, r * 0.7f);
                // Hair moves the lower points and leaves the root fixed, so the streak swings from
                // the hairline.
                lock_.CubicTo(r * 0.95f, r * 0.5f, r * 0.8f + p.Hair * 0.2f, r * 0.15f, r * 0.98f + p.Hair * 0.3f, -r * 0.05f);
                lock_.QuadTo(r * 0.62f, r * 0.3f, r * 0.48f, r * 0.62f);
                lock_.Close();
                Shape(c, lock_, k.Accent, k.Outline, 3);
                break;
            }
            case Figure.Mira:
            {
                using var fr = new SKPath();
                fr.MoveTo(-r * 0.98f, 0);
                fr.CubicTo(-r * 1.1f, r * 1.15f, r * 0.6f, r * 1.3f, r * 0.98f, r * 0.3f);
                fr.QuadTo(r * 0.5f, r * 0.75f, -r * 0.2f, r * 0.55f);
                fr.QuadTo(-r * 0.6f, r * 0.45f, -r * 0.98f, 0);
                fr.Close();
                Shape(c, fr, k.Hair, k.Outline);
                // Round glasses.
                using var rim = Stroke(C(0xB5763A), 3.5f);
                // The lens centres follow the eye positions in DrawFace, at 0.3 and about 0.7
                // radii; if the eyes move, these have to move with them.
                c.DrawCircle(r * 0.3f, r * 0.12f, r * 0.2f, rim);
                c.DrawCircle(r * 0.72f, r * 0.1f, r * 0.22f, rim);
                c.DrawLine(r * 0.5f, r * 0.13f, r * 0.5f, r * 0.13f, rim);
                using var glass = Fill(C(0xFFFFFF, 50));
                c.DrawCircle(r * 0.72f, r * 0.1f, r * 0.22f, glass);
                break;
            }
            case Figure.Wren:
            {
                using var bob = new SKPath();
                bob.MoveTo(-r * 1.02f, -r * 0.45f);
                bob.CubicTo(-r * 1.2f, r * 1.25f, r * 0.8f, r * 1.3f, r * 1.02f, r * 0.2f);
                // Straight segments give the fringe its jagged edge, in contrast to the curves of
                // the other figures. The last curve comes down to -0.45 radii at the back, which
                // makes the side of the bob.
                bob.LineTo(r * 0.78f, r * 0.55f);
                bob.LineTo(r * 0.55f, r * 0.4f);
                bob.LineTo(r * 0.3f, r * 0.6f);
                bob.LineTo(r * 0.05f, r * 0.45f);
                bob.QuadTo(-r * 0.5f, r * 0.5f, -r * 0.62f, -r * 0.45f);
                bob.Close();
                using var g = Linear(P(0, r * 1.2f), P(0, -r * 0.4f), Lighter(k.Hair, 0.2f), Darker(k.Hair, 0.1f));
                Shape(c, bob, g, k.Outline);
                break;
            }
        }
    }
}
