/*
 * Builds the fuzz targets for the game's stored records, server answers and zip extraction. Each
 * factory pairs seed inputs with a delegate that feeds one input to the real reader, checks what
 * must hold afterwards and returns a short outcome text. A broken rule is reported by throwing,
 * and since each target's last argument accepts no exception as documented, whatever escapes a
 * reader counts as a fault too. Several targets write under the scratch root or
 * Application.persistentDataPath and reset static stores, so they must run one at a time.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json.Linq;
using Tunelark.Content;
using Tunelark.Editors;
using Tunelark.Gameplay;
using Tunelark.Online;
using Tunelark.Platform;

namespace Tunelark.Fuzz;

/// <summary>
/// The JSON records and network answers of the game, the differential check of the two "meta.json" readers, and
/// zip archives with their central directory edited. Each reader must refuse what it cannot use with its
/// documented result and never throw.
/// </summary>
public static class RecordTargets
{
    /// <summary>
    /// Root of the scratch folders. The delegates read it when they run, not when they are built,
    /// so a later call to All moves them as well.
    /// </summary>
    private static string _work = "";

    /// <summary>
    /// Building the list already touches the disk: PlayerMarks and FactsCache create a library
    /// song, and FactsCache also replaces the facts file. Application.persistentDataPath and the
    /// assets must therefore be usable before this call.
    /// </summary>
    public static List<FuzzTarget> All(string work)
    {
        _work = work;
        return new List<FuzzTarget>
        {
            MetaDifferential(), BundleRecord(), CharacterRecord(), SceneRecord(), OnlineSettings(), RemoteConfig(),
            ModAnswers(), InstalledMods(), TokenFile(), Zip(), ScoreRecords(), PlayerMarks(), FactsCache(),
        };
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static string Outcome(string? error) => error == null ? "ok" : Targets.Shape(error);

    /// <summary>
    /// Gives an empty folder each time by deleting what the last run left under the same name, so
    /// files from one input cannot affect the next. Paths from an earlier call with that name stop
    /// being valid.
    /// </summary>
    private static string Scratch(string name)
    {
        string folder = Path.Combine(_work, name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Flattens a record to text so that two of them can be compared with one string comparison. A
    /// null collection prints as "-" and an empty one as nothing, so the two count as different,
    /// and so does another order of entries.
    /// </summary>
    private static string Describe(SongMetaV2? m) => m == null ? "none" :
        $"{m.songName}|{m.songDescription}|{(m.songCredits == null ? "-" : string.Join(",", m.songCredits.Select(kv => kv.Key + "=" + kv.Value)))}|"
        + (m.songDifficulties == null ? "-" : string.Join(",", m.songDifficulties.Select(kv => $"{kv.Key}={kv.Value.r},{kv.Value.g},{kv.Value.b},{kv.Value.a}")));

    /// <summary>The scan's reader and the general reader must give the same record, or both refuse.</summary>
    private static FuzzTarget MetaDifferential()
    {
        // The second seed holds what two readers could easily treat differently: a key in other
        // letter case, a null colour and a "$id" member.
        var seeds = new List<byte[]>
        {
            Utf8("{\"Song Name\":\"Lark\",\"Song Credits\":{\"Composer\":\"A\",\"Charter\":\"B\"},\"Song Difficulties\":{\"Hard\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0},\"Easy\":{\"r\":0.0,\"g\":1.0,\"b\":0.5,\"a\":1.0}},\"Song Description\":\"x\"}"),
            Utf8("{\"song name\":\"a\",\"Song Difficulties\":{\"Normal\":null},\"$id\":\"1\"}"),
        };
        return new FuzzTarget("meta-diff", true, seeds, input =>
        {
            var fast = SongMetaV2Reader.Read(input, out var fastError);
            var general = LibraryRecords.FromBytes<SongMetaV2>(input, out var generalError);
            string a = Describe(fast), b = Describe(general);
            // Two refusals both describe as "none" and agree, even when their error texts differ;
            // the errors only go into the message.
            if (a != b) throw new InvalidDataException($"the readers disagree: scan {a} ({fastError}), general {b} ({generalError})");
            // Outcomes by refusal kind and by which parts the record has, so inputs reaching new shapes breed.
            return fast == null ? "refused " + Outcome(fastError)
                : $"ok {fast.songName != null} {fast.songCredits?.Count ?? -1} {fast.songDifficulties?.Count ?? -1} {fast.songDescription != null}";
        }, _ => false);
    }

    /// <summary>A damaged score record beside a good one: it is skipped, the good one is read, nothing throws.</summary>
    private static FuzzTarget ScoreRecords()
    {
        // One record with fixed values serves twice: serialized as the seed to be damaged, and as
        // the intact file that has to survive beside it.
        var good = new ScoreRecord { songKey = "Tutorial", songName = "Tutorial", score = 120, accuracy = 97.5, rate = 1.5f, mods = "mirror", date = new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc) };
        var seeds = new List<byte[]> { Utf8(Newtonsoft.Json.JsonConvert.SerializeObject(good, Json.Compact)) };
        return new FuzzTarget("score-record", true, seeds, input =>
        {
            // The whole score folder is deleted on each run, so persistentDataPath must point to a
            // place whose scores may be lost. Starting empty also keeps records of earlier inputs
            // out of the count.
            string folder = Path.Combine(Application.persistentDataPath, ScoreStore.FolderName);
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "20270101-000000-000-Good.json"), Newtonsoft.Json.JsonConvert.SerializeObject(good, Json.Compact));
            File.WriteAllBytes(Path.Combine(folder, "20270102-000000-000-Fuzzed.json"), input);
            // ScoreStore is static, so it is reloaded after both files are in place; otherwise it
            // could answer from the previous input.
            ScoreStore.Reload();
            var all = ScoreStore.All;
            if (all.Count == 0) throw new InvalidDataException("the good record was lost beside a damaged one");
            // A damaged record may still be accepted with odd values, so each one goes through the
            // menu's row text and grade. The text is thrown away; only an exception matters.
            foreach (var r in all) _ = Tunelark.Menus.ScoreList.RowText(0, r, true, true) + r.grade;
            ScoreStore.Top("Tutorial", "normal", 1, 1.5f);
            return all.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, _ => false);
    }

    /// <summary>A library song for the library's own files: record and chart written once with fixed file times.</summary>
    private static SongMetaV2 LibrarySong()
    {
        string bundle = Path.Combine(Application.persistentDataPath, "Bundles", "Pack");
        string folder = Path.Combine(bundle, "Night Run");
        // PlayerMarks and FactsCache both call this, and the second call finds the folder and
        // leaves its files alone. Each caller still gets its own SongMetaV2 object, so facts set
        // on one do not show on the other.
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, LibraryScan.MetaFile), "{\"Song Name\":\"Night Run\",\"Song Difficulties\":{\"Hard\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}}}");
            File.Copy(Assets.PathOf("songs/Tutorial/chart.json"), Path.Combine(folder, SongMetaV2.ChartFileName("Hard")));
            // Runs after both files are written, because a later write would move the time again.
            foreach (var f in Directory.GetFiles(folder)) File.SetLastWriteTimeUtc(f, new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc));
        }
        return new SongMetaV2
        {
            songName = "Night Run", songPath = folder, bundlePath = bundle,
            songDifficulties = new OrderedDictionary<string, Color> { ["Hard"] = new Color(1, 0, 0, 1) },
        };
    }

    /// <summary>
    /// "library.json" (favourites and plays): whatever it holds, the marks are read or the file is kept aside byte
    /// for byte, a star and a play are then saved, and they read back.
    /// </summary>
    private static FuzzTarget PlayerMarks()
    {
        // The song is made once and captured by the delegate. Its id goes into the seed, so
        // lightly damaged inputs still hold a star and plays for this very song.
        var song = LibrarySong();
        string id = SongScores.SongId(song);
        var seeds = new List<byte[]>
        {
            Utf8("{\"favourites\":[\"" + id + "\",\"Base Game/Tutorial\"],\"played\":{\"" + id + "\":{\"last\":638712000000000000,\"plays\":3},\"Base Game/Tutorial\":{\"last\":1}}}"),
        };
        return new FuzzTarget("library-marks", true, seeds, input =>
        {
            string path = Path.Combine(Application.persistentDataPath, PlayerLibrary.FileName);
            // A copy left by the previous input would make this one look refused. The parent
            // folder exists because LibrarySong created folders below it.
            File.Delete(path + ".bad");
            File.WriteAllBytes(path, input);
            // Drops the marks held in memory, so the calls below have to read the file just
            // written.
            PlayerLibrary.ResetStatics();
            bool starred = PlayerLibrary.IsFavourite(song);
            int plays = PlayerLibrary.Plays(song);
            _ = PlayerLibrary.LastPlayed(song);
            var recent = PlayerLibrary.Recent();
            // Checked after the reads above, which bring the file in, and before anything is saved
            // over it.
            bool refused = File.Exists(path + ".bad");
            if (refused && !File.ReadAllBytes(path + ".bad").AsSpan().SequenceEqual(input)) throw new InvalidDataException("the unreadable file was not kept as it was");
            PlayerLibrary.ToggleFavourite(song);
            PlayerLibrary.MarkPlayed(song, new DateTime(2027, 1, 3, 12, 0, 0, DateTimeKind.Utc));
            // Without this second reset the checks would see the marks still in memory and prove
            // nothing about the saved file.
            PlayerLibrary.ResetStatics();
            // The toggle must flip the star, so equal values are the failure: a star that was on
            // before has to read back as off.
            if (PlayerLibrary.IsFavourite(song) == starred) throw new InvalidDataException("the star did not read back");
            // The count is read from the input and may be extreme, so only a lower bound is
            // checked. From 3 plays, 3 or more passes; from int.MaxValue, an increment that
            // wrapped to a negative number fails.
            if (PlayerLibrary.Plays(song) <= 0 || PlayerLibrary.Plays(song) < plays) throw new InvalidDataException($"the play did not read back ({plays} before, {PlayerLibrary.Plays(song)} after)");
            return refused ? "refused" : $"ok {starred} {plays > 0} {recent.Count}";
        }, _ => false);
    }

    /// <summary>
    /// "library-facts.json" (the chart facts of the last walks): a damaged file is read again from the charts, the
    /// facts are shown as the browser shows them, and what is saved reads back the same.
    /// </summary>
    private static FuzzTarget FactsCache()
    {
        var song = LibrarySong();
        var now = new DateTime(2027, 1, 3, 13, 0, 0, DateTimeKind.Utc);
        // The seed is made by the cache itself: with the old file and the memory cleared, the
        // facts are worked out for the song, saved, and the resulting file is read back as the
        // input to damage.
        File.Delete(SongFactsCache.FilePath);
        SongFactsCache.ResetStatics();
        SongFactsCache.Shared().Facts(song, now, out _);
        SongFactsCache.Shared().Save();
        var seeds = new List<byte[]> { File.ReadAllBytes(SongFactsCache.FilePath) };
        return new FuzzTarget("library-facts", true, seeds, input =>
        {
            File.WriteAllBytes(SongFactsCache.FilePath, input);
            SongFactsCache.ResetStatics();
            var cache = SongFactsCache.Shared();
            var facts = cache.Facts(song, now, out long added);
            // PreviewStart receives only the song, so the facts just read are attached to it
            // first. The song is shared by all runs and each run overwrites them.
            song.facts = facts;
            string shown = Tunelark.Menus.SongFactsText.Row(facts) + "|" + Tunelark.Menus.SongFactsText.Panel(facts, "Hard");
            float preview = Tunelark.Menus.MenuV2.PreviewStart(song, 120);
            // Written as a negated range so that NaN fails as well: NaN >= 0 is false, while a
            // test for preview < 0 || preview > 119 would let it through.
            if (!(preview >= 0 && preview <= 119)) throw new InvalidDataException($"the preview starts at {preview} s in a 120 s track");
            cache.Save();
            // Forces the second lookup to start from the saved file, which makes the comparison
            // below a real round trip of both the shown text and the added time.
            SongFactsCache.ResetStatics();
            var again = SongFactsCache.Shared().Facts(song, now, out long addedAgain);
            string shownAgain = Tunelark.Menus.SongFactsText.Row(again) + "|" + Tunelark.Menus.SongFactsText.Panel(again, "Hard");
            if (shownAgain != shown || addedAgain != added) throw new InvalidDataException($"the saved facts read back otherwise: {shown} ({added}) then {shownAgain} ({addedAgain})");
            // The last part tells whether the added time is the one passed in by this run or
            // another one, such as a time kept in the file.
            return (ReferenceEquals(facts, again) ? "same " : "read ") + (facts.charts.Count > 0 && facts.charts[0].error != null) + " " + (added == now.Ticks);
        }, _ => false);
    }

    private static FuzzTarget BundleRecord()
    {
        // One seed for each of the two record types. Every input goes through both readers
        // whatever its shape, so the outcome has two halves, such as "b/s" when both accept it.
        var seeds = new List<byte[]> { Utf8("{\"bundleName\":\"Pack One\",\"authorName\":\"Mira\"}"), Utf8("{\"songName\":\"One\",\"difficultyName\":\"Hard\",\"difficultyColor\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0},\"formatVersion\":2}") };
        return new FuzzTarget("bundle-meta", true, seeds, input =>
        {
            var bundle = LibraryRecords.FromBytes<BundleMeta>(input, out var e1);
            var old = LibraryRecords.FromBytes<SongMeta>(input, out var e2);
            // The converted record is not looked at; an old record that was accepted must convert
            // without throwing.
            if (old != null) BundleMigration.Convert(old);
            return (bundle == null ? Outcome(e1) : "b") + "/" + (old == null ? Outcome(e2) : "s");
        }, _ => false);
    }

    private static FuzzTarget CharacterRecord()
    {
        var seeds = new List<byte[]> { Utf8("{\"Character\":{\"characterName\":\"Hero\",\"scale\":1.5,\"healthColor\":{\"r\":0.0,\"g\":1.0,\"b\":0.0,\"a\":1.0}},\"Offsets\":{\"Idle\":[{\"x\":0.01,\"y\":0.0}]},\"name\":\"\",\"hideFlags\":0}") };
        return new FuzzTarget("char-meta", true, seeds, input =>
        {
            // GetString does not throw on invalid bytes but puts U+FFFD in their place, so the
            // parsers see damaged text and not a decoding error.
            string text = Encoding.UTF8.GetString(input);
            var protagonist = CharacterFolder.ParseRecord(text, asProtagonist: true, out _, out _, out var e1);
            var status = CharacterMeta.Parse(text, out var meta, out _);
            // Whatever the parser accepted must also be writable, so odd values that only break
            // the serializer show up here.
            if (meta != null) meta.ToJson();
            return protagonist + "/" + status + (e1 == null ? "" : Targets.Shape(e1));
        }, _ => false);
    }

    private static FuzzTarget SceneRecord()
    {
        var seeds = new List<byte[]> { Utf8("{\"sceneName\":\"s\",\"sceneAuthor\":\"a\",\"objects\":[{\"position\":{\"x\":1.0,\"y\":2.0},\"size\":{\"x\":1.0,\"y\":1.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"layer\":2,\"fileName\":\"a.png\"}],\"protagonistPos\":{\"x\":0.0,\"y\":0.0}}") };
        return new FuzzTarget("scene", true, seeds, input =>
        {
            string data = Scratch("scene-data");
            // The images folder is made but left empty, so the "a.png" named in the seed is
            // missing from disk and the loader has to cope with that too.
            Directory.CreateDirectory(Path.Combine(data, StageStore.ScenesFolder, "s", StageStore.ImagesFolder));
            File.WriteAllBytes(Path.Combine(data, StageStore.ScenesFolder, "s", StageStore.LayoutFile), input);
            // Fresh lists on each call keep pictures and messages of earlier inputs from piling
            // up.
            var record = StageStore.Load(data, "s", new List<LoadedPicture>(), new List<string>(), out var error);
            return record == null ? Outcome(error) : "ok";
        }, _ => false);
    }

    private static FuzzTarget OnlineSettings()
    {
        var seeds = new List<byte[]> { Utf8("{\"discordApplicationId\":\"123\",\"remoteConfigUrl\":\"https://example.org/c\",\"modioGameId\":7,\"modioApiKey\":\"k\",\"modioApiUrl\":\"\",\"gamePageUrl\":\"https://example.org\"}") };
        return new FuzzTarget("online", true, seeds, input =>
        {
            string data = Scratch("online-data");
            File.WriteAllBytes(Path.Combine(data, OnlineConfig.FileName), input);
            var config = OnlineConfig.Load(data, offline: false);
            // The config is used without a null check: Load has to return an object for any file
            // content, and a null here would surface as a fault.
            return config.discordEnabled + "/" + config.modioEnabled;
        }, _ => false);
    }

    private static FuzzTarget RemoteConfig()
    {
        var info = new JObject { ["updateName"] = "Build 2", ["updateUri"] = "https://example.org", ["updateImageBase"] = "iVBORw0KGgo=", ["updateBody"] = "x" };
        // The build information is JSON stored as a string inside the outer JSON, so damage can
        // hit either layer: the document may still parse while its inner text does not.
        var seeds = new List<byte[]> { Utf8(new JObject { ["NewBuild"] = 2, ["NewBuildInfo"] = info.ToString(Newtonsoft.Json.Formatting.None) }.ToString()) };
        return new FuzzTarget("remote", true, seeds, input =>
        {
            var settings = RemoteConfigClient.ParseDocument(Encoding.UTF8.GetString(input), out var why);
            if (settings == null) return Outcome(why);
            // Only a string value is taken as the inner document. A missing member, a number or an
            // object becomes "{}", so the inner reader still runs on something valid.
            string infoText = settings["NewBuildInfo"] is JValue { Type: JTokenType.String, Value: string s } ? s : "{}";
            bool read = Json.TryRead(Json.Utf8Bytes(infoText), Json.Plain, out UpdateInformation? announced, out _);
            // The picture text comes straight from the input, so decoding it is part of the test;
            // its result is ignored.
            if (read) UpdateChecker.PictureBytes(announced!.updateImageBase, out _);
            return read ? "announced" : "settings";
        }, _ => false);
    }

    private static FuzzTarget ModAnswers()
    {
        var mod = new JObject
        {
            ["id"] = 101, ["name"] = "Neon", ["summary"] = "s", ["profile_url"] = "https://mod.example/m/101",
            ["modfile"] = new JObject { ["id"] = 1010, ["filesize"] = 300, ["filehash"] = new JObject { ["md5"] = "0123456789abcdef0123456789abcdef" }, ["download"] = new JObject { ["binary_url"] = "https://cdn.example/f.zip" } },
        };
        // A list page, an error answer and a token answer. The delegate does not tell them apart
        // but gives each input to all the readers below, as a reply may have the wrong shape for
        // the request.
        var seeds = new List<byte[]>
        {
            Utf8(new JObject { ["data"] = new JArray(mod), ["result_count"] = 1, ["result_offset"] = 0, ["result_limit"] = 100, ["result_total"] = 1 }.ToString()),
            Utf8(new JObject { ["error"] = new JObject { ["code"] = 422, ["error_ref"] = 13009, ["message"] = "Validation Failed.", ["errors"] = new JObject { ["email"] = "bad" } } }.ToString()),
            Utf8("{\"code\":200,\"access_token\":\"tok-1\",\"date_expires\":4000000000}"),
        };
        return new FuzzTarget("mod-answer", true, seeds, input =>
        {
            // Only text that is not a JSON object stops here; an object with wrong or missing
            // members goes on to every reader.
            if (!Json.TryParseObject(Encoding.UTF8.GetString(input), out var answer, out var why)) return Outcome(why);
            var list = new List<ModProfile>();
            string? problem = ModIoClient.ReadListPage(answer, 100, list, out _, out _);
            var profile = ModProfile.FromJson(answer);
            var error = ModIoClient.ReadError(answer, 422);
            bool token = ModIoAnswer.IsUsableToken(ModIoAnswer.Text(answer!["access_token"]));
            // One mark per reader, in fixed order: "---t" means no usable list, no profile, an
            // empty error message and a usable token.
            return (problem == null ? "list" : "-") + (profile != null ? "p" : "-") + (error.message.Length > 0 ? "e" : "-") + (token ? "t" : "-");
        }, _ => false);
    }

    private static FuzzTarget InstalledMods()
    {
        var seeds = new List<byte[]> { Utf8("{\"mods\":[{\"modId\":42,\"fileId\":420,\"name\":\"A\",\"profileUrl\":\"https://x\",\"folder\":\"42/Pack\",\"md5\":\"\"}]}") };
        return new FuzzTarget("installed", true, seeds, input =>
        {
            string data = Scratch("mods-data");
            // The check below searches the captured log, so a line left by an earlier input would
            // make this registry look unreadable.
            Log.ClearCaptured();
            Directory.CreateDirectory(Path.Combine(data, ModRegistry.FolderName));
            string file = Path.Combine(data, ModRegistry.FolderName, ModRegistry.FileName);
            File.WriteAllBytes(file, input);
            var registry = new ModRegistry(data);
            // Saving straight after loading, even after a failed load, is the moment when the
            // unread file could be overwritten and its content lost.
            registry.Save();
            // Nothing is lost: an unreadable registry is kept beside the new one.
            bool unreadable = Log.Lines.Any(l => l.Contains("The mods registry could not be read", StringComparison.Ordinal));
            // Whether the load failed is known only from the log text, so that wording and this
            // check must change together. The copy has to match the input byte for byte.
            if (unreadable && (!File.Exists(file + ".bad") || !input.AsSpan().SequenceEqual(File.ReadAllBytes(file + ".bad"))))
                throw new InvalidDataException("an unreadable registry was overwritten without a .bad copy");
            return registry.mods.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, _ => false);
    }

    private static FuzzTarget TokenFile()
    {
        var seeds = new List<byte[]> { Utf8("{\"access_token\":\"tok-secret-1\",\"date_expires\":4000000000}") };
        return new FuzzTarget("token", true, seeds, input =>
        {
            string data = Scratch("token-data");
            File.WriteAllBytes(Path.Combine(data, ModIoTokenStore.FileName), input);
            var store = new ModIoTokenStore(data);
            // A store may answer any damaged file with no token, but a token it does offer must
            // pass the same IsUsableToken test that is used for server answers.
            if (store.hasToken && !ModIoAnswer.IsUsableToken(store.token)) throw new InvalidDataException("a token that cannot go into a header was loaded");
            return store.hasToken ? "signed in" : "signed out";
        }, _ => false);
    }

    private static byte[] SeedZip()
    {
        using var ms = new MemoryStream();
        // The central directory is written when the archive is disposed, so this block must end
        // before ToArray; leaveOpen keeps the stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Put(string name, string text, CompressionLevel level)
            {
                var e = zip.CreateEntry(name, level);
                // A name ending in a slash is a folder entry and gets no content.
                if (name.EndsWith('/')) return;
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
            Put("Pack/", "", CompressionLevel.NoCompression);
            Put("Pack/bundle-meta.json", "{\"bundleName\":\"Pack\",\"authorName\":\"A\"}", CompressionLevel.Optimal);
            // Repeated letters shrink well, which keeps the compressed and full sizes of this
            // entry clearly apart.
            Put("Pack/Song/meta.json", new string('m', 400), CompressionLevel.Optimal);
            Put("Pack/Song/Inst.ogg", "OggS", CompressionLevel.NoCompression);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The input is a script of edits to a small archive's central directory and local headers: each 4 bytes pick
    /// an entry, a field (sizes, flags, method, name bytes, extra-field length, attributes) and a value.
    /// </summary>
    private static FuzzTarget Zip()
    {
        // Built once and cloned for each run. The fuzzed input is not the archive but the edit
        // script, so the second seed, 1, 2, 0x41, 0x10, means entry 1, field 2, value 0x1041: new
        // flags for Pack/bundle-meta.json.
        var seed = SeedZip();
        return new FuzzTarget("zip", false, new List<byte[]> { new byte[] { 0, 0, 0, 0 }, new byte[] { 1, 2, 0x41, 0x10 } }, input =>
        {
            var archive = (byte[])seed.Clone();
            var central = new List<int>();
            // Finds the central directory headers by their signature; 46 is the length of a
            // header's fixed part. The offsets are collected before any edit and stay valid, since
            // edits overwrite bytes and never change the length.
            for (int i = 0; i + 46 <= archive.Length; i++)
                if (BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(i)) == 0x02014b50) central.Add(i);
            // At most 16 edits are applied, and a tail shorter than 4 bytes is ignored.
            for (int k = 0; k + 4 <= input.Length && k < 64; k += 4)
            {
                int at = central[input[k] % central.Count];
                long localAt = BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(at + 42));
                // An earlier edit may have pointed the entry anywhere; its local header is then left alone.
                int local = localAt + 30 <= archive.Length ? (int)localAt : -1;
                // The last two bytes form a 16-bit number, and the high half of the second byte
                // scales it up to reach 32-bit sizes. With 0x12 there, the field is 18 % 9 = 0 and
                // the factor 4100, so 2 becomes 8200. The largest result, 65535 * 61486, still
                // fits a uint.
                uint value = (uint)(input[k + 2] | input[k + 3] << 8) * (uint)(1 + (input[k + 1] >> 4) * 4099);
                switch (input[k + 1] % 9)
                {
                    // The full size is changed in both headers alike, so comparing the two does
                    // not reveal it; only the unpacked data can. Case 1 changes the compressed
                    // size in the central directory alone, so there the headers disagree.
                    case 0:
                        BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(at + 24), value);
                        if (local >= 0) BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(local + 22), value);
                        break;
                    case 1: BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(at + 20), value); break;
                    case 2:
                        BinaryPrimitives.WriteUInt16LittleEndian(archive.AsSpan(at + 8), (ushort)value);
                        if (local >= 0) BinaryPrimitives.WriteUInt16LittleEndian(archive.AsSpan(local + 6), (ushort)value);
                        break;
                    // Keeps the method number within 0 to 19, which includes stored (0) and
                    // deflate (8) among values that may be unsupported.
                    case 3: BinaryPrimitives.WriteUInt16LittleEndian(archive.AsSpan(at + 10), (ushort)(value % 20)); break;
                    case 4:
                    {
                        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(at + 28));
                        // Replaces one byte of the name in the central directory only, so it can
                        // gain a slash, a dot or a control character and no longer match the local
                        // header.
                        if (nameLength > 0 && at + 46 + nameLength <= archive.Length) archive[at + 46 + input[k + 2] % nameLength] = input[k + 3];
                        break;
                    }
                    // Claims up to 63 bytes of extra field without adding any, which shifts where
                    // a reader expects the next header.
                    case 5: BinaryPrimitives.WriteUInt16LittleEndian(archive.AsSpan(at + 30), (ushort)(value % 64)); break;
                    // The upper 16 bits of the external attributes hold the Unix mode, so a value
                    // such as 0xA1FF marks the entry as a symbolic link.
                    case 6: BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(at + 38), value << 16); break;
                    case 7: BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(at + 16), value); break;
                    // The modulo keeps the offset inside the file, so it can land in the middle of
                    // data or on another entry's header.
                    default: BinaryPrimitives.WriteUInt32LittleEndian(archive.AsSpan(at + 42), value % (uint)archive.Length); break;
                }
            }
            string folder = Scratch("zip");
            string file = Path.Combine(folder, "in.zip");
            File.WriteAllBytes(file, archive);
            string target = Path.Combine(folder, "out");
            // The four entries stay well under 50, so it is the 1 MiB total that edited sizes can
            // run into.
            var result = SafeZip.ExtractToNewFolder(file, target, new ZipLimits { maxEntries = 50, maxTotalBytes = 1 << 20 });
            // Whatever the archive says, nothing lands beside the target, and a refusal leaves no target.
            foreach (var entry in Directory.GetFileSystemEntries(folder))
                if (entry != file && entry != target) throw new InvalidDataException("the archive wrote outside its folder: " + entry);
            // Extraction is all or nothing: an error found halfway must also remove what was
            // already unpacked.
            if (!result.ok && Directory.Exists(target)) throw new InvalidDataException("a refused archive left its folder behind");
            return result.ok ? "ok" : Targets.Shape(result.error);
        }, _ => false);
    }
}
