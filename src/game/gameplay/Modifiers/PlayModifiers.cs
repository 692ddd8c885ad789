using System.Globalization;
using System.Text;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>
/// How a play departs from the chart as written: the rate (music time-stretched with the pitch kept, the chart's
/// times divided by it, so hit windows stay in real milliseconds) and the modifiers. A play at rate 1 with no
/// modifier is a normal play: it scores, records and stores exactly as it always has.
/// <para>The text form is the command line's: <c>mirror,random:42,nofail,hidden:30,sudden:20,speed:x1.5</c>
/// (or <c>speed:700</c>, every note in view for 700 ms).</para>
/// </summary>
public sealed class PlayModifiers
{
    public const float MinRate = 0.5f, MaxRate = 2f, RateStep = 0.05f;
    public const int MaxCoverPercent = 90;
    public const float MinSpeedFactor = 0.25f, MaxSpeedFactor = 4f;
    public const float MinConstantSpeedMs = 200f, MaxConstantSpeedMs = 5000f;
    /// <summary>World units a note travels from the screen's edge to its receptor.</summary>
    public const float TravelUnits = 7.45f;
    /// <summary>World units per millisecond for each unit of chart speed (the note objects' travel factor ÷ 100).</summary>
    public const float UnitsPerMsPerSpeed = 0.0045f;

    public float rate = 1f;
    public bool noFail;
    public bool mirror;
    /// <summary>Seed of the lane shuffle; null: no shuffle.</summary>
    public int? randomSeed;
    /// <summary>Height of the cover over the end of the lanes next to the receptors, % of the travel; 0: none.</summary>
    public int hiddenPercent;
    /// <summary>Height of the cover over the start of the lanes where notes come in, %; 0: none.</summary>
    public int suddenPercent;
    /// <summary>The chart's scroll speed × this.</summary>
    public float speedFactor = 1f;
    /// <summary>When above 0: every note is in view for this long whatever the chart's speed, ms.</summary>
    public float constantSpeedMs;

