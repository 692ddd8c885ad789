using System.Numerics;
using Newtonsoft.Json;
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
            Prefs.Load(h.DataPath("prefs.json"));
            Assert.Equal(3, Prefs.GetInt("Count"));
            Assert.Equal(0.1f, Prefs.GetFloat("Gain"));
            Assert.Equal("Lark", Prefs.GetString("Name"));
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

    [Fact]
    public void A_store_the_system_refuses_to_read_at_start_is_treated_as_unreadable_and_the_game_boots()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tunelark-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"Name\":{\"type\":\"string\",\"value\":\"Lark\"}}");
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
        Assert.False(Json.TryDeserialize<Record>("{\"key\":999}", out _, out _));
    }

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
        Assert.Equal(3, made);
        pool.Return(a);
        Assert.Same(a, pool.Take());
        Assert.Throws<InvalidOperationException>(() => pool.Return(new object()));
        pool.ReturnAll();
        Assert.Equal(0, pool.countOut);
        Assert.Equal(3, pool.countFree);
        Assert.Throws<InvalidOperationException>(() => pool.Return(b));
        _ = c;
    }

    [Fact]
    public void Atomic_writes_replace_whole_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tunelark-atomic-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "file.json");
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Directory.Delete(dir, true);
    }
}
