using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tunelark.RawDraw;

/// <summary>
/// The yardstick of the play scene's drawing: a plain Raylib-cs program that draws what a dense play frame shows
/// (the stage's layers, two singers, eight receptors, N arrows scrolling up their lanes, a health bar and a score
/// line), uncapped, and prints its frames per second. "first-frame" opens the window, draws the title's
/// pictures once and exits, for the start-up comparison.
///   dotnet run -c Release --project bench/Tunelark.RawDraw -- dense N [seconds] [arrow-pixels] [--as-shown]
///   dotnet run -c Release --project bench/Tunelark.RawDraw -- first-frame
/// By default each stage layer is stretched over the whole window and the two singers are drawn at their picture
/// size. With "--as-shown" the layers, the singers and the third figure are drawn where and as large as the play
/// scene's camera shows them at the start of the song (the rectangles the game draws), which fills fewer pixels.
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
        float size = args.Length > 3 && args[3] != AsShown ? float.Parse(args[3], CultureInfo.InvariantCulture) : 79;
        return Dense(n, seconds, size, args.Contains(AsShown));
    }

    private static int FirstFrame()
    {
        Raylib.InitWindow(1280, 720, "raw");
        var back = Raylib.LoadTexture(Path.Combine(Assets, "ui/title-background.png"));
        var logo = Raylib.LoadTexture(Path.Combine(Assets, "ui/title-logo.png"));
        var font = Raylib.LoadFontEx(Path.Combine(Assets, "fonts/DejaVuSans-Bold.ttf"), 32, null, 0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexture(back, 0, 0, Color.White);
        Raylib.DrawTexture(logo, 640 - logo.Width / 2, 120, Color.White);
        Raylib.DrawTextEx(font, "Play", new Vector2(600, 500), 32, 1, Color.White);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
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

    private static int Dense(int n, double seconds, float size, bool asShown)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "raw");
        Raylib.SetTargetFPS(0);
        string stage = Path.Combine(Assets, "stages/Skyline");
        var layers = new[] { "back", "mid", "floor", "speakers", "lights" }.Select(l => Raylib.LoadTexture(Path.Combine(stage, l + ".png"))).ToArray();
        var singerOne = Raylib.LoadTexture(FirstFrame(Path.Combine(Assets, "characters/lark")));
        var singerTwo = Raylib.LoadTexture(FirstFrame(Path.Combine(Assets, "characters/vandrel")));
        var middle = Raylib.LoadTexture(FirstFrame(Path.Combine(Assets, "characters/wren"), "Dance"));
        string[] dirs = { "left", "down", "up", "right" };
        var receptors = dirs.Select(d => Raylib.LoadTexture(Path.Combine(Assets, $"ui/receptor-{d}-normal.png"))).ToArray();
        var arrows = dirs.Select(d => Raylib.LoadTexture(Path.Combine(Assets, $"ui/arrow-{d}.png"))).ToArray();
        var font = Raylib.LoadFontEx(Path.Combine(Assets, "fonts/DejaVuSans-Bold.ttf"), 32, null, 0);
        // The game draws its pictures with bilinear filtering; so does the yardstick, for the same picture.
        foreach (var t in layers.Concat(receptors).Concat(arrows).Append(singerOne).Append(singerTwo).Append(middle)) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Color[] tints = { new(194, 75, 153, 255), new(0, 255, 255, 255), new(18, 250, 5, 255), new(249, 57, 63, 255) };
        float[] laneX = new float[8];
        for (int i = 0; i < 4; i++) { laneX[i] = 120 + i * 115; laneX[4 + i] = 720 + i * 115; }
        const float receptorY = 90;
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
                Raylib.DrawTexturePro(r, new Rectangle(0, 0, r.Width, r.Height), new Rectangle(laneX[lane], receptorY, size * 1.13f, size * 1.13f), new Vector2(size * 0.565f, size * 0.565f), 0, Color.White);
            }
            // Arrows grouped by lane: one texture per run, as a batching renderer would submit them.
            for (int lane = 0; lane < 8; lane++)
            {
                var a = arrows[lane % 4];
                int count = n / 8 + (lane < n % 8 ? 1 : 0);
                for (int k = 0; k < count; k++)
                {
                    float y = receptorY + (k * 720f / Math.Max(1, count) + 720 - scroll) % 720;
                    Raylib.DrawTexturePro(a, new Rectangle(0, 0, a.Width, a.Height), new Rectangle(laneX[lane], y, size, size), new Vector2(size / 2, size / 2), 0, tints[lane % 4]);
                }
            }
            Raylib.DrawRectangle(340, 660, 600, 18, Color.DarkGray);
            Raylib.DrawRectangle(340, 660, 300, 18, Color.Green);
            Raylib.DrawTextEx(font, "Score: 123456 | Misses: 0 | Accuracy: 100%", new Vector2(420, 684), 24, 1, Color.White);
            Raylib.EndDrawing();
            frames++;
        }
        double measured = frameClock.Elapsed.TotalSeconds - measuredFrom;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"raw\":true,\"asShown\":{(asShown ? "true" : "false")},\"arrows\":{n},\"frames\":{frames},\"fps\":{frames / measured:0.0},\"cpuMsPerFrame\":{cpuMs / frames:0.00}}}"));
        Raylib.CloseWindow();
        return 0;
    }

    private static string FirstFrame(string character, string clipWord = "Idle")
    {
        var clip = Directory.GetDirectories(character).OrderBy(d => d, StringComparer.Ordinal).First(d => d.Contains(clipWord));
        return Directory.GetFiles(clip, "*.png").OrderBy(f => f, StringComparer.Ordinal).First();
    }
}
