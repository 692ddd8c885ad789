/*
 * Feeds the mod.io client altered server replies and damaged stored files, and checks that they
 * end in a status message, a refused install or a default value. Most tests set FakeModIo.rewrite
 * to swap one JSON fragment, boot a harness, load the Title scene and drive ModIoSync.shared
 * through Await, which steps the game until the task completes. ModIoSync.shared is shared state,
 * so the harness must exist before a test uses it. Files that startup reads, such as the stored
 * sign-in and the mods registry, are written before the harness is created.
 */
using Tunelark.Online;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Online;

/// <summary>Answers from the mod platform that no sound server sends: each is refused, logged and shown, and nothing waits forever.</summary>
public sealed class ModAnswerTests
{
    /// <summary>
    /// A caller that passes its own folder must have put an online.json in it, because the client
    /// is used here without a null check. The zero wait keeps a rate-limited reply from slowing the
    /// tests.
    /// </summary>
    private static GameHarness Boot(FakeModIo io, string? data = null)
    {
        data ??= OnlineTestData.DataFolderWith(io.OnlineJson);
        var h = new GameHarness(dataFolder: data);
        ModIoSync.shared.client!.rollingLimitWait = TimeSpan.Zero;
        return h;
    }

    /// <summary>
    /// A faulted task also counts as completed. GetResult then returns at once or rethrows the
    /// task's own exception, not an AggregateException.
    /// </summary>
    private static T Await<T>(GameHarness h, Task<T> task)
    {
        Assert.True(h.StepUntilLoaded(() => task.IsCompleted, 20), "the request did not finish");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Checks that the fragment is there before swapping it, so a change in the fake's JSON layout
    /// throws instead of letting the sound reply through unnoticed.
    /// </summary>
    private static string Replace(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first count is beyond the range of a long; 4294967296 is 2^32, which fits a long but not
    /// an int. The last case makes data a number and moves the real array under x, so the reply
    /// stays valid JSON and only the field's type is wrong.
    /// </summary>
    [Theory]
    [InlineData("\"result_count\":1,", "\"result_count\":99999999999999999999,")]
    [InlineData("\"result_count\":1,", "\"result_count\":4294967296,")]
    [InlineData("\"result_count\":1,", "\"result_count\":\"1\",")]
    [InlineData("\"result_count\":1,", "\"result_count\":[1],")]
    [InlineData("\"result_limit\":100,", "\"result_limit\":{},")]
    [InlineData("\"data\":[", "\"data\":7,\"x\":[")]
    public void A_subscription_list_with_counts_that_cannot_be_read_ends_the_sync_with_a_message_and_a_retry_works(string from, string to)
    {
        using var io = new FakeModIo();
        io.Add(101, "Neon Nights", FakeModIo.BundleZip("Neon Nights"));
        io.subscribed.Add(101);
        // Only the subscription list is altered, so the code request and the token exchange still
        // succeed and the failure belongs to the sync that follows sign-in.
        io.rewrite = (path, text) => path == "/v1/me/subscribed" ? Replace(text, from, to) : text;
        using var h = Boot(io);
        h.LoadScene("Title");
        Assert.True(Await(h, ModIoSync.shared.RequestCode("player@example.org")));
        Await(h, ModIoSync.shared.SignIn(FakeModIo.Code));
        var sync = ModIoSync.shared;
        Assert.False(sync.busy);
        Assert.Contains("Could not read your subscriptions", sync.status);
        Assert.Contains("retry", sync.status);
        Assert.Contains(Log.Lines, l => l.Contains("mod.io sent a list", StringComparison.Ordinal));

        // With the sound reply back, the same signed-in session syncs again without a new code,
        // which shows that the failed list left neither the sign-in nor the busy flag in a bad
        // state.
        io.rewrite = null;
        var again = sync.Sync();
        Assert.True(h.StepUntilLoaded(() => again.IsCompleted, 20));
        Assert.Equal("Up to date.", sync.status);
        Assert.Single(sync.registry.mods);
    }

    /// <summary>
    /// Each replacement keeps the JSON valid: the bad value takes the field's name and the real one
    /// moves under x, or the id is wrapped in an array. The id 1010 belongs to the file, not to mod
    /// 101.
    /// </summary>
    [Theory]
    [InlineData("\"filesize\":", "\"filesize\":123456789012345678901234,\"x\":")]
    [InlineData("\"filesize\":", "\"filesize\":\"12\",\"x\":")]
    [InlineData("\"id\":1010,", "\"id\":[1010],")]
    [InlineData("\"filehash\":{", "\"filehash\":\"0123\",\"x\":{")]
    [InlineData("\"download\":{", "\"download\":7,\"x\":{")]
    public void A_mod_file_with_numbers_that_cannot_be_read_is_refused_and_named(string from, string to)
    {
        using var io = new FakeModIo();
        io.Add(101, "Neon Nights", FakeModIo.BundleZip("Neon Nights"));
        io.subscribed.Add(101);
        io.rewrite = (path, text) => path == "/v1/me/subscribed" ? Replace(text, from, to) : text;
        using var h = Boot(io);
        h.LoadScene("Title");
        Assert.True(Await(h, ModIoSync.shared.RequestCode("player@example.org")));
        // Sign-in still returns true here: a bad file is reported on its own entry and does not
        // fail the whole sync.
        Assert.True(Await(h, ModIoSync.shared.SignIn(FakeModIo.Code)));
        var entry = Assert.Single(ModIoSync.shared.entries);
        // The expected text follows from the damaged field. An unreadable value is treated like a
        // missing one: a download of 7 gives no address, so it is refused as not https. The file
        // size cases fall through to the last branch.
        string expected = from.Contains("\"id\"") ? "No file for this system"
            : from.Contains("filehash") ? "Not installed: it declares no MD5 checksum"
            : from.Contains("download") ? "Not installed: its download address is not https"
            : "Not installed: it declares no file size";
        Assert.StartsWith(expected, entry.state);
        Assert.Empty(ModIoSync.shared.registry.mods);
    }

    [Theory]
    [InlineData("tok-secret-1\nX-Evil: 1")]
    [InlineData("tok secret")]
    [InlineData("")]
    public void A_sign_in_token_that_cannot_go_into_a_header_is_not_stored(string token)
    {
        using var io = new FakeModIo();
        // JsonConvert.ToString quotes and escapes the token, so a line break travels as valid JSON
        // and reaches the client's token check instead of failing in the parser.
        io.rewrite = (path, text) => path == "/v1/oauth/emailexchange" ? Replace(text, "\"" + FakeModIo.Token + "\"", Newtonsoft.Json.JsonConvert.ToString(token)) : text;
        using var h = Boot(io);
        h.LoadScene("Title");
        Assert.False(Await(h, ModIoSync.shared.SignIn(FakeModIo.Code)));
        Assert.Contains("token", ModIoSync.shared.status);
        Assert.False(ModIoSync.shared.signedIn);
        Assert.False(File.Exists(Path.Combine(h.dataFolder, ModIoTokenStore.FileName)));
    }

    /// <summary>
    /// In the third case the file holds the JSON escape for a line break, so it parses but yields a
    /// token unfit for a header. The fourth has a usable token and only its expiry overflows.
    /// </summary>
    [Theory]
    [InlineData("{\"access_token\":{\"a\":1}}")]
    [InlineData("{\"access_token\":[\"tok\"]}")]
    [InlineData("{\"access_token\":\"tok\\nsecret\"}")]
    [InlineData("{\"access_token\":\"tok-secret-1\",\"date_expires\":99999999999999999999999}")]
    [InlineData("{\"$type\":null,\"access_token\":\"tok\"}")]
    [InlineData("[1,2]")]
    public void A_stored_sign_in_that_cannot_be_used_starts_signed_out_and_the_portal_still_opens(string stored)
    {
        using var io = new FakeModIo();
        string data = OnlineTestData.DataFolderWith(io.OnlineJson);
        File.WriteAllText(Path.Combine(data, ModIoTokenStore.FileName), stored);
        using var h = Boot(io, data);
        h.LoadScene("Title");
        var sync = ModIoSync.shared;
        // An unreadable expiry alone does not cost the player the sign-in: the token is kept and
        // expiresUnix reads 0.
        bool expiryOnly = stored.Contains("date_expires");
        Assert.Equal(expiryOnly, sync.signedIn);
        if (!expiryOnly) Assert.Contains(Log.Lines, l => l.Contains("please sign in again", StringComparison.Ordinal));
        else Assert.Equal(0, sync.client!.tokens.expiresUnix);
    }

    /// <summary>
    /// 1e400 is beyond the range of a double, whose largest value is about 1.8e308.
    /// </summary>
    [Theory]
    [InlineData("\"error_ref\":15022", "\"error_ref\":\"ref-15022\"")]
    [InlineData("\"error_ref\":15022", "\"error_ref\":1e400")]
    [InlineData("\"message\":\"The requested mod could not be found.\"", "\"message\":[\"The requested mod could not be found.\"]")]
    public void A_failed_profile_answer_with_odd_fields_still_finishes_the_refresh(string from, string to)
    {
        using var io = new FakeModIo();
        io.Add(801, "Flaky", FakeModIo.BundleZip("Flaky"));
        io.subscribed.Add(801);
        using var h = Boot(io);
        h.LoadScene("Title");
        Assert.True(Await(h, ModIoSync.shared.RequestCode("player@example.org")));
        Assert.True(Await(h, ModIoSync.shared.SignIn(FakeModIo.Code)));
        // Failures and rewrite are switched on only after sign-in, because a successful profile
        // lacks the error fragments and Replace would throw on it.
        io.profileFailures = 5;
        io.rewrite = (path, text) => path.EndsWith("/mods/801", StringComparison.Ordinal) ? Replace(text, from, to) : text;
        // A separate flag marks the callback, so an answer without an error fails at the null
        // check and not as a timeout.
        ModIoError? error = null;
        bool answered = false;
        ModIoSync.shared.RequestModProfile(801, (_, e) => { error = e; answered = true; });
        Assert.True(h.StepUntilLoaded(() => answered, 20), "the profile request never answered");
        Assert.NotNull(error);
        Assert.Equal(404, error.httpStatus);
    }
}

/// <summary>
/// Plants a damaged registry file before startup and checks that the service starts with an empty
/// list while the player's file survives, byte for byte as text, under the .bad name.
/// </summary>
public sealed class ModRegistryRecordTests
{
    /// <summary>
    /// The cases cover Json.NET's metadata names $type and $ref with odd values, a mod id too large
    /// for a long, and text after a complete object.
    /// </summary>
    [Theory]
    [InlineData("{\"$type\":null,\"mods\":[]}")]
    [InlineData("{\"$type\":{},\"mods\":[]}")]
    [InlineData("{\"mods\":[{\"modId\":99999999999999999999}]}")]
    [InlineData("{\"mods\":{\"$ref\":[]}}")]
    [InlineData("{\"mods\":[]} trailing")]
    public void An_unreadable_registry_is_kept_aside_and_the_mod_service_still_starts(string stored)
    {
        using var io = new FakeModIo();
        string data = OnlineTestData.DataFolderWith(io.OnlineJson);
        Directory.CreateDirectory(Path.Combine(data, ModRegistry.FolderName));
        string path = Path.Combine(data, ModRegistry.FolderName, ModRegistry.FileName);
        File.WriteAllText(path, stored);
        using var h = new GameHarness(dataFolder: data);
        var sync = ModIoSync.shared;
        Assert.Empty(sync.registry.mods);
        Assert.Contains(Log.Lines, l => l.Contains("The mods registry could not be read", StringComparison.Ordinal));
        Assert.Equal(stored, File.ReadAllText(path + ".bad"));
        // Saving writes the new registry; the second read proves that this leaves the copy set
        // aside untouched.
        sync.registry.Save();
        Assert.Equal(stored, File.ReadAllText(path + ".bad"));
    }
}
