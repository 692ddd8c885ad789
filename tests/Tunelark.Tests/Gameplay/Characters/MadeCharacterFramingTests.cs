using Newtonsoft.Json.Linq;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Tests.Harness;
using static Tunelark.Tests.Gameplay.PlayHarness;

namespace Tunelark.Tests.Gameplay.Characters;

public class MadeCharacterFramingTests
{
    /// <summary>
    /// A character as the editor saves it: a built-in singer's frames, and a record that keeps the camera offset of
    /// a new record (the editor had no field for it).
    /// </summary>
    private static void MakeFromBuiltIn(GameHarness h, string name, string builtIn)
    {
        string from = Path.Combine(GameHarness.AssetsFolder, "characters", builtIn);
        string to = h.DataPath(Path.Combine("Characters", name));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.Delete(Path.Combine(to, "clips.json"));
        string meta = Path.Combine(to, "char-meta.json");
        var json = JObject.Parse(File.ReadAllText(meta));
        json["Character"]!["cameraOffset"] = new JObject { ["x"] = 2.0, ["y"] = 6.0, ["z"] = -10.0 };
        File.WriteAllText(meta, json.ToString());
    }

    /// <summary>The stage camera's view (world units) once it has settled on one singer.</summary>
    private static RectF SettledView(GameHarness h, Song song, bool onPlayerOne)
    {
        var follower = CameraMovement.instance!;
        for (int i = 0; i < 240; i++)
        {
            follower.focusOnPlayerOne = onPlayerOne;
            h.Step();
        }
        var cam = song.mainCamera!;
        float halfHeight = cam.orthographicSize, halfWidth = halfHeight * 16f / 9f;
        var p = cam.transform.position;
        return new RectF(p.X - halfWidth, p.Y - halfHeight, halfWidth * 2, halfHeight * 2);
    }

    private static (RectF onOne, RectF onTwo, RectF one, RectF two) Play(GameHarness h, string? protagonist, string? opponent)
    {
        Song.chosenProtagonist = protagonist;
        Song.chosenOpponent = opponent;
        try
        {
            var song = Start(h, MakeSong(h, "Framing", 120, 2, 12, (true, new[] { new N(11000, 0) })), 4);
            var onOne = SettledView(h, song, true);
            var onTwo = SettledView(h, song, false);
            return (onOne, onTwo, song.boyfriendAnimator!.spriteRenderer!.bounds, song.opponentAnimator!.spriteRenderer!.bounds);
        }
        finally
        {
            Song.chosenProtagonist = Song.chosenOpponent = null;
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_made_character_on_either_side_frames_like_a_built_in_one(bool madeProtagonist, bool madeOpponent)
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        MakeFromBuiltIn(h, "Hero", "lark");
        MakeFromBuiltIn(h, "Rival", "vandrel");
        var builtIn = Play(h, null, null);
        var made = Play(h, madeProtagonist ? "Hero" : null, madeOpponent ? "Rival" : null);

        foreach (var (view, builtInView) in new[] { (made.onOne, builtIn.onOne), (made.onTwo, builtIn.onTwo) })
        {
            // The whole of each singer stands in the view, wherever the camera looks.
            foreach (var figure in new[] { made.one, made.two })
            {
                Assert.InRange(figure.yMin, view.yMin, view.yMax);
                Assert.InRange(figure.yMax, view.yMin, view.yMax);
            }
            // And the camera stands where it stands for the built-in singers, within half a unit.
            Assert.InRange(view.y, builtInView.y - 0.5f, builtInView.y + 0.5f);
            Assert.InRange(view.x, builtInView.x - 0.5f, builtInView.x + 0.5f);
        }
    }

    [Fact]
    public void A_camera_offset_the_maker_set_is_kept()
    {
        var set = new Character { cameraOffset = new(1f, 3f, -10f) };
        Assert.Equal(set.cameraOffset, MadeCharacterFraming.OffsetOf(set, asProtagonist: true));
        var untouched = new Character();
        Assert.Equal(MadeCharacterFraming.ProtagonistOffset, MadeCharacterFraming.OffsetOf(untouched, asProtagonist: true));
        Assert.Equal(MadeCharacterFraming.OpponentOffset, MadeCharacterFraming.OffsetOf(untouched, asProtagonist: false));
    }
}
