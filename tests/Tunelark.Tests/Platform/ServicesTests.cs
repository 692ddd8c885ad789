/*
 * Checks a group of platform services: the Prefs store and its recovery from damaged files, the
 * removal of leftover temporary files, Json, KeyCodeNames, ObjectPool and AtomicFile. Prefs is
 * static and is loaded from prefs.json in the data folder when a GameHarness is constructed. The
 * recovery tests therefore prepare the folder first, start a harness to trigger the load, and then
 * look at the values, the log and the files on disk. Tests that delete the folder or start again
 * on it dispose the harness first.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

public class ServicesTests
{
    [Fact]
    public void Preferences_save_atomically_and_read_back_typed()
    {
        string folder;
        using (var h = new GameHarness(registerGameScenes: false))
        {
            folder = h.dataFolder;
            Prefs.SetInt("Count", 3);
            Prefs.SetFloat("Gain", 0.1f);
            Prefs.SetString("Name", "Lark");
            Prefs.Save();
            Assert.True(File.Exists(h.DataPath("prefs.json")));
            Assert.Empty(Directory.GetFiles(h.dataFolder, "*.tmp"));
            // Reads the file back over the values in memory, so that the asserts below test what
            // was written to disk.
            Prefs.Load(h.DataPath("prefs.json"));
            Assert.Equal(3, Prefs.GetInt("Count"));
            Assert.Equal(0.1f, Prefs.GetFloat("Gain"));
            Assert.Equal("Lark", Prefs.GetString("Name"));
            // A key that holds another type gives the default, not an error; the last assert shows
            // that keys are case-sensitive.
            Assert.Equal(0, Prefs.GetInt("Name"));
            Assert.Equal(5, Prefs.GetInt("missing", 5));
            Assert.False(Prefs.HasKey("name"));
        }
    }

    [Fact]
    public void An_unreadable_store_is_moved_aside_and_the_store_starts_empty()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tunelark-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
        using var h = new GameHarness(registerGameScenes: false, dataFolder: folder);
        Assert.False(Prefs.HasKey("anything"));
        Assert.True(File.Exists(Path.Combine(folder, "prefs.json.bad")));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(folder, "prefs.json.bad")));
        Assert.True(Log.Contains("could not be read"));
    }

    /// <summary>
    /// "Broken" claims to be a string but holds an array. "Volume" is a string that itself contains
    /// JSON, so it must come back character for character and not be parsed.
    /// </summary>
    private const string StoreWithOneBadEntry = """
        {
          "Volume": { "type": "string", "value": "{\"instVol\":40.0}" },
          "Score Tutorial": { "type": "int", "value": 12000 },
          "Broken": { "type": "string", "value": ["not", "a", "text"] },
          "Gain": { "type": "float", "value": 0.5 }
        }
        """;

    private static string NewFolder(string? prefs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tunelark-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (prefs != null) File.WriteAllText(Path.Combine(folder, "prefs.json"), prefs);
        return folder;
    }

    /// <summary>
    /// Each case damages the entry in another way: not an object, no type, a number beyond double
    /// or beyond 64-bit integers, text for a float, a value that fits double but not float, and a
    /// type that is not text.
    /// </summary>
    [Theory]
    [InlineData("[\"an\", \"array\"]")]
    [InlineData("{\"value\": 1}")]
    [InlineData("{\"type\": \"int\", \"value\": 1e400}")]
    [InlineData("{\"type\": \"int\", \"value\": 99999999999999999999999}")]
    [InlineData("{\"type\": \"float\", \"value\": \"half\"}")]
    [InlineData("{\"type\": \"float\", \"value\": 1e300}")]
    [InlineData("{\"type\": [1], \"value\": \"x\"}")]
    public void One_unreadable_entry_is_moved_aside_and_every_readable_one_is_kept(string badEntry)
    {
        // The search text must match the "Broken" entry in the constant exactly; otherwise Replace
        // changes nothing and every case quietly tests the array again.
        string folder = NewFolder(StoreWithOneBadEntry.Replace("""{ "type": "string", "value": ["not", "a", "text"] }""", badEntry, StringComparison.Ordinal));
        using (var h = new GameHarness(registerGameScenes: false, dataFolder: folder))
        {
            Assert.Equal("{\"instVol\":40.0}", Prefs.GetString("Volume"));
            Assert.Equal(12000, Prefs.GetInt("Score Tutorial"));
            Assert.Equal(0.5f, Prefs.GetFloat("Gain"));
            Assert.False(Prefs.HasKey("Broken"));
            Assert.Contains(Log.Lines, l => l.Contains("unreadable entries ('Broken')", StringComparison.Ordinal) && l.Contains("prefs.json.bad", StringComparison.Ordinal));
            var aside = JObject.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json.bad")));
            Assert.NotNull(aside["Broken"]);
            Prefs.Save();
        }
        var kept = JObject.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json")));
        Assert.Equal(new[] { "Volume", "Score Tutorial", "Gain" }, kept.Properties().Select(p => p.Name));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_second_corruption_does_not_overwrite_the_first_bad_file()
    {
        string folder = NewFolder("{ not json");
        // An empty body is enough, since starting loads the store and sets the bad content aside.
        // The three starts fill .bad, .bad.2 and .bad.3 in turn, the second from a store that was
        // only partly unreadable.
        using (new GameHarness(registerGameScenes: false, dataFolder: folder)) { }
        File.WriteAllText(Path.Combine(folder, "prefs.json"), StoreWithOneBadEntry);
        using (new GameHarness(registerGameScenes: false, dataFolder: folder))
        {
            Assert.Equal(12000, Prefs.GetInt("Score Tutorial"));
        }
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "also [ not json");
        using (new GameHarness(registerGameScenes: false, dataFolder: folder)) { }

        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(folder, "prefs.json.bad")));
        Assert.Contains("Broken", File.ReadAllText(Path.Combine(folder, "prefs.json.bad.2")));
        Assert.Equal("also [ not json", File.ReadAllText(Path.Combine(folder, "prefs.json.bad.3")));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void When_the_bad_file_cannot_be_written_the_unreadable_store_is_not_overwritten()
    {
        string folder = NewFolder(StoreWithOneBadEntry);
        // A folder where every .bad name would go: nothing can be moved or written aside.
        Directory.CreateDirectory(Path.Combine(folder, "prefs.json.bad"));
        // Blocks the numbers up to 999; if Prefs tried a higher one, it would find the name free
        // and the test would fail.
        for (int n = 2; n < 1000; n++) Directory.CreateDirectory(Path.Combine(folder, "prefs.json.bad." + n));
        using (new GameHarness(registerGameScenes: false, dataFolder: folder))
        {
            Assert.Equal(12000, Prefs.GetInt("Score Tutorial"));
            Prefs.SetInt("Score Tutorial", 1);
            // This save must not reach the disk: prefs.json is still the only copy of the
            // unreadable entry, so writing over it would lose that entry for good.
            Prefs.Save();
            Assert.Contains(Log.Lines, l => l.Contains("could not be moved aside", StringComparison.Ordinal));
        }
        Assert.Equal(StoreWithOneBadEntry, File.ReadAllText(Path.Combine(folder, "prefs.json")));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// A leftover is recognised by its shape: a leading dot, the target's name, a process id and
    /// .tmp, in subfolders too. One carrying this process's own id must go as well, although that
    /// process is running. The other two files have no process id in their names and stay.
    /// </summary>
    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_at_the_next_start()
    {
        string folder = NewFolder(null);
        Directory.CreateDirectory(Path.Combine(folder, "Replays"));
        // Process ids above the system's limit belong to no running process.
        string[] leftovers = { ".prefs.json.99999999.tmp", Path.Combine("Replays", ".Tutorial-mode1.json.99999998.tmp"), $".prefs.json.{Environment.ProcessId}.tmp" };
        foreach (var f in leftovers) File.WriteAllText(Path.Combine(folder, f), "half a file");
        File.WriteAllText(Path.Combine(folder, "notes.tmp"), "not ours");
        File.WriteAllText(Path.Combine(folder, ".cache.tmp"), "no process id");

        using (new GameHarness(registerGameScenes: false, dataFolder: folder))
        {
            foreach (var f in leftovers) Assert.False(File.Exists(Path.Combine(folder, f)), f);
            Assert.True(File.Exists(Path.Combine(folder, "notes.tmp")));
            Assert.True(File.Exists(Path.Combine(folder, ".cache.tmp")));
            Assert.Equal(3, Log.Lines.Count(l => l.Contains("left by an interrupted write", StringComparison.Ordinal)));
        }
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("{\"$type\":5,\"instVol\":10}")]
    [InlineData("{\"$type\":{},\"instVol\":10}")]
    [InlineData("{\"$type\":[1],\"instVol\":10}")]
    [InlineData("{\"$type\":null,\"instVol\":10}")]
    [InlineData("{\"$ref\":5}")]
    [InlineData("{\"$id\":[]}")]
    public void A_record_with_damaged_metadata_is_unreadable_not_a_crash(string text)
    {
        // Newtonsoft gives $type, $ref and $id a meaning of their own, so odd values there take a
        // different path from ordinary fields. Either outcome is accepted, as long as nothing is
        // thrown and the flag, the record and the error agree.
        bool read = Json.TryDeserialize<Record>(text, out var record, out var error);
        Assert.Equal(read, record != null);
        Assert.Equal(read, error == null);
    }

    [Fact]
    public void A_store_the_system_refuses_to_read_at_start_is_treated_as_unreadable_and_the_game_boots()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tunelark-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"Name\":{\"type\":\"string\",\"value\":\"Lark\"}}");
        // Has to be replaced before the harness starts, because that is when the store is read.
        // The hook is static, so the finally block restores it for later tests.
        Prefs.readFile = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
        try
        {
            using var h = new GameHarness(registerGameScenes: false, dataFolder: folder);
            Assert.False(Prefs.HasKey("Name"));
            Assert.True(Log.Contains("could not be read (Access to the path"));
            Assert.True(File.Exists(Path.Combine(folder, "prefs.json.bad")));
            Engine.Step(0.01f);
        }
        finally
        {
            Prefs.readFile = File.ReadAllText;
        }
    }

    /// <summary>
    /// Declaration order is the order of the fields in the JSON, and a field keeps its initial
    /// value when the JSON leaves it out.
    /// </summary>
    private sealed class Record
    {
        public Color colour = Color.white;
        public Vector2 v2;
        public Vector3 v3;
        public Quaternion q = Quaternion.Identity;
        public KeyCode key = KeyCode.A;
        public LoadSceneMode mode;
        public float f;
    }

    [Fact]
    public void Json_writes_fields_in_order_with_exact_floats_and_reads_names_or_numbers()
    {
        var r = new Record { colour = new Color(1, 0.5f, 0, 1), v2 = new Vector2(1, 2), v3 = new Vector3(0.1f, 0, 3), key = KeyCode.RightApple, mode = LoadSceneMode.Additive, f = 3 };
        string json = Json.Serialize(r);
        // RightApple comes out as RightMeta, since both names stand for one value. 0.1f is written
        // as 0.1, not with the longer decimals of its double value, and whole floats keep a ".0".
        Assert.Equal("{\"colour\":{\"r\":1.0,\"g\":0.5,\"b\":0.0,\"a\":1.0},\"v2\":{\"x\":1.0,\"y\":2.0},\"v3\":{\"x\":0.1,\"y\":0.0,\"z\":3.0},\"q\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"key\":\"RightMeta\",\"mode\":\"Additive\",\"f\":3.0}", json);
        var back = Json.Deserialize<Record>(json)!;
        Assert.Equal(0.1f, back.v3.X);
        Assert.Equal(KeyCode.RightMeta, back.key);

        var fromNumbers = Json.Deserialize<Record>("{\"key\":276,\"mode\":1,\"unknown\":5}")!;
        Assert.Equal(KeyCode.LeftArrow, fromNumbers.key);
        Assert.Equal(LoadSceneMode.Additive, fromNumbers.mode);
        Assert.Equal(Color.white, fromNumbers.colour);

        Assert.False(Json.TryDeserialize<Record>("{\"key\":\"NoSuchKey\"}", out _, out var err));
        Assert.Contains("NoSuchKey", err);
        // A number that no KeyCode has is refused, just like an unknown name, while an unknown
        // field, as above, is ignored.
        Assert.False(Json.TryDeserialize<Record>("{\"key\":999}", out _, out _));
    }

    /// <summary>
    /// The joystick codes fit 350 + 20 * (stick - 1) + button: stick 3, button 7 gives 397, and
    /// stick 8, button 19 gives 509. A name and its number written as text must parse to the same
    /// key.
    /// </summary>
    [Theory]
    [InlineData("A", 97)]
    [InlineData("LeftArrow", 276)]
    [InlineData("Mouse0", 323)]
    [InlineData("Numlock", 300)]
    [InlineData("Joystick3Button7", 397)]
    [InlineData("Joystick8Button19", 509)]
    [InlineData("LeftApple", 310)]
    public void Key_codes_have_their_fixed_numbers(string name, int value)
    {
        Assert.True(KeyCodeNames.TryParse(name, out var key));
        Assert.Equal(value, (int)key);
        Assert.True(KeyCodeNames.TryParse(value.ToString(), out var byNumber));
        Assert.Equal(key, byNumber);
    }

    [Fact]
    public void The_pool_hands_out_and_takes_back_and_refuses_strangers()
    {
        int made = 0;
        var pool = new ObjectPool<object>(() => { made++; return new object(); }, prefill: 2);
        var a = pool.Take();
        var b = pool.Take();
        var c = pool.Take();
        // Two objects came from the prefill, and the third Take had to make one.
        Assert.Equal(3, made);
        pool.Return(a);
        Assert.Same(a, pool.Take());
        Assert.Throws<InvalidOperationException>(() => pool.Return(new object()));
        pool.ReturnAll();
        Assert.Equal(0, pool.countOut);
        Assert.Equal(3, pool.countFree);
        // b already went back with ReturnAll, so returning it again is refused like a stranger.
        Assert.Throws<InvalidOperationException>(() => pool.Return(b));
        _ = c;
    }

    [Fact]
    public void Atomic_writes_replace_whole_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tunelark-atomic-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "file.json");
        // Neither dir nor its subfolder exists yet, so the write must create both. The single file
        // counted below shows that no temporary file stays behind.
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Directory.Delete(dir, true);
    }
}