    /// <summary>The player's choice (mode screen, command line); it stays for the plays that follow.</summary>
    public static PlayModifiers chosen = new();
    /// <summary>What the play being set up runs with: the choice, or a replay's recorded modifiers.</summary>
    public static PlayModifiers active = new();

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        chosen = new PlayModifiers();
        active = new PlayModifiers();
    }

    public bool hasModifiers => noFail || mirror || randomSeed != null || hiddenPercent > 0 || suddenPercent > 0 || speedFactor != 1f || constantSpeedMs > 0;
    public bool isRateOne => Math.Abs(rate - 1f) < 1e-4f;
    /// <summary>A play as the chart is written: scored and stored as always.</summary>
    public bool isNormal => isRateOne && !hasModifiers;
    /// <summary>Whether the lanes of notes change.</summary>
    public bool movesLanes => mirror || randomSeed != null;

    public PlayModifiers Clone() => (PlayModifiers)MemberwiseClone();

    /// <summary>Whether two choices are the same in every field.</summary>
    public bool SameAs(PlayModifiers o) =>
        rate == o.rate && noFail == o.noFail && mirror == o.mirror && randomSeed == o.randomSeed && hiddenPercent == o.hiddenPercent
        && suddenPercent == o.suddenPercent && speedFactor == o.speedFactor && constantSpeedMs == o.constantSpeedMs;

    /// <summary>A rate snapped to the 0.05 grid inside 0.5..2.</summary>
    public static float SnapRate(float r)
    {
        if (!float.IsFinite(r)) return 1f;
        float snapped = MathF.Round(Math.Clamp(r, MinRate, MaxRate) / RateStep) * RateStep;
        return MathF.Round(snapped * 100f) / 100f;
    }

    /// <summary>Reads a rate ("1.5", "0.75", "1.25x"); it must be 0.5 to 2 in steps of 0.05.</summary>
    public static bool TryParseRate(string? text, out float value, out string? error)
    {
        value = 1f;
        error = null;
        string t = (text ?? "").Trim().TrimEnd('x', 'X');
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float r) || !float.IsFinite(r))
        {
            error = $"--rate needs a number from 0.5 to 2 (not '{text}').";
            return false;
        }
        if (r < MinRate - 1e-4f || r > MaxRate + 1e-4f || Math.Abs(SnapRate(r) - r) > 1e-3f)
        {
            error = $"The rate {t} is not one of 0.50 to 2.00 in steps of 0.05.";
            return false;
        }
        value = SnapRate(r);
        return true;
    }

    /// <summary>Reads the modifiers' text form (rate untouched); on a fault, names the item and leaves the result unset.</summary>
    public static bool TryParse(string? text, out PlayModifiers mods, out string? error)
    {
        mods = new PlayModifiers();
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            string name = (colon < 0 ? raw : raw[..colon]).ToLowerInvariant();
            string? arg = colon < 0 ? null : raw[(colon + 1)..];
            switch (name)
            {
                case "nofail" when arg == null: mods.noFail = true; break;
                case "mirror" when arg == null: mods.mirror = true; break;
                case "random":
                    if (arg == null) mods.randomSeed = NewSeed();
                    else if (int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) mods.randomSeed = seed;
                    else return Fail(out error, $"random:SEED needs a whole number (not '{arg}').");
                    break;
                case "hidden" or "sudden":
                    if (!int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pct) || pct < 1 || pct > MaxCoverPercent)
                        return Fail(out error, $"{name}:P needs a height from 1 to {MaxCoverPercent} per cent (not '{arg}').");
                    if (name == "hidden") mods.hiddenPercent = pct; else mods.suddenPercent = pct;
                    break;
                case "speed":
                    if (arg != null && arg.Length > 1 && (arg[0] == 'x' || arg[0] == 'X'))
                    {
                        if (!float.TryParse(arg[1..], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f < MinSpeedFactor || f > MaxSpeedFactor)
                            return Fail(out error, $"speed:xF needs a factor from {MinSpeedFactor.ToString(CultureInfo.InvariantCulture)} to {MaxSpeedFactor.ToString(CultureInfo.InvariantCulture)} (not '{arg}').");
                        mods.speedFactor = f;
                        mods.constantSpeedMs = 0;
                    }
                    else
                    {
                        if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float ms) || !float.IsFinite(ms) || ms < MinConstantSpeedMs || ms > MaxConstantSpeedMs)
                            return Fail(out error, $"speed:MS needs a time in view from {MinConstantSpeedMs} to {MaxConstantSpeedMs} ms, or speed:xF a factor (not '{arg}').");
                        mods.constantSpeedMs = ms;
                        mods.speedFactor = 1f;
                    }
                    break;
                default:
                    return Fail(out error, $"Unknown modifier '{raw}'. Modifiers: mirror, random:SEED, nofail, hidden:P, sudden:P, speed:xF, speed:MS.");
            }
        }
        return true;
    }

    /// <summary>
    /// A seed for a shuffle the player did not seed: from the wall clock, since the engine's own random numbers
    /// repeat from run to run (the seed is recorded, so a replay still shuffles alike).
    /// </summary>
    public static int NewSeed() => (int)(WallClock.NowUnixMilliseconds % 99_999) + 1;

    private static bool Fail(out string? error, string text)
    {
        error = text;
        return false;
    }

    /// <summary>The text form, in a fixed order; "" without modifiers.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        void Add(string s) { if (sb.Length > 0) sb.Append(','); sb.Append(s); }
        if (mirror) Add("mirror");
        if (randomSeed is int seed) Add("random:" + seed.ToString(CultureInfo.InvariantCulture));
        if (noFail) Add("nofail");
        if (hiddenPercent > 0) Add("hidden:" + hiddenPercent.ToString(CultureInfo.InvariantCulture));
        if (suddenPercent > 0) Add("sudden:" + suddenPercent.ToString(CultureInfo.InvariantCulture));
        if (constantSpeedMs > 0) Add("speed:" + constantSpeedMs.ToString("0.###", CultureInfo.InvariantCulture));
        else if (speedFactor != 1f) Add("speed:x" + speedFactor.ToString("0.###", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>For people: "1.50×, Mirror, Random 42, No fail, Hidden 30 %, Speed ×1.5"; "" for a normal play.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (!isRateOne) parts.Add(RateText(rate));
        if (mirror) parts.Add("Mirror");
        if (randomSeed is int seed) parts.Add("Random " + seed.ToString(CultureInfo.InvariantCulture));
        if (noFail) parts.Add("No fail");
        if (hiddenPercent > 0) parts.Add($"Hidden {hiddenPercent} %");
        if (suddenPercent > 0) parts.Add($"Sudden {suddenPercent} %");
        if (constantSpeedMs > 0) parts.Add("Speed " + constantSpeedMs.ToString("0", CultureInfo.InvariantCulture) + " ms");
        else if (speedFactor != 1f) parts.Add("Speed ×" + speedFactor.ToString("0.##", CultureInfo.InvariantCulture));
        return string.Join(", ", parts);
    }

    public static string RateText(float rate) => rate.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    /// <summary>Where each lane's notes go (index: the chart's lane 0..3): Mirror turns the lanes round, then Random shuffles them.</summary>
    public int[] LaneMap()
    {
        var map = new[] { 0, 1, 2, 3 };
        if (mirror) map = new[] { 3, 2, 1, 0 };
        if (randomSeed is int seed)
        {
            var shuffle = Shuffle(seed);
            for (int i = 0; i < 4; i++) map[i] = shuffle[map[i]];
        }
        return map;
    }

    /// <summary>A permutation of the four lanes from a seed, the same on every machine (a splitmix64 stream into Fisher–Yates).</summary>
    public static int[] Shuffle(int seed)
    {
        var p = new[] { 0, 1, 2, 3 };
        ulong state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        for (int i = 3; i > 0; i--)
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            int j = (int)(z % (ulong)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        return p;
    }

    /// <summary>
    /// Applies the rate and the lane changes to one decoded chart note [strum time, lane code, sustain length]: times
    /// are divided by the rate (decimal arithmetic), the lane moves within its side (codes 4..7 stay player 2's).
    /// </summary>
    public void ApplyToNote(List<decimal> note, int[] laneMap)
    {
        if (note.Count < 3) return;
        if (!isRateOne)
        {
            decimal r = (decimal)rate;
            note[0] /= r;
            note[2] /= r;
        }
        if (!movesLanes) return;
        decimal code = note[1];
        if (code < 0 || code != decimal.Truncate(code)) return;
        int c = (int)code;
        int lane = c % 4;
        note[1] = c - lane + laneMap[lane];
    }

    /// <summary>The scroll value a note gets from the chart's speed: × the factor, or the value that keeps it in view for the constant time.</summary>
    public float ScrollSpeed(float chartSpeed)
    {
        if (constantSpeedMs > 0) return TravelUnits / (constantSpeedMs * UnitsPerMsPerSpeed);
        return chartSpeed * speedFactor;
    }

    /// <summary>How long before its time a note must be made so that it comes in from the screen's edge (at least the usual lead).</summary>
    public float SpawnLeadMs(float chartSpeed, float usualLeadMs)
    {
        float speed = ScrollSpeed(chartSpeed);
        if (speed <= 0 || isNormal) return usualLeadMs;
        return Math.Max(usualLeadMs, TravelUnits / (speed * UnitsPerMsPerSpeed) + 250f);
    }
}
