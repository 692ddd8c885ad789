using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.Rendering;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

/// <summary>
/// A window backend reports a button's held state at each poll plus the presses and releases it saw in between;
/// these tests feed such reports in the way the windowed backend does and check that no press is lost.
/// </summary>
public class QuickClickTests
{
    private sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerDown(PointerEventData e) => seen.Add("down");
        public void OnPointerUp(PointerEventData e) => seen.Add("up");
        public void OnPointerClick(PointerEventData e) => seen.Add("click");
    }

    private static KeyCode Mouse(int b) => KeyCode.Mouse0 + b;

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_polls_presses_releases_and_clicks_the_button()
    {
        using var h = new GameHarness(registerGameScenes: false);
        var canvas = UIBuild.Canvas("c");
        int clicks = 0;
        var button = UIBuild.Button("b", canvas.transform, "Quick", new Vector2(300, 100), () => clicks++);
        var log = button.gameObject.AddComponent<PointerLog>();
        h.Step();
        h.backend.MoveMouse(RenderPipeline.CanvasToScreen(((RectTransform)button.transform).canvasRect.center));
        h.Step();
        var mouse = new ButtonEdges(7);
        var held = new bool[7];
        mouse.Record(0, true);
        mouse.Record(0, false);
        mouse.Flush(held, Mouse); // nothing is held by the time of the poll
        h.Step();
        // The press is seen held for a frame, as a slower click would be, and the release follows.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(new[] { "down" }, log.seen);
        mouse.Flush(held, Mouse);
        h.Step();
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.Equal(new[] { "down", "up", "click" }, log.seen);
        Assert.Equal(1, clicks);
        mouse.Flush(held, Mouse);
        h.Step();
        Assert.Equal(1, clicks);
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.GetMouseButton(0));
    }

    public static TheoryData<string, bool, string, bool, string> Polls => new()
    {
        // held before; presses (+) and releases (-) seen since; held at this poll and after -> events at this
        // poll and the next ones, a bar between polls
        { "tap between polls", false, "+-", false, "down | up | " },
        { "press seen, still held", false, "+", true, "down |  | " },
        { "press missed by the record", false, "", true, "down |  | " },
        { "release missed by the record", true, "", false, "up |  | " },
        { "released and pressed again (a key queue holds presses only)", true, "+", true, "up | down | " },
        { "tap seen by a key queue (presses only)", false, "+", false, "down | up | " },
        { "two taps between polls", false, "+-+-", false, "down | up | down | up" },
        { "a release of a button never seen down", false, "-", false, " |  | " },
        { "held throughout", true, "", true, " |  | " },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Each_poll_changes_a_button_once_and_keeps_every_press_and_release_in_order(string what, bool heldBefore, string edges, bool heldNow, string expected)
    {
        var events = new List<string>();
        var keys = new ButtonEdges(2, (key, down) => events.Add(down ? "down" : "up"));
        keys.Flush(new[] { heldBefore, false }, static _ => KeyCode.D);
        events.Clear();
        foreach (char c in edges) keys.Record(0, c == '+');
        keys.Record(5, true); // out of the row: ignored
        var polls = new List<string>();
        int polled = expected.Split(" | ").Length;
        for (int p = 0; p < polled; p++)
        {
            keys.Flush(new[] { heldNow, false }, static _ => KeyCode.D);
            polls.Add(string.Join(" ", events));
            events.Clear();
        }
        Assert.True(string.Join(" | ", polls) == expected, $"{what}: got \"{string.Join(" | ", polls)}\"");
    }

    [Fact]
    public void The_window_librarys_button_callback_setter_is_found_in_the_shipped_raylib_and_nothing_in_a_file_that_is_not_one()
    {
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), "the Linux raylib is copied beside the tests");
        var found = ElfSymbols.Read(lib, "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction")!;
        Assert.NotNull(found);
        Assert.NotEqual(0ul, found[0]);
        Assert.NotEqual(0ul, found[1]);
        Assert.NotEqual(found[0], found[1]);
        Assert.Equal(0ul, found[2]);

        string notElf = Path.Combine(Path.GetTempPath(), "tl-not-elf-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(notElf, new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 0, 0 });
        try { Assert.Null(ElfSymbols.Read(notElf, "InitWindow")); }
        finally { File.Delete(notElf); }
    }
}
