using System.Numerics;
using Tunelark.Editors;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Story.Stages;
using Tunelark.Tests.Editors;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Gameplay;

/// <summary>Stages made in the stage editor, chosen in the menu or on the command line and played on.</summary>
public class MadeStageTests
{
    /// <summary>Saves a stage with two pictures as the editor does: a turned, scaled one at layer 5 and one at layer -2.</summary>
    private static void SaveStage(GameHarness h, string name)
    {
        var data = new SceneData { sceneName = name, sceneAuthor = "Tess" };
        data.objects.Add(new SceneObject { position = new Vector2(-3, -1), size = new Vector2(2, 2), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), layer = 5, fileName = "tree.png" });
        data.objects.Add(new SceneObject { position = new Vector2(1, 0.5f), size = new Vector2(1, 1), rotation = Quaternion.Identity, layer = -2, fileName = "rock.png" });
        var pictures = new[] { new StagePicture(StageEditorTests.Png(40, 20), "tree.png"), new StagePicture(StageEditorTests.Png(20, 20, 9, 9, 9), "rock.png") };
        Assert.Null(StageStore.Save(h.dataFolder, data, pictures));
    }

    private static Vector3 CameraAfter(GameHarness h, string? stage, double ms)
    {
        Song.chosenStage = stage;
        var song = h.StartSong(Tunelark.Content.BuiltInSongs.FindSong("Tutorial")!, 4);
        h.StepToClock(song, ms);
        var cam = CameraMovement.instance!.followedCamera!;
        return new Vector3(cam.transform.position.X, cam.transform.position.Y, cam.orthographicSize);
    }

    [Fact]
    public void A_made_stage_is_drawn_behind_the_singers_as_placed_and_the_camera_frames_them_as_on_the_songs_own_stage()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        SaveStage(h, "yard");
        var own = CameraAfter(h, null, 6000);

        h.backend.drawnTextures = new(ReferenceEqualityComparer.Instance);
        h.backend.preparedTextures = new(ReferenceEqualityComparer.Instance);
        var made = CameraAfter(h, "yard", 6000);
        var stage = h.Find<MadeStage>()!;
        Assert.Equal("yard", stage.stageName);
        Assert.Null(h.Find<StageParallax>()); // the song's own stage is not loaded as well
        var pictures = stage.gameObject.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(2, pictures.Count);
        var tree = pictures.Single(p => p.gameObject.name == "tree.png");
        Assert.Equal(new Vector3(-3, -1, 0), tree.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), tree.transform.localScale);
        Assert.Equal(90f, tree.transform.eulerAngles.Z, 3);
        Assert.Equal(Vector2.Zero, tree.sprite!.pivot); // bottom-left, as in the editor
        Assert.Equal(5, tree.sortingOrder);
        foreach (var p in pictures)
        {
            Assert.Equal(StageSceneBuilder.BackgroundLayer, p.sortingLayerName); // behind the singers whatever the layer
            Assert.Contains(p.sprite!.texture, h.backend.drawnTextures);
            Assert.Contains(p.sprite.texture, h.backend.preparedTextures); // on the device before the music, as a built-in stage's are
        }
        Assert.Equal(own, made);

        // Leaving play lets the pictures go.
        var texture = tree.sprite.texture;
        h.LoadScene("Title");
        h.Step(3);
        Assert.Null(h.Find<MadeStage>());
        Assert.Null(texture.backendHandle);
    }

    [Fact]
    public void The_Stage_button_steps_through_the_made_stages_and_a_stage_gone_falls_back_to_the_songs_own()
    {
        using var h = new GameHarness();
        SaveStage(h, "yard");
        SaveStage(h, "beach");
        Directory.CreateDirectory(h.DataPath("Scenes/empty")); // no scene.json: not offered
        h.LoadScene("Title");
        h.Step(3);
        var choices = Component.FindObjectsByType<StageChoice>(includeInactive: true);
        Assert.Equal(2, choices.Count); // the mode screen's and the info panel's
        var choice = choices[0];
        choice.Rebuild();
        Assert.Equal(new string?[] { null, "beach", "yard" }, choice.options);
        choice.Next();
        Assert.Equal("beach", Song.chosenStage);
        for (var t = choice.transform; t != null; t = t.parent) t.gameObject.SetActive(true); // the screen shown
        h.Step();
        Assert.Equal("Stage: beach", choice.stageText!.text);
        choice.Next();
        choice.Next();
        Assert.Null(Song.chosenStage);

        // A chosen stage deleted before play: the song's own stage, and the player is told.
        Song.chosenStage = "gone";
        Notice.shown.Clear();
        var song = h.StartSong(Tunelark.Content.BuiltInSongs.FindSong("Tutorial")!, 4);
        Assert.NotNull(song);
        Assert.Null(h.Find<MadeStage>());
        Assert.NotNull(h.Find<StageParallax>());
        Assert.Contains(Notice.shown, n => n.Contains("'gone' could not be found"));
    }

    [Fact]
    public void The_command_line_names_a_made_stage_and_refuses_one_that_is_not_there()
    {
        var cl = CommandLine.Parse(new[] { "--stage", "yard" }, out string? error);
        Assert.Null(error);
        Assert.Equal("yard", cl.stage);
        CommandLine.Parse(new[] { "--stage" }, out error);
        Assert.Contains("--stage needs a stage name", error);
    }
}
