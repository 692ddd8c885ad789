/*
 * Runs the update notice end to end: a loopback server serves a configuration document, the game
 * boots with that server's address, and the tests read the panel, the log and the opened links.
 * Serve or a server failure mode is set up first, then Open boots a scene with the notice, and
 * Answered steps the game until the fetch has ended, since nothing can be judged earlier. The last
 * two tests load the real title scene instead of the bare one. The configuration client is shared
 * static state, so each harness is disposed before another one starts.
 */
using Newtonsoft.Json.Linq;
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

/// <summary>The update notice on the title against a fake remote configuration server.</summary>
public sealed class UpdateNoticeTests
{
    private const string Scene = "NoticeTest";

    /// <summary>
    /// Builds the announcement as JSON text. A null image is replaced by a valid picture, while an
    /// empty string is kept, because ?? replaces only null; the "no picture" case depends on that
    /// difference.
    /// </summary>
    private static string Announcement(string? image = null, string uri = "https://example.org/download", string name = "Build 13", string body = "New songs.") =>
        new JObject { ["updateName"] = name, ["updateUri"] = uri, ["updateImageBase"] = image ?? OnlineTestData.PngBase64(), ["updateBody"] = body }.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// The announcement goes in as a string value, JSON inside JSON, so a malformed one still
    /// leaves the outer document readable. With null the key is left out altogether.
    /// </summary>
    private static void Serve(LoopbackHttpServer server, int newBuild, string? info)
    {
        var doc = new JObject { ["NewBuild"] = newBuild };
        if (info != null) doc["NewBuildInfo"] = info;
        server.OnBytes("/config", System.Text.Encoding.UTF8.GetBytes(doc.ToString()));
    }

    /// <summary>Boots with the server as the configured address and opens a scene holding only the notice, as build 12.</summary>
    private static (GameHarness h, UpdateChecker checker) Open(LoopbackHttpServer server, float timeoutSeconds = 10)
    {
        var h = new GameHarness(dataFolder: OnlineTestData.DataFolderWith($$"""{"remoteConfigUrl":"{{server.Url("/config")}}"}"""));
        // Set after the harness has booted and before the scene loads, so the notice's request
        // runs under this limit.
        RemoteConfigClient.shared.timeout = TimeSpan.FromSeconds(timeoutSeconds);
        UpdateChecker? checker = null;
        // The checker exists only once LoadScene has run this callback, hence the null start and
        // the assertion on return. Pinning the build to 12 keeps the tests independent of the
        // game's real version: 13 is newer, 12 and 11 are not.
        SceneManager.Register(Scene, _ =>
        {
            checker = UpdateNoticeBuilder.Create();
            checker.build = 12;
        });
        h.LoadScene(Scene);
        return (h, checker!);
    }

    /// <summary>
    /// Steps the game until the request has either succeeded or failed, and returns whether that
    /// happened within the limit of 15. True therefore doesn't mean success; tests that care check
    /// the status themselves.
    /// </summary>
    private static bool Answered(GameHarness h) =>
        h.StepUntilLoaded(() => RemoteConfigClient.shared.requestStatus is RemoteConfigClient.ConfigRequestStatus.Success or RemoteConfigClient.ConfigRequestStatus.Failed, 15);

