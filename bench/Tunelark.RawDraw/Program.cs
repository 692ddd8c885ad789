using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tunelark.RawDraw;

/// <summary>
/// The yardstick of the play scene's drawing: a plain Raylib-cs program that draws what a dense play frame shows,
/// uncapped, and prints its frames per second. "first-frame" opens the window, draws the title's pictures once and
/// exits, for the start-up comparison.
///   dotnet run -c Release --project bench/Tunelark.RawDraw -- dense N [seconds] [arrow-pixels] [--as-shown [--holds PIECES ENDS]]
///   dotnet run -c Release --project bench/Tunelark.RawDraw -- first-frame
/// With "--as-shown" it draws what the game's play frame draws, where and as large as the game draws it (the
/// rectangles, sizes and texts were read off the game's own draw calls at 1280×720): the stage's layers, the three
/// figures, the side bars, eight receptors, N arrows scrolling up the game's lanes, PIECES hold pieces and ENDS hold
/// ends (each with its outline, the end in three slices as the game draws it), both ratings, both combo counts,
/// the health bar with its two fills and both icons, and the six score lines, every text with its shadow.
/// Without it (the old yardstick) each stage layer is stretched over the whole window, the two singers are drawn at
/// their picture size, and only the receptors, arrows, a health bar and one score line are drawn.
/// </summary>
public static class Program
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static int Main(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (args.Length > 0 && args[0] == "first-frame") return FirstFrame();
        int n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        double seconds = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        bool asShown = args.Contains(AsShown);
        float size = args.Length > 3 && !args[3].StartsWith("--", StringComparison.Ordinal) ? float.Parse(args[3], CultureInfo.InvariantCulture) : asShown ? GameArrowSize : 79;
        int holds = Array.IndexOf(args, "--holds");
        int pieces = holds > 0 ? int.Parse(args[holds + 1], CultureInfo.InvariantCulture) : 0;
        int ends = holds > 0 ? int.Parse(args[holds + 2], CultureInfo.InvariantCulture) : 0;
        int fpsAt = Array.IndexOf(args, "--fps");
        int fps = fpsAt > 0 ? int.Parse(args[fpsAt + 1], CultureInfo.InvariantCulture) : 0;
        return Dense(n, seconds, size, asShown, pieces, ends, fps);
    }

    /// <summary>
    /// With TUNELARK_STARTUP_TRACE set, the first-frame run prints each phase's time since the process started at its
    /// end, as the game does (the variable may hold the start in nanoseconds since 1970: TUNELARK_STARTUP_TRACE=$(date +%s%N)).
    /// </summary>
    private static readonly string? Trace = Environment.GetEnvironmentVariable("TUNELARK_STARTUP_TRACE");
    private static readonly List<(long ticks, string phase)> Marks = new();

    private static void Mark(string phase) { if (!string.IsNullOrEmpty(Trace)) Marks.Add((DateTime.UtcNow.Ticks, phase)); }

    private static void PrintMarks()
    {
        if (Marks.Count == 0) return;
        long origin = long.TryParse(Trace, NumberStyles.None, CultureInfo.InvariantCulture, out long ns) && ns > 1
            ? DateTime.UnixEpoch.Ticks + ns / 100
            : Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks;
        foreach (var (ticks, phase) in Marks)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"raw startup {(ticks - origin) / (double)TimeSpan.TicksPerMillisecond:0.0} ms: {phase}"));
    }

    private static int FirstFrame()
    {
        Mark("main");
        Raylib.InitWindow(1280, 720, "raw");
        Mark("window open");
        var back = Raylib.LoadTexture(Path.Combine(Assets, "ui/title-background.png"));
        var logo = Raylib.LoadTexture(Path.Combine(Assets, "ui/title-logo.png"));
        var font = Raylib.LoadFontEx(Path.Combine(Assets, "fonts/DejaVuSans-Bold.ttf"), 32, null, 0);
        Mark("pictures and font loaded");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexture(back, 0, 0, Color.White);
        Raylib.DrawTexture(logo, 640 - logo.Width / 2, 120, Color.White);
        Raylib.DrawTextEx(font, "Play", new Vector2(600, 500), 32, 1, Color.White);
        Raylib.EndDrawing();
        Mark("first frame drawn");
        Raylib.CloseWindow();
        Mark("window closed");
        PrintMarks();
        return 0;
    }

    private const string AsShown = "--as-shown";

    /// <summary>Window rectangles of the stage layers back to front, as the play scene's camera shows them when the song starts.</summary>
    private static readonly Rectangle[] LayersAsShown =
    {
        new(-260, -302, 1872, 1094), new(-199, 56, 1836, 605), new(-134, 500, 1836, 325), new(568, 396, 432, 166), new(-113, -145, 1836, 281),
    };
    /// <summary>The opponent, the middle figure and the player's singer as the play scene's camera shows them.</summary>
    private static readonly Rectangle OpponentAsShown = new(426, 258, 139, 298), MiddleAsShown = new(719, 308, 127, 215), SingerAsShown = new(1002, 269, 140, 287);

    /// <summary>The game's lanes as drawn: the arrows' and receptors' centres, the strum line's height and the arrows' size.</summary>
    private static readonly float[] GameLaneX = { 261.8f, 341.0f, 420.3f, 499.5f, 780.5f, 859.7f, 939.0f, 1018.2f };
    private const float GameReceptorY = 183.5f, GameArrowSize = 68.6f, GameReceptorSize = 88.8f;
    /// <summary>A hold piece and a hold end's three slices as the game draws them (window pixels).</summary>
    private const float HoldWidth = 22.6f, HoldPieceHeight = 97.4f, HoldCapHeight = 17.3f, HoldEndMiddle = 63.5f;

    /// <summary>One line of text the play frame draws, with its shadow two pixels down and right.</summary>
    private readonly record struct Line(string text, float x, float y, float size, float spacing, Color color, bool combo = false);

    private static readonly Color TextColor = new(245, 242, 255, 255), ComboColor = new(255, 199, 64, 255), Shadow = new(0, 0, 0, 153);
    private static readonly Line[] GameLines =
    {
        new("320 :Pts", 537.4f, 593.7f, 22, 1, TextColor), new("100.00% :Acc", 478.7f, 619.0f, 22, 1, TextColor), new("0 :Misses", 525.7f, 644.3f, 22, 1, TextColor),
        new("Pts: 300", 650.0f, 593.7f, 22, 1, TextColor), new("Acc: 100.00%", 650.0f, 619.0f, 22, 1, TextColor), new("Misses: 0", 650.0f, 644.3f, 22, 1, TextColor),
        new("032", 889.1f, 352.0f, 56, 1.04f, ComboColor, combo: true), new("030", 286.0f, 350.3f, 59.4f, 1.1f, ComboColor, combo: true),
    };

    private static int Dense(int n, double seconds, float size, bool asShown, int holdPieces, int holdEnds, int fps)
    {
        // With --fps N (the pacing yardstick) frames are paced at N per second with vsync asked for, as the game's --fps N --vsync.
        Raylib.SetConfigFlags(fps > 0 ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "raw");
        Raylib.SetTargetFPS(fps);
        var frameMs = new List<float>();
        long frameAt = Stopwatch.GetTimestamp();
        string stage = Path.Combine(Assets, "stages/Skyline");
        var layers = new[] { "back", "mid", "floor", "speakers", "lights" }.Select(l => Raylib.LoadTexture(Path.Combine(stage, l + ".png"))).ToArray();
        var singerOne = Raylib.LoadTexture(FirstFrame(Path.Combine(Assets, "characters/lark")));
        var singerTwo = Raylib.LoadTexture(FirstFrame(Path.Combine(Assets, "characters/vandrel")));
        var middle = Raylib.LoadTexture(FirstFrame(Path.Combine(Assets, "characters/wren"), "Dance"));
        string[] dirs = { "left", "down", "up", "right" };
        var receptors = dirs.Select(d => Raylib.LoadTexture(Path.Combine(Assets, $"ui/receptor-{d}-normal.png"))).ToArray();
        var arrows = dirs.Select(d => Raylib.LoadTexture(Path.Combine(Assets, $"ui/arrow-{d}.png"))).ToArray();
        // The game rasterises its font at 64 pixels.
        var font = Raylib.LoadFontEx(Path.Combine(Assets, "fonts/DejaVuSans-Bold.ttf"), asShown ? 64 : 32, null, 0);
        Texture2D Ui(string name) => Raylib.LoadTexture(Path.Combine(Assets, "ui", name + ".png"));
        var hud = asShown
            ? new[] { Ui("hold-piece"), Ui("hold-piece-outline"), Ui("hold-end"), Ui("hold-end-outline"), Ui("rating-sick"), Ui("healthbar"), Ui("healthbar-fill"),
                Raylib.LoadTexture(Path.Combine(Assets, "characters/vandrel/portrait.png")), Raylib.LoadTexture(Path.Combine(Assets, "characters/lark/portrait.png")) }
            : Array.Empty<Texture2D>();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // The game draws its pictures with bilinear filtering; so does the yardstick, for the same picture.
        foreach (var t in layers.Concat(receptors).Concat(arrows).Concat(hud).Append(singerOne).Append(singerTwo).Append(middle)) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Left, down, up, right: the game's colours for its lanes.
        Color[] tints = { new(0, 255, 255, 255), new(18, 250, 5, 255), new(249, 57, 63, 255), new(194, 75, 153, 255) };
        float[] laneX = new float[8];
        for (int i = 0; i < 4; i++) { laneX[i] = 120 + i * 115; laneX[4 + i] = 720 + i * 115; }
        float receptorY = 90, receptorSize = size * 1.13f;
        if (asShown) { laneX = GameLaneX; receptorY = GameReceptorY; receptorSize = GameReceptorSize; }
        // Arrows scroll from below the window up to the strum line (the game hits them there in autoplay).
        float span = asShown ? 720 + size / 2 - receptorY : 720;
        var frameClock = Stopwatch.StartNew();
        double warm = 1.0, end = warm + seconds;
        long frames = 0;
        double measuredFrom = 0;
        var cpuFrom = TimeSpan.Zero;
        float scroll = 0;
        while (!Raylib.WindowShouldClose())
        {
            double now = frameClock.Elapsed.TotalSeconds;
            if (now >= end) break;
            if (now >= warm && measuredFrom == 0) { measuredFrom = now; frames = 0; cpuFrom = Process.GetCurrentProcess().TotalProcessorTime; }
            scroll = (scroll + Raylib.GetFrameTime() * 600) % 720;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            if (asShown)
            {
                for (int i = 0; i < layers.Length - 1; i++) Raylib.DrawTexturePro(layers[i], new Rectangle(0, 0, layers[i].Width, layers[i].Height), LayersAsShown[i], Vector2.Zero, 0, Color.White);
                Raylib.DrawTexturePro(middle, new Rectangle(0, 0, middle.Width, middle.Height), MiddleAsShown, Vector2.Zero, 0, Color.White);
                Raylib.DrawTexturePro(singerTwo, new Rectangle(0, 0, singerTwo.Width, singerTwo.Height), OpponentAsShown, Vector2.Zero, 0, Color.White);
                Raylib.DrawTexturePro(singerOne, new Rectangle(0, 0, singerOne.Width, singerOne.Height), SingerAsShown, Vector2.Zero, 0, Color.White);
                // The lights hang in front of the figures.
                var front = layers[^1];
                Raylib.DrawTexturePro(front, new Rectangle(0, 0, front.Width, front.Height), LayersAsShown[^1], Vector2.Zero, 0, Color.White);
            }
            else
            {
                foreach (var l in layers) Raylib.DrawTexturePro(l, new Rectangle(0, 0, l.Width, l.Height), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0, Color.White);
                Raylib.DrawTexture(singerTwo, 180, 300, Color.White);
                Raylib.DrawTexture(singerOne, 820, 330, Color.White);
            }
            for (int lane = 0; lane < 8; lane++)
            {
                var r = receptors[lane % 4];
                Raylib.DrawTexturePro(r, new Rectangle(0, 0, r.Width, r.Height), new Rectangle(laneX[lane], receptorY, receptorSize, receptorSize), new Vector2(receptorSize / 2, receptorSize / 2), 0, Color.White);
            }
            if (asShown) DrawHolds(hud, laneX, receptorY, span, scroll, holdPieces, holdEnds, tints);
            // Arrows grouped by lane: one texture per run, as a batching renderer would submit them.
            for (int lane = 0; lane < 8; lane++)
            {
                var a = arrows[lane % 4];
                int count = n / 8 + (lane < n % 8 ? 1 : 0);
                for (int k = 0; k < count; k++)
                {
                    float y = receptorY + (k * span / Math.Max(1, count) + span - scroll % span) % span;
                    Raylib.DrawTexturePro(a, new Rectangle(0, 0, a.Width, a.Height), new Rectangle(laneX[lane], y, size, size), new Vector2(size / 2, size / 2), 0, tints[lane % 4]);
                }
            }
            if (asShown) DrawHud(hud, font, hits: n > 0);
            else
            {
                Raylib.DrawRectangle(340, 660, 600, 18, Color.DarkGray);
                Raylib.DrawRectangle(340, 660, 300, 18, Color.Green);
                Raylib.DrawTextEx(font, "Score: 123456 | Misses: 0 | Accuracy: 100%", new Vector2(420, 684), 24, 1, Color.White);
            }
            Raylib.EndDrawing();
            frames++;
            long frameEnd = Stopwatch.GetTimestamp();
            if (measuredFrom > 0) frameMs.Add((float)Stopwatch.GetElapsedTime(frameAt, frameEnd).TotalMilliseconds);
            frameAt = frameEnd;
        }
        double measured = frameClock.Elapsed.TotalSeconds - measuredFrom;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"raw\":true,\"asShown\":{(asShown ? "true" : "false")},\"arrows\":{n},\"holdPieces\":{holdPieces},\"holdEnds\":{holdEnds},\"frames\":{frames},\"fps\":{frames / measured:0.0},\"cpuMsPerFrame\":{cpuMs / frames:0.00}{Percentiles(frameMs)}}}"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The median and 99th percentile of the frame times, as the game's statistics give them.</summary>
    private static string Percentiles(List<float> frameMs)
    {
        if (frameMs.Count == 0) return "";
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        float p50 = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        return string.Create(CultureInfo.InvariantCulture, $",\"frameMsP50\":{p50:0.00},\"frameMsP99\":{p99:0.00},\"frameMsMax\":{sorted[^1]:0.00}");
    }

    /// <summary>
    /// Hold pieces and ends spread over the lanes, scrolling with the arrows, each with its outline on top. Drawn
    /// one picture at a time (bodies, their outlines, ends, their outlines), as a batching renderer would submit them.
    /// </summary>
    private static void DrawHolds(Texture2D[] hud, float[] laneX, float receptorY, float span, float scroll, int pieces, int ends, Color[] tints)
    {
        int all = pieces + ends, perLane = Math.Max(1, (all + 7) / 8);
        for (int pass = 0; pass < 4; pass++)
        {
            var t = hud[pass];
            bool end = pass >= 2;
            for (int i = end ? pieces : 0; i < (end ? all : pieces); i++)
            {
                int lane = i % 8;
                var tint = tints[lane % 4];
                tint.A = 191;
                float x = laneX[lane] - HoldWidth / 2, y = receptorY + (i / 8 * span / perLane + span - scroll % span) % span;
                if (!end)
                {
                    Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, HoldWidth, HoldPieceHeight), Vector2.Zero, 0, tint);
                    continue;
                }
                // Sliced as the game draws an end: a top cap, a stretched middle and a bottom cap.
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, 56, 24), new Rectangle(x, y, HoldWidth, HoldCapHeight), Vector2.Zero, 0, tint);
                Raylib.DrawTexturePro(t, new Rectangle(0, 24, 56, 16), new Rectangle(x, y + HoldCapHeight, HoldWidth, HoldEndMiddle), Vector2.Zero, 0, tint);
                Raylib.DrawTexturePro(t, new Rectangle(0, 40, 56, 24), new Rectangle(x, y + HoldCapHeight + HoldEndMiddle, HoldWidth, HoldCapHeight), Vector2.Zero, 0, tint);
            }
        }
    }

    /// <summary>
    /// The health bar with its fills and icons, the side bars, the score lines, and with <paramref name="hits"/> both
    /// ratings and combo counts (a chart without notes shows none); every text with its shadow.
    /// </summary>
    private static void DrawHud(Texture2D[] hud, Font font, bool hits)
    {
        Texture2D rating = hud[4], bar = hud[5], fill = hud[6], iconTwo = hud[7], iconOne = hud[8];
        var ratingSrc = new Rectangle(0, 0, rating.Width, rating.Height);
        if (hits)
        {
            Raylib.DrawTexturePro(rating, ratingSrc, new Rectangle(828.0f, 404.4f, 148.7f, 58.1f), Vector2.Zero, 0, Color.White);
            Raylib.DrawTexturePro(rating, ratingSrc, new Rectangle(301.7f, 401.5f, 164.0f, 64.1f), Vector2.Zero, 0, Color.White);
        }
        Raylib.DrawTexturePro(bar, new Rectangle(0, 0, bar.Width, bar.Height), new Rectangle(332, 480, 616, 40), Vector2.Zero, 0, Color.White);
        Raylib.DrawTexturePro(fill, new Rectangle(0, 0, 263.5f, 20), new Rectangle(340, 487, 255, 26), Vector2.Zero, 0, new Color(166, 59, 212, 255));
        Raylib.DrawTexturePro(fill, new Rectangle(263.5f, 0, 356.5f, 20), new Rectangle(595, 487, 345, 26), Vector2.Zero, 0, new Color(49, 180, 232, 255));
        Raylib.DrawTexturePro(iconTwo, new Rectangle(0, 0, iconTwo.Width, iconTwo.Height), new Rectangle(469, 424, 152, 152), Vector2.Zero, 0, Color.White);
        Raylib.DrawTexturePro(iconOne, new Rectangle(0, 0, iconOne.Width, iconOne.Height), new Rectangle(569, 424, 152, 152), Vector2.Zero, 0, Color.White);
        foreach (var l in GameLines)
        {
            if (l.combo && !hits) continue;
            Raylib.DrawTextEx(font, l.text, new Vector2(l.x + 2, l.y + 2), l.size, l.spacing, Shadow);
            Raylib.DrawTextEx(font, l.text, new Vector2(l.x, l.y), l.size, l.spacing, l.color);
        }
        Raylib.DrawRectangle(1266, 0, 14, 720, new Color(49, 180, 232, 255));
        Raylib.DrawRectangle(0, 0, 14, 720, new Color(166, 59, 212, 255));
    }

    private static string FirstFrame(string character, string clipWord = "Idle")
    {
        var clip = Directory.GetDirectories(character).OrderBy(d => d, StringComparer.Ordinal).First(d => d.Contains(clipWord));
        return Directory.GetFiles(clip, "*.png").OrderBy(f => f, StringComparer.Ordinal).First();
    }
}
