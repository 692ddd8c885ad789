/*
 * Runs whole mod syncs against a fake mod.io server and checks the result in four places: the Mods
 * folder, the registry in installed.json, GameModLoader's map of bundle folders to links, and the
 * status shown. A test normally fills FakeModIo, boots the harness, loads the Title scene, signs
 * in, and then calls SettleMap. That last step matters because the map is refreshed separately
 * from the sync and may lag behind it. ModIoSync.shared and GameModLoader are static, so tests
 * reach them without a reference from the harness.
 */
using Tunelark.Content;
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

/// <summary>Mod platform sync against a fake mod.io API and file server on loopback.</summary>
public sealed class ModSyncTests
{
    /// <summary>
    /// The client is fetched after the harness is built, because startup creates it from
    /// online.json; a folder without that file would leave it null.
    /// </summary>
    private static GameHarness Boot(FakeModIo io, string? data = null)
    {
        data ??= OnlineTestData.DataFolderWith(io.OnlineJson);
        var h = new GameHarness(dataFolder: data);
        var client = ModIoSync.shared.client!;
        client.rollingLimitWait = TimeSpan.Zero;
        return h;
    }

    /// <summary>
    /// Keeps stepping until the task ends, then returns its result or rethrows its exception, so a
    /// failed request surfaces in the calling test.
    /// </summary>
    private static T Await<T>(GameHarness h, Task<T> task)
    {
        Assert.True(h.StepUntilLoaded(() => task.IsCompleted, 20), "the request did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Checks completion only and does not read the outcome, so callers must judge the result by
    /// the status or the registry.
    /// </summary>
    private static void Await(GameHarness h, Task task) =>
        Assert.True(h.StepUntilLoaded(() => task.IsCompleted, 20), "the sync did not finish");

    /// <summary>
    /// Asks for a code before using it, as a player would. When it returns, the first sync has
    /// ended, but the mod map may still be refreshing.
    /// </summary>
    private static void SignIn(GameHarness h)
    {
        Assert.True(Await(h, ModIoSync.shared.RequestCode("player@example.org")));
        Assert.True(Await(h, ModIoSync.shared.SignIn(FakeModIo.Code)));
    }

    /// <summary>Steps until the sync is done and the newest refresh of the mod map has all its answers.</summary>
    private static void SettleMap(GameHarness h) =>
        Assert.True(h.StepUntilLoaded(() => !ModIoSync.shared.busy && !GameModLoader.isRefreshing, 20), "the mod map did not settle");

    [Fact]
    public void Signing_in_installs_a_subscribed_mod_as_a_bundle_that_the_library_lists()
    {
        using var io = new FakeModIo();
        io.Add(101, "Neon Nights", FakeModIo.BundleZip("Neon Nights"));
        io.subscribed.Add(101);
        using var h = Boot(io);
        h.LoadScene("Title");

        // A wrong code comes first, to show that the server's own message reaches the status and
        // that the same session can still sign in afterwards.
        Assert.False(Await(h, ModIoSync.shared.SignIn("99999")));
        Assert.Contains("The security code is invalid or has expired.", ModIoSync.shared.status);
        SignIn(h);
        SettleMap(h);

        string folder = Path.Combine(h.dataFolder, "Mods", "101");
        Assert.True(File.Exists(Path.Combine(folder, "bundle-meta.json")));
        // The map is keyed by full path, so the folder must be normalised before the lookup; the
        // value is the mod's profile link.
        Assert.Equal("https://mod.example/m/101", GameModLoader.bundleModDirectories[Path.GetFullPath(folder)]);
        var bundles = LibraryScan.ScanBundles(LibraryScan.BundlesFolder);
        var bundle = Assert.Single(bundles, b => b.isMod);
        Assert.Equal("Neon Nights", bundle.meta.bundleName);
        Assert.Equal("https://mod.example/m/101", bundle.modURL);
        Assert.Single(bundle.songs);
        Assert.Contains("\"modId\":101", File.ReadAllText(Path.Combine(h.dataFolder, "Mods", "installed.json")));
        Assert.Equal("Installed", ModIoSync.shared.entries[0].state);
        // No entry with a leading dot may remain in Mods once the install is done.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(h.dataFolder, "Mods"), ".*"));

        // The token: owner-only file, never logged, sent only to the API host; the key never to the file server.
        string tokenFile = Path.Combine(h.dataFolder, ModIoTokenStore.FileName);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the owner-only
        // check runs elsewhere.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        Assert.DoesNotContain(Log.Lines, l => l.Contains(FakeModIo.Token));
        Assert.DoesNotContain(FakeModIo.Token, File.ReadAllText(Path.Combine(h.dataFolder, "Player.log")));
        var downloads = io.seen.Where(s => s.path.StartsWith("/files/")).ToList();
        // Assert.All passes on an empty list, so this makes sure that a download was really seen
        // before the header and query checks.
        Assert.NotEmpty(downloads);
        Assert.All(downloads, s => Assert.Null(s.authorization));
        Assert.All(downloads, s => Assert.DoesNotContain(FakeModIo.ApiKey, s.query));
        Assert.Contains(io.seen, s => s.path == "/v1/me/subscribed" && s.authorization == "Bearer " + FakeModIo.Token);
    }

    /// <summary>
    /// Each row holds a label, a change to the fake mod, and part of the state text expected for
    /// it. A declared size of 40 is smaller than the zip served, so the download must stop. The
    /// entry ../evil.txt would climb out of the folder it is unpacked into, which is why the test
    /// looks for that file in two places.
    /// </summary>
    public static TheoryData<string, Action<FakeModIo.Mod>, string> BadMods => new()
    {
        { "no file for this system", m => m.noFile = true, "No file for this system" },
        { "wrong MD5", m => m.md5 = "0123456789abcdef0123456789abcdef", "MD5" },
        { "bigger than declared", m => m.declaredSize = 40, "download failed" },
        { "escaping entry", m => m.zip = FakeModIo.BundleZip("Evil", null, ("../evil.txt", new byte[] { 1 })), "archive was refused" },
        { "plain http download", m => m.downloadUrl = "http://files.example/x.zip", "not https" },
    };

    [Theory]
    [MemberData(nameof(BadMods))]
    public void Unsound_mod_files_are_not_installed_and_nothing_lands_outside_the_mods_folder(string why, Action<FakeModIo.Mod> spoil, string shown)
    {
        using var io = new FakeModIo();
        // The mod is spoiled before the harness starts, so the first list the client reads already
        // describes the bad file.
        spoil(io.Add(202, "Broken", FakeModIo.BundleZip("Broken")));
        io.Add(203, "Fine", FakeModIo.BundleZip("Fine"));
        io.subscribed.AddRange(new long[] { 202, 203 });
        using var h = Boot(io);
        h.LoadScene("Title");
        SignIn(h);
        SettleMap(h);

        // Entry 0 is mod 202, since it comes first in the subscriptions.
        Assert.Contains(shown, ModIoSync.shared.entries[0].state);
        // Refusal must leave no trace: neither a folder nor a registry record, or the mod would
        // count as installed on the next start.
        Assert.False(Directory.Exists(Path.Combine(h.dataFolder, "Mods", "202")), why);
        Assert.Null(ModIoSync.shared.registry.Find(202));
        Assert.NotNull(ModIoSync.shared.registry.Find(203)); // the other mod is unaffected
        Assert.Single(GameModLoader.bundleModDirectories);
        Assert.False(File.Exists(Path.Combine(h.dataFolder, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(h.dataFolder, "Mods", "evil.txt")));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(h.dataFolder, "Mods"), ".*"));
    }

    /// <summary>
    /// With two per page, 2 mods fill the first page, which does not prove the list has ended, so a
    /// second request is needed. With 3 mods the pages hold 2 and 1, and the short page ends the
    /// reading. Both cases therefore make two requests.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Subscriptions_are_read_page_by_page_even_when_a_page_is_exactly_full(int count)
    {
        using var io = new FakeModIo { pageLimit = 2 };
        for (int i = 0; i < count; i++)
        {
            io.Add(300 + i, "Mod " + i, FakeModIo.BundleZip("Mod " + i));
            io.subscribed.Add(300 + i);
        }
        using var h = Boot(io);
        // The client's page size must match the server's limit and be set before sign-in, which
        // starts the first sync.
        ModIoSync.shared.client!.pageLimit = 2;
        h.LoadScene("Title");
        SignIn(h);
        SettleMap(h);
        Assert.Equal(count, ModIoSync.shared.registry.mods.Count);
        Assert.Equal(count, GameModLoader.bundleModDirectories.Count);
        Assert.Equal(2, io.seen.Count(s => s.path == "/v1/me/subscribed"));
    }

    /// <summary>
    /// One reply is rate limited, so the subscription list is requested twice: once refused, once
    /// answered. Boot's zero rollingLimitWait keeps the retry from holding up the test.
    /// </summary>
    [Fact]
    public void A_rate_limit_with_retry_after_zero_waits_and_tries_again()
    {
        using var io = new FakeModIo { rateLimitNext = 1 };
        io.Add(401, "Patient", FakeModIo.BundleZip("Patient"));
        io.subscribed.Add(401);
        using var h = Boot(io);
        h.LoadScene("Title");
        SignIn(h);
        Assert.NotNull(ModIoSync.shared.registry.Find(401));
        Assert.Equal(2, io.seen.Count(s => s.path == "/v1/me/subscribed"));
        Assert.True(Log.Contains("mod.io asks to slow down"));
    }

    /// <summary>
    /// Contrasts two ways a mod can be missing from a sync: a deliberate unsubscribe deletes its
    /// folder and record, while a list that could not be read must delete nothing.
    /// </summary>
    [Fact]
    public void Unsubscribing_while_running_removes_the_bundle_and_an_expired_sign_in_keeps_installed_mods()
    {
        using var io = new FakeModIo();
        io.Add(501, "Keep", FakeModIo.BundleZip("Keep", "Keep Bundle"));
        io.Add(502, "Drop", FakeModIo.BundleZip("Drop"));
        io.subscribed.AddRange(new long[] { 501, 502 });
        using var h = Boot(io);
        h.LoadScene("Title");
        int changes = 0;
        // Attached before sign-in so that it counts the change from the install as well as the one
        // from the removal, hence at least two.
        GameModLoader.mapChanged += () => changes++;
        SignIn(h);
        SettleMap(h);
        // The zip wraps this bundle in a folder of its own, so the map must point one level below
        // the mod's id folder.
        string keep = Path.GetFullPath(Path.Combine(h.dataFolder, "Mods", "501", "Keep Bundle"));
        Assert.True(GameModLoader.bundleModDirectories.ContainsKey(keep)); // the bundle wrapped in a folder is found

        Assert.True(Await(h, ModIoSync.shared.SetSubscribed(502, false)));
        SettleMap(h);
        Assert.False(Directory.Exists(Path.Combine(h.dataFolder, "Mods", "502")));
        Assert.Null(ModIoSync.shared.registry.Find(502));
        // Comparing the whole key list shows both that the dropped bundle is gone and that the
        // kept one was not remapped.
        Assert.Equal(new[] { keep }, GameModLoader.bundleModDirectories.Keys.ToArray());
        Assert.DoesNotContain(LibraryScan.ScanBundles(LibraryScan.BundlesFolder), b => b.meta.bundleName == "Drop");
        Assert.True(changes >= 2);

        // From here the server rejects the token. The sync must sign the player out and delete the
        // stored token, yet leave the remaining mod in place.
        io.tokenExpired = true;
        Await(h, ModIoSync.shared.Sync());
        Assert.Contains("sign in again", ModIoSync.shared.status);
        Assert.False(ModIoSync.shared.signedIn);
        Assert.False(File.Exists(Path.Combine(h.dataFolder, ModIoTokenStore.FileName)));
        Assert.True(Directory.Exists(keep));
        Assert.NotNull(ModIoSync.shared.registry.Find(501)); // a failed list never uninstalls anything
    }

    /// <summary>
    /// The registry lists three mods. 601 is sound, 602 points at ../Outside and is refused, and
    /// 603 names the same folder as 601. One map entry results, carrying the link of 601.
    /// </summary>
    [Fact]
    public void Offline_installed_mods_stay_listed_from_the_registry_and_folders_outside_are_refused()
    {
        // The folder is made by hand because DataFolderWith would write an online.json, and the
        // test needs startup to leave the client null.
        string data = Path.Combine(Path.GetTempPath(), "tunelark-test-" + Guid.NewGuid().ToString("N"));
        string mod = Path.Combine(data, "Mods", "601");
        Directory.CreateDirectory(mod);
        File.WriteAllText(Path.Combine(mod, "bundle-meta.json"), """{"bundleName":"Offline"}""");
        // The outside folder really exists, so its refusal cannot be put down to a missing
        // directory.
        Directory.CreateDirectory(Path.Combine(data, "Outside"));
        File.WriteAllText(Path.Combine(data, "Mods", "installed.json"),
            """{"mods":[{"modId":601,"fileId":6010,"name":"Offline","profileUrl":"https://mod.example/m/601","folder":"601"},{"modId":602,"fileId":1,"folder":"../Outside"},{"modId":603,"fileId":1,"folder":"601"}]}""");
        using var h = new GameHarness(dataFolder: data);
        h.LoadScene("Title");
        SettleMap(h);
        Assert.Null(ModIoSync.shared.client);
        Assert.Equal("https://mod.example/m/601", Assert.Single(GameModLoader.bundleModDirectories).Value);
        Assert.True(Log.Contains("outside the mods folder"));
    }

    /// <summary>
    /// Two refreshes overlap and the newer one answers first. The map must follow the newest
    /// request, not the last answer to arrive, or the removed mod would return.
    /// </summary>
    [Fact]
    public void An_older_refresh_answering_late_cannot_bring_back_a_removed_mod()
    {
        using var io = new FakeModIo();
        io.Add(701, "Old", FakeModIo.BundleZip("Old"));
        io.subscribed.Add(701);
        using var h = Boot(io);
        h.LoadScene("Title");
        SignIn(h);
        SettleMap(h);
        Assert.Single(GameModLoader.bundleModDirectories);

        GameModLoader.RefreshResources();   // asks the API for the profile: answers a little later
        // One frame lets the first refresh get under way with the mod still in the registry before
        // the list is emptied.
        h.Step();
        // Clears the list in memory only; the mod's folder stays on disk, so an empty map shows
        // that the registry decides what is listed.
        ModIoSync.shared.registry.mods.Clear();
        GameModLoader.RefreshResources();   // nothing installed: answers on the next frame
        SettleMap(h);
        Assert.Empty(GameModLoader.bundleModDirectories);
    }

    [Fact]
    public void A_failed_profile_request_logs_its_message_and_keeps_the_registry_link()
    {
        using var io = new FakeModIo();
        io.Add(801, "Flaky", FakeModIo.BundleZip("Flaky"));
        io.subscribed.Add(801);
        using var h = Boot(io);
        h.LoadScene("Title");
        SignIn(h);
        SettleMap(h);
        // Set after the map has settled, so the install and the first refresh see good profiles
        // and only the refresh below fails.
        io.profileFailures = 5;
        GameModLoader.RefreshResources();
        SettleMap(h);
        Assert.True(Log.Contains("The requested mod could not be found."));
        // The link now comes from the profile address saved in the registry at install, so an API
        // failure does not drop the bundle from the map.
        Assert.Equal("https://mod.example/m/801", Assert.Single(GameModLoader.bundleModDirectories).Value);
    }
}