    [Fact]
    public void A_newer_build_shows_the_announced_texts_picture_and_link()
    {
        using var server = new LoopbackHttpServer();
        // The picture is 6 by 5, not square, so swapped width and height would show. The tags in
        // the name and the line break in the body must both arrive unchanged.
        Serve(server, 13, Announcement(OnlineTestData.PngBase64(6, 5), name: "<color=red>Build 13</color>", body: "Two new songs\nand a stage."));
        var (h, checker) = Open(server);
        using (h)
        {
            Assert.True(Answered(h));
            h.Step(2);
            Assert.True(checker.updateNotificationObject!.activeSelf);
            Assert.Equal("<color=red>Build 13</color>", checker.updateNameText!.text);
            Assert.False(checker.updateNameText.richText); // shown as it came, tags and all
            Assert.Equal("Two new songs\nand a stage.", checker.updateBodyText!.text);
            var sprite = checker.updateImage!.sprite!;
            Assert.Equal((6, 5), (sprite.texture.width, sprite.texture.height));
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.pivot);
            Assert.Equal("https://example.org/download", checker.updateUri);

            // "Get the update" has the focus; Enter opens the link and the panel shows the address to copy.
            var events = Tunelark.Platform.UI.EventSystem.current!;
            Assert.Same(checker.openButton!.gameObject, events.currentSelectedGameObject);
            // The list may already hold requests, so the test compares with the count before the
            // key press instead of expecting exactly one entry.
            int opened = Application.openedRequests.Count;
            h.Tap(KeyCode.Return);
            Assert.Equal(opened + 1, Application.openedRequests.Count);
            Assert.Equal("https://example.org/download", Application.openedRequests[^1]);
            Assert.Equal("If no browser opens, the update is at: https://example.org/download", checker.updateAddressText!.text);
            Assert.True(checker.updateNotificationObject.activeSelf);

            // ← moves to "Remind next time", whose Enter closes the panel without opening anything.
            h.Tap(KeyCode.LeftArrow);
            Assert.Same(checker.remindButton!.gameObject, events.currentSelectedGameObject);
            h.Tap(KeyCode.RightArrow);
            Assert.Same(checker.openButton.gameObject, events.currentSelectedGameObject);
            h.Tap(KeyCode.LeftArrow);
            h.Tap(KeyCode.Return);
            Assert.False(checker.updateNotificationObject.activeSelf);
            Assert.Equal(opened + 1, Application.openedRequests.Count);
        }
    }

    /// <summary>
    /// Each row gives a label for failure messages, the served build, the announcement and a
    /// fragment the log must contain. An empty fragment skips the log check, as for builds 12 and
    /// 11, which are simply not newer than 12. The rows with build 13 pass the version check and
    /// are turned down for their content: a null announcement, for example, ends at the missing
    /// link.
    /// </summary>
    public static TheoryData<string, int, string?, string> NoPanelCases => new()
    {
        { "same build", 12, Announcement(), "" },
        { "older build", 11, Announcement(), "" },
        { "no announcement", 13, null, "no http or https link" },
        { "no picture", 13, Announcement(""), "there is no picture" },
        { "bad Base64", 13, Announcement("@@not base64@@"), "not valid Base64" },
        { "malformed info", 13, "{\"updateName\": [1,2", "could not be read" },
        { "link not web", 13, Announcement(uri: "file:///etc/passwd"), "no http or https link" },
    };

    [Theory]
    [MemberData(nameof(NoPanelCases))]
    public void Announcements_that_are_not_newer_or_not_sound_show_no_panel(string why, int newBuild, string? info, string logged)
    {
        using var server = new LoopbackHttpServer();
        Serve(server, newBuild, info);
        var (h, checker) = Open(server);
        using (h)
        {
            Assert.True(Answered(h), why);
            h.Step(2);
            // The fetch itself succeeds even for malformed info, so the panel stays hidden because
            // of the build or the announcement and not because of a failed request.
            Assert.Equal(RemoteConfigClient.ConfigRequestStatus.Success, RemoteConfigClient.shared.requestStatus);
            Assert.False(checker.updateNotificationObject!.activeSelf, why);
            Assert.Equal("", checker.updateUri);
            if (logged.Length > 0) Assert.True(Log.Contains(logged), why + ": expected a log line with " + logged);
        }
    }

    /// <summary>
    /// Pictures that get past the Base64 check but can't be shown. Six arbitrary bytes are no
    /// image, a width of 3000 is over the limit of 2048, and 40 characters, a multiple of four, are
    /// still valid Base64 but decode to just 30 bytes, which end inside the PNG's first chunk.
    /// </summary>
    public static TheoryData<string, string, string> UnusablePictures => new()
    {
        { "not a picture", Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6 }), "is unusable" },
        { "huge declared size", OnlineTestData.PngBase64(3000, 2), "at most 2048 on a side" },
        { "cut short", OnlineTestData.PngBase64(6, 5)[..40], "is unusable" },
    };

    [Theory]
    [MemberData(nameof(UnusablePictures))]
    public void A_picture_that_cannot_be_shown_leaves_the_notice_without_it(string why, string image, string logged)
    {
        using var server = new LoopbackHttpServer();
        Serve(server, 13, Announcement(image));
        var (h, checker) = Open(server);
        using (h)
        {
            Assert.True(Answered(h), why);
            h.Step(2);
            // Unlike a missing picture or bad Base64, which suppress the whole panel, an
            // undecodable picture costs only the image: texts and link stay, and the image
            // component is disabled with no sprite.
            Assert.True(checker.updateNotificationObject!.activeSelf, why);
            Assert.Equal("Build 13", checker.updateNameText!.text);
            Assert.Null(checker.updateImage!.sprite);
            Assert.False(checker.updateImage.enabled);
            Assert.Equal("https://example.org/download", checker.updateUri);
            Assert.True(Log.Contains(logged), why + ": expected a log line with " + logged);
            Assert.True(Log.Contains("the notice is shown without it"), why);
        }
    }

    [Fact]
    public void The_build_number_is_the_fourth_part_of_the_game_version()
    {
        var version = typeof(GameHost).Assembly.GetName().Version!;
        int build = UpdateNoticeBuilder.Build;
        Assert.Equal(build, version.Revision);
        // Rules out a version without a usable fourth part, which would read as 0 or -1.
        Assert.True(build >= 1);
    }

    [Fact]
    public void A_server_error_or_a_slow_answer_shows_nothing()
    {
        using var server = new LoopbackHttpServer();
        server.OnStatus("/config", 500);
        var (h, checker) = Open(server);
        using (h)
        {
            Assert.True(Answered(h));
            Assert.Equal(RemoteConfigClient.ConfigRequestStatus.Failed, RemoteConfigClient.shared.requestStatus);
            Assert.False(checker.updateNotificationObject!.activeSelf);
        }

        // The second half covers a server that accepts the request and never finishes it. The
        // limit of 0.3 seconds makes the client give up long before Answered would, so the status
        // is Failed and not still pending.
        using var slow = new LoopbackHttpServer();
        slow.OnStall("/config");
        var (h2, checker2) = Open(slow, timeoutSeconds: 0.3f);
        using (h2)
        {
            Assert.True(Answered(h2));
            Assert.Equal(RemoteConfigClient.ConfigRequestStatus.Failed, RemoteConfigClient.shared.requestStatus);
            Assert.True(Log.Contains("no answer within"));
            Assert.False(checker2.updateNotificationObject!.activeSelf);
        }
    }

    [Fact]
    public void On_the_title_Remind_next_time_hides_the_panel_until_the_title_opens_again_and_old_titles_stop_listening()
    {
        using var server = new LoopbackHttpServer();
        // The title uses the game's real build, not the 12 that Open sets, so the served number is
        // derived from it to stay exactly one newer.
        Serve(server, UpdateNoticeBuilder.Build + 1, Announcement());
        using var h = new GameHarness(dataFolder: OnlineTestData.DataFolderWith($$"""{"remoteConfigUrl":"{{server.Url("/config")}}"}"""));
        h.LoadScene("Title");
        Assert.True(Answered(h));
        h.Step(2);
        var checker = h.Find<UpdateChecker>()!;
        Assert.True(checker.updateNotificationObject!.activeSelf);
        var title = h.Find<Tunelark.Menus.TitleScreen>()!;
        Assert.True(title.inputBlocked);
        var remind = checker.updateNotificationObject.transform.Find("RemindButton")!;
        // A pointer click this time, where the first test closes the panel by keyboard. The title
        // must take input again as soon as the panel is gone.
        h.Click((RectTransform)remind);
        Assert.False(checker.updateNotificationObject.activeSelf);
        Assert.False(title.inputBlocked);

        h.LoadScene("Title");
        h.Step(2);
        Assert.True(checker.isDestroyed);
        // One listener after two titles shows that the destroyed checker has unsubscribed and the
        // new one has subscribed; a count of 2 would mean answers still reach the old title.
        Assert.Equal(1, RemoteConfigClient.shared.listenerCount);
        // The property pattern is false while the checker or its panel is null, so stepping goes
        // on until the new notice is really visible.
        Assert.True(h.StepUntilLoaded(() => h.Find<UpdateChecker>() is { updateNotificationObject.activeSelf: true }, 15));
        // One request per opening of the title: the reminder choice isn't kept, and the second
        // title asks the server again.
        Assert.Equal(2, server.requestCount);
    }

    [Fact]
    public void Without_an_address_or_with_no_online_nothing_is_fetched()
    {
        using var server = new LoopbackHttpServer();
        Serve(server, 99, Announcement());
        using (var h = new GameHarness())
        {
            h.LoadScene("Title");
            h.StepSeconds(0.5);
        }
        // This run has a working address, and build 99 would count as newer, so the noOnline
        // switch alone has to prevent the request. The request count is read after both games have
        // shut down.
        string data = OnlineTestData.DataFolderWith($$"""{"remoteConfigUrl":"{{server.Url("/config")}}"}""");
        using (var h = new GameHarness(dataFolder: data, noOnline: true))
        {
            h.LoadScene("Title");
            h.Step(30);
            Assert.True(OnlineConfig.current.offline);
            Assert.False(OnlineConfig.current.remoteConfigEnabled);
        }
        Assert.Equal(0, server.requestCount);
    }
}
