/*
 * Loads stage scenes into a StageFixture and compares the objects they build with the stage.json
 * files in the assets folder. InScene collects the components of a type from the loaded scene, and
 * the assertions then run over that list. The parallax test moves the fixture's camera by hand and
 * steps one frame before reading positions. The folder test needs no stage, only a harness without
 * registered game scenes.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Platform;
using Tunelark.Story;
using Tunelark.Story.Stages;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Story.Stages;

public class StageSceneTests
{
    [Theory]
    [InlineData("Stage_Kindling", "Kindling", typeof(VandrelSong))]
    [InlineData("Stage_Overthink", "Overthink", typeof(ThinkScene))]
    [InlineData("Stage_LastCall", "LastCall", typeof(VideoCallScene))]
    [InlineData("Stage_Tutorial", "Tutorial", null)]
    [InlineData("Stage_Skyline", "Skyline", null)]
    public void Each_song_stage_builds_its_layers_behind_and_in_front_of_the_figures_without_a_camera_of_its_own(string sceneName, string folder, Type? script)
    {
        using var f = new StageFixture();
        Assert.True(SceneManager.IsRegistered(sceneName));
        var scene = f.LoadStage(sceneName);

        var expected = (JArray)JObject.Parse(File.ReadAllText(Path.Combine(GameHarness.AssetsFolder, "stages", folder, "stage.json")))["layers"]!;
        // The object named Video Call also carries a StageParallax but has no entry in stage.json,
        // so it is taken out before the counts are compared.
        var layers = StageFixture.InScene<StageParallax>(scene).Where(p => p.gameObject.name != "Video Call").ToList();
        Assert.Equal(expected.Count, layers.Count);
        foreach (JObject e in expected)
        {
            string name = Path.GetFileNameWithoutExtension((string)e["file"]!);
            // Single fails on a missing layer and on a doubled one, so the names have to match one
            // to one.
            var layer = layers.Single(l => l.gameObject.name == name);
            var r = layer.GetComponent<SpriteRenderer>()!;
            Assert.NotNull(r.sprite);
            Assert.Equal((int)e["order"]!, r.sortingOrder);
            // The sign of the order picks the sorting layer: -1 goes to Background, while 0 and
            // above go to Foreground.
            Assert.Equal((int)e["order"]! < 0 ? "Background" : "Foreground", r.sortingLayerName);
            Assert.Equal((float)e["parallax"]!, layer.parallax);
            Assert.Equal(new Vector3((float)e["scale"]!, (float)e["scale"]!, 1), layer.transform.localScale);
        }

        var cameras = StageFixture.InScene<Camera>(scene);
        Assert.All(cameras, cam => Assert.False(cam.enabled));
        // Overthink brings one camera for its error overlay. It has to start disabled like the
        // rest, or it would draw before the cue.
        Assert.Equal(sceneName == "Stage_Overthink" ? 1 : 0, cameras.Count);
        var scripts = StageFixture.InScene<Component>(scene).Where(c => c is VandrelSong or ThinkScene or VideoCallScene).ToList();
        if (script == null) Assert.Empty(scripts);
        else Assert.IsType(script, Assert.Single(scripts));
    }

    [Fact]
    public void Layers_move_against_the_stage_camera_by_their_parallax()
    {
        using var f = new StageFixture();
        var scene = f.LoadStage("Stage_Tutorial");
        // With the follower running, the camera position set by hand below could be overwritten
        // before the layers read it.
        f.c.follower.enabled = false;
        var layers = StageFixture.InScene<StageParallax>(scene).ToDictionary(p => p.gameObject.name);
        var start = layers.ToDictionary(kv => kv.Key, kv => kv.Value.transform.localPosition);

        f.c.camera.transform.position = new Vector3(2, 1, -10);
        f.c.h.Step();

        Assert.Equal(start["floor"], layers["floor"].transform.localPosition);
        // The camera moved by (2, 1), and the layer moves by that times its parallax: 0.75 gives
        // (1.5, 0.75), 0.45 gives (0.9, 0.45), and -0.15 moves the lights the other way. The floor
        // has no shift at all.
        AssertNear(start["back"] + new Vector3(1.5f, 0.75f, 0), layers["back"].transform.localPosition);
        AssertNear(start["mid"] + new Vector3(0.9f, 0.45f, 0), layers["mid"].transform.localPosition);
        AssertNear(start["lights"] + new Vector3(-0.3f, -0.15f, 0), layers["lights"].transform.localPosition);

        f.c.camera.transform.position = new Vector3(0, 0, -10);
        f.c.h.Step();
        // Returning to the start position shows that the shift follows from the camera's place and
        // does not add up from frame to frame.
        AssertNear(start["back"], layers["back"].transform.localPosition);
    }

    [Theory]
    [InlineData("Stage_Kindling", "Kindling")]
    [InlineData("Stage_X", "X")]
    [InlineData("Tutorial", "Tutorial")]
    public void The_stage_folder_is_the_scene_name_without_its_prefix(string sceneName, string? expected)
    {
        using var h = new GameHarness(registerGameScenes: false);
        // X is the case with no stage folder, so the result has to be null and not the bare
        // suffix.
        Assert.Equal(expected == "X" ? null : expected, StageSceneBuilder.FolderFor(sceneName, null));
        Assert.Equal("Skyline", StageSceneBuilder.FolderFor("Stage_Elsewhere", "Skyline"));
        // The name ".." would mean the parent folder, so it gives null even when it is also passed
        // as the second argument.
        Assert.Null(StageSceneBuilder.FolderFor("Stage_..", ".."));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
