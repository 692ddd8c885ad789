/*
 * Drives the mod portal through simulated keys, clicks and typing against a fake mod.io server,
 * and checks the screen, the server's subscriptions and the data folder against each other. The
 * first test is one long session whose steps build on each other: open, sign in, unsubscribe one
 * mod, subscribe to another, close. Network work runs while the harness steps, so results are
 * awaited with StepUntilLoaded before they are asserted. The second test covers a game without
 * mod.io settings.
 */
using Tunelark.Menus;
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

/// <summary>The "Mod.io portal" screen driven like a player: open it from the title row, sign in, unsubscribe.</summary>
public sealed class ModPortalTests
{
    /// <summary>
    /// The cast holds for UI elements, whose transform is a RectTransform; Click needs that type to
    /// find where to press.
    /// </summary>
    private static RectTransform Rect(Component c) => (RectTransform)c.transform;

    [Fact]
    public void A_player_signs_in_sees_the_installed_subscription_and_unsubscribes()
    {
        using var io = new FakeModIo();
        io.Add(901, "Harbour Lights", FakeModIo.BundleZip("Harbour Lights"));
        // Mod 902 starts unsubscribed, so it shows in the browse rows but is not installed until
        // its button is clicked near the end.
        io.Add(902, "Second Wind", FakeModIo.BundleZip("Second Wind"));
        io.subscribed.Add(901);
        using var h = new GameHarness(dataFolder: OnlineTestData.DataFolderWith(io.OnlineJson));
        h.LoadScene("Title");
        var title = h.Find<TitleScreen>()!;
        var portal = h.Find<ModPortal>()!;

        // FindIndex gives -1 when the title has no portal row, which the next assertion catches
        // before the index is used.
        int entry = Array.FindIndex(title.menuButtons, b => b.buttonText == ModPortal.Title);
        Assert.True(entry >= 0);
        title.menuIndex = entry;
        h.Tap(KeyCode.Return);
        Assert.True(portal.isOpen);
        // The title must ignore input while the portal is open, or typing and Return would also
        // drive the menu behind it.
        Assert.True(title.inputBlocked);
        Assert.True(h.StepUntilLoaded(() => portal.browseRows[1].root.activeSelf, 10)); // the game's mods are listed
        Assert.Equal("Second Wind", portal.browseRows[1].name.text);
        Assert.True(portal.signInGroup!.activeSelf);
        Assert.Same(portal.emailField!.gameObject, EventSystem.current!.currentSelectedGameObject); // keyboard players start here

        // The click gives the field focus so that the typed text goes there; the steps after
        // typing let the field take it in before the button reads it.
        h.Click(Rect(portal.emailField!));
        h.backend.TypeText("player@example.org");
        h.Step(2);
        h.Click((RectTransform)portal.signInGroup.transform.Find("SendCode")!);
        Assert.True(h.StepUntilLoaded(() => portal.statusText!.text.Contains("on its way"), 10));

        h.Click(Rect(portal.codeField!));
        h.backend.TypeText(FakeModIo.Code);
        h.Step(2);
        h.Click((RectTransform)portal.signInGroup.transform.Find("SignIn")!);
        // The exact text matters, since progress messages must not end the wait. The last argument
        // is evaluated after the wait, so a failure shows the status reached by then.
        Assert.True(h.StepUntilLoaded(() => portal.statusText!.text == "Up to date.", 15), portal.statusText!.text);
        var row = portal.subscriptionRows[0];
        Assert.True(row.root.activeSelf);
        Assert.Equal("Harbour Lights", row.name.text);
        Assert.Equal("Installed", row.state.text);
        Assert.True(portal.signedInGroup!.activeSelf);
        // The loader's map and the bundle browser follow the install in later frames, so each gets
        // its own wait.
        Assert.True(h.StepUntilLoaded(() => GameModLoader.bundleModDirectories.Count == 1, 5));
        Assert.True(h.StepUntilLoaded(() => MenuV2.Instance!.bundles.Any(b => b.Name == "Harbour Lights" && b.isMod), 5)); // the browser lists it

        h.Click(Rect(row.button));
        // The row can vanish before the work is done; waiting for busy to clear as well makes the
        // server and folder checks that follow valid.
        Assert.True(h.StepUntilLoaded(() => !row.root.activeSelf && !ModIoSync.shared.busy, 15));
        Assert.Empty(io.subscribed);
        Assert.False(Directory.Exists(h.DataPath("Mods/901")));
        Assert.True(h.StepUntilLoaded(() => GameModLoader.bundleModDirectories.Count == 0, 5));
        Assert.True(h.StepUntilLoaded(() => !MenuV2.Instance!.bundles.Any(b => b.Name == "Harbour Lights"), 5));

        var second = portal.browseRows[1];
        h.Click(Rect(second.button));
        Assert.True(h.StepUntilLoaded(() => second.state.text == "Subscribed" && !ModIoSync.shared.busy, 15));
        Assert.Equal(new long[] { 902 }, io.subscribed);
        Assert.True(File.Exists(h.DataPath("Mods/902/bundle-meta.json")));
        // The first subscription row is reused: it showed Harbour Lights until that mod was
        // removed.
        Assert.Equal("Second Wind", portal.subscriptionRows[0].name.text);

        h.Tap(KeyCode.Escape);
        Assert.False(portal.isOpen);
        Assert.False(title.inputBlocked);
    }

    [Fact]
    public void Without_mod_io_settings_the_portal_says_so_and_asks_nothing()
    {
        using var io = new FakeModIo();
        using var h = new GameHarness();
        h.LoadScene("Title");
        // The title offers no portal without the settings.
        var title = h.Find<TitleScreen>()!;
        Assert.DoesNotContain(title.menuButtons, b => b.buttonText == ModPortal.Title);
        Assert.Null(h.Find<ModPortal>());
        // Opened all the same, it says so and asks nothing.
        var portal = ModPortalBuilder.Build();
        // A portal built by hand lacks the title's wiring, so the test blocks the title's input
        // itself.
        portal.onOpened.AddListener(() => title.inputBlocked = true);
        portal.Open();
        // A few frames pass so that a request started on opening would have had time to show in
        // the count.
        h.Step(3);
        Assert.Equal("mod.io is not set up for this game.", portal.statusText!.text);
        Assert.False(portal.signInGroup!.activeSelf);
        Assert.Equal(0, io.api.requestCount);
    }
}
