/*
 * Boots the engine on a temporary folder to check the whileWindowOpens callback and what happens
 * to prefs.json at quit. The first test calls Engine.Boot itself and so must also shut down; the
 * second uses GameHarness, whose disposal is the quit being tested. Each test deletes its own
 * folder at the end.
 */
using Tunelark.Platform;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Platform;

/// <summary>The game's start-up work handed to the boot, and the preference store at quit.</summary>
public class BootPreparationTests
{
    /// <summary>
    /// The GUID gives each test case its own folder, so no stored preferences carry over.
    /// </summary>
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tunelark-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static EngineOptions Options(string folder, Action work) => new()
    {
        headless = true,
        fixedDeltaTime = 1f / 60f,
        dataFolder = folder,
        assetsFolder = GameHarness.AssetsFolder,
        version = "test",
        whileWindowOpens = work,
    };

    [Fact]
    public void The_start_up_work_runs_once_the_statics_are_reset_and_its_failure_is_logged_without_stopping_the_boot()
    {
        var folder = NewFolder();
        try
        {
            Log.echoToConsole = false;
            string? assetsSeen = null;
            int runs = 0;
            // The path is captured while the callback runs: it matches only if the boot has
            // already set it and does not clear it until afterwards.
            Engine.Boot(Options(folder, () => { runs++; assetsSeen = Application.assetsPath; }), new HeadlessBackend());
            Assert.Equal(1, runs);
            Assert.Equal(GameHarness.AssetsFolder, assetsSeen);
            Engine.Shutdown();

            Log.ClearCaptured();
            Engine.Boot(Options(folder, () => throw new InvalidOperationException("no pictures today")), new HeadlessBackend());
            Assert.True(Engine.isRunning);
            Assert.True(Log.Contains("The start-up preparation failed: System.InvalidOperationException: no pictures today"));
            // Running a frame shows that the engine still works after the failed callback, beyond
            // reporting that it runs.
            Engine.Step(1f / 60f);
        }
        finally
        {
            // Shuts down before the delete, also when an assertion fails, so no engine is left
            // running for the next test.
            Engine.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }

    // A store as another tool might have written it (its own spacing): an unchanged store is left byte for byte.
    private const string HandWrittenStore = "{\"Gain\":{\"type\":\"float\",\"value\":0.5},   \"Name\":{\"type\":\"string\",\"value\":\"Lark\"}}";

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void At_quit_an_unchanged_store_is_left_as_it_is_and_a_changed_or_missing_one_is_written(bool onDisk, bool change)
    {
        var folder = NewFolder();
        string path = Path.Combine(folder, "prefs.json");
        if (onDisk) File.WriteAllText(path, HandWrittenStore);
        // The store is checked only after this block, because leaving it disposes the harness and
        // so triggers the write.
        using (var h = new GameHarness(registerGameScenes: false, dataFolder: folder))
        {
            h.Step();
            if (change) Prefs.SetInt("Count", 3);
        }
        Assert.True(File.Exists(path));
        string text = File.ReadAllText(path);
        if (onDisk && !change) Assert.Equal(HandWrittenStore, text);
        else Assert.NotEqual(HandWrittenStore, text);
        using (new GameHarness(registerGameScenes: false, dataFolder: folder))
        {
            // A second boot reads the file back. With a store on disk and a change it must give
            // both 3 and "Lark", so the rewrite keeps entries it did not touch; with no store it
            // gives the defaults 0 and "".
            Assert.Equal(change ? 3 : 0, Prefs.GetInt("Count"));
            Assert.Equal(onDisk ? "Lark" : "", Prefs.GetString("Name"));
        }
        Directory.Delete(folder, recursive: true);
    }
}
