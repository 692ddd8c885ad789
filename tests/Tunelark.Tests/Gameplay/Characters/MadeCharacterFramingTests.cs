/*
 * Checks that the camera frames a user-made character as well as a built-in one, and that the
 * editor's preview shows the framing play will use. Made characters are produced by copying a
 * built-in singer's folder and rewriting its record, so the artwork is the same and only the
 * framing can differ. Play runs a song until the camera rests on each singer, while PreviewView
 * and PlayView measure the same character in the editor and in play. Those two return rectangles
 * relative to the figure, which lets them be compared although the scenes place it differently.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Tunelark.Editors;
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
    private static void MakeFromBuiltIn(GameHarness h, string name, string builtIn, (double x, double y)? cameraOffset = null)
    {
        string from = Path.Combine(GameHarness.AssetsFolder, "characters", builtIn);
        string to = h.DataPath(Path.Combine("Characters", name));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeping the relative path preserves the clip subfolders. File.Copy neither creates
            // folders nor overwrites files, so the folder is made first and each name can be used
            // only once per harness.
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Without clips.json the copy holds just frames and a record, like the made character
        // folders that the editor loads.
        File.Delete(Path.Combine(to, "clips.json"));
        string meta = Path.Combine(to, "char-meta.json");
        var json = JObject.Parse(File.ReadAllText(meta));
        // (2, 6, -10) has to match the offset of a new Character. That is how a record counts as
        // untouched and gets the framing of its side; with any other value the untouched cases
        // would test a maker's own offset.
        var (x, y) = cameraOffset ?? (2.0, 6.0);
        json["Character"]!["cameraOffset"] = new JObject { ["x"] = x, ["y"] = y, ["z"] = -10.0 };
        File.WriteAllText(meta, json.ToString());
    }

    /// <summary>The stage camera's view (world units) once it has settled on one singer.</summary>
    private static RectF SettledView(GameHarness h, Song song, bool onPlayerOne)
    {
        var follower = CameraMovement.instance!;
        for (int i = 0; i < 240; i++)
        {
            // Set again before each step, so that a focus change made by the song can't last and
            // pull the camera away. 240 steps at 1/60 s give it four seconds to settle.
            follower.focusOnPlayerOne = onPlayerOne;
            h.Step();
        }
        var cam = song.mainCamera!;
        // orthographicSize is half the view's height, and the width follows from a 16:9 screen: a
        // size of 4.5 gives a view 9 high and 16 wide.
        float halfHeight = cam.orthographicSize, halfWidth = halfHeight * 16f / 9f;
        var p = cam.transform.position;
        return new RectF(p.X - halfWidth, p.Y - halfHeight, halfWidth * 2, halfHeight * 2);
    }

    /// <summary>
    /// A null name leaves that side with its built-in singer. The two settles take eight seconds of
    /// game time, and the song's single note waits at 11000 ms.
    /// </summary>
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
            // The choices are static and outlive the harness, so they are cleared even when an
            // assertion fails; otherwise the next song would start with these characters.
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
        // The built-in run comes first as the baseline, in the same harness, so both runs share
        // the same settings and frame time.
        var builtIn = Play(h, null, null);
        var made = Play(h, madeProtagonist ? "Hero" : null, madeOpponent ? "Rival" : null);

        foreach (var (view, builtInView) in new[] { (made.onOne, builtIn.onOne), (made.onTwo, builtIn.onTwo) })
        {
            // The whole of each singer stands in the view, wherever the camera looks.
            foreach (var figure in new[] { made.one, made.two })
            {
                // Only the height is checked: feet and head must both lie between the view's lower
                // and upper edges, for both singers and both camera positions.
                Assert.InRange(figure.yMin, view.yMin, view.yMax);
                Assert.InRange(figure.yMax, view.yMin, view.yMax);
            }
            // And the camera stands where it stands for the built-in singers, within half a unit.
            Assert.InRange(view.y, builtInView.y - 0.5f, builtInView.y + 0.5f);
            Assert.InRange(view.x, builtInView.x - 0.5f, builtInView.x + 0.5f);
        }
    }

    /// <summary>
    /// OffsetOf returns a changed offset as it is, but swaps the value of a new record for the
    /// offset of the side asked for.
    /// </summary>
    [Fact]
    public void A_camera_offset_the_maker_set_is_kept()
    {
        var set = new Character { cameraOffset = new(1f, 3f, -10f) };
        Assert.Equal(set.cameraOffset, MadeCharacterFraming.OffsetOf(set, asProtagonist: true));
        var untouched = new Character();
        Assert.Equal(MadeCharacterFraming.ProtagonistOffset, MadeCharacterFraming.OffsetOf(untouched, asProtagonist: true));
        Assert.Equal(MadeCharacterFraming.OpponentOffset, MadeCharacterFraming.OffsetOf(untouched, asProtagonist: false));
    }

    /// <summary>The character editor's camera outline (world units), relative to the figure's feet, framed on one side.</summary>
    private static RectF PreviewView(GameHarness h, string name, bool asProtagonist)
    {
        var m = Tunelark.Tests.Editors.CharacterEditorTests.Open(h);
        m.LoadCharacter(name);
        m.OpenMeta();
        h.Step();
        // The editor opens with the figure framed as the opponent, so one click switches sides.
        // The assertions after it confirm both the state and the label.
        if (asProtagonist) h.Click(Component.FindObjectsByType<Tunelark.Platform.UI.Button>().First(b => b.gameObject.name == "Framed Side").GetComponent<Tunelark.Platform.UI.Image>()!.rectTransform);
        Assert.Equal(asProtagonist, m.framedAsProtagonist);
        Assert.Equal(asProtagonist ? CharacterEditorManager.FramedAsProtagonistLabel : CharacterEditorManager.FramedAsOpponentLabel, m.framedSideText!.text);
        var preview = m.framePreview!;
        Assert.True(preview.shown);
        // The outline is made of separate lines, so the rectangle is put together from the ends of
        // the top and bottom ones: width along the top, height between the two left corners.
        var (topLeft, topRight) = preview.top!.worldPoints;
        var (bottomLeft, _) = preview.bottom!.worldPoints;
        var feet = m.framePreview!.figureRoot!.position;
        return new RectF(bottomLeft.X - feet.X, bottomLeft.Y - feet.Y, topRight.X - topLeft.X, topLeft.Y - bottomLeft.Y);
    }

    /// <summary>Play's settled camera view (world units) on the made character's side, relative to the figure followed.</summary>
    private static RectF PlayView(GameHarness h, string name, bool asProtagonist)
    {
        Song.chosenProtagonist = asProtagonist ? name : null;
        Song.chosenOpponent = asProtagonist ? null : name;
        try
        {
            var song = Start(h, MakeSong(h, "Framing", 120, 2, 12, (true, new[] { new N(11000, 0) })), 4);
            // Called only to bring the camera to rest. Its rectangle is not used, because it is
            // built from the current zoom, which may be in the middle of a pulse.
            SettledView(h, song, asProtagonist);
            // The camera's place, at the size it rests at between the beat's zoom pulses.
            var p = song.mainCamera!.transform.position;
            float halfHeight = song.defaultGameZoom, halfWidth = halfHeight * 16f / 9f;
            var follower = CameraMovement.instance!;
            // Subtracting the followed figure's position gives the same frame of reference as the
            // preview, which subtracts the figure's feet.
            var figure = (asProtagonist ? follower.playerOne : follower.playerTwo)!.position;
            return new RectF(p.X - halfWidth - figure.X, p.Y - halfHeight - figure.Y, halfWidth * 2, halfHeight * 2);
        }
        finally
        {
            Song.chosenProtagonist = Song.chosenOpponent = null;
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_character_editor_s_camera_preview_outlines_what_play_frames(bool makerSetOffset, bool asProtagonist)
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        MakeFromBuiltIn(h, "Made", "vandrel", makerSetOffset ? (1.0, 3.0) : null);
        var preview = PreviewView(h, "Made", asProtagonist);
        var play = PlayView(h, "Made", asProtagonist);
        // Position and size are compared separately, so a preview with the right centre but the
        // wrong zoom fails too.
        foreach (var (a, b) in new[] { (preview.x, play.x), (preview.y, play.y), (preview.width, play.width), (preview.height, play.height) })
            Assert.Equal(b, a, 0.01f);
        // An offset the maker set frames the same on both sides; an untouched record frames like the built-in singers.
        var expected = makerSetOffset ? new Vector3(1, 3, -10) : asProtagonist ? MadeCharacterFraming.ProtagonistOffset : MadeCharacterFraming.OpponentOffset;
        // Since the view is relative to the figure, its centre is the camera offset itself: an
        // offset of (1, 3) must give a centre of (1, 3) on either side.
        Assert.Equal(expected.X, preview.center.X, 0.01f);
        Assert.Equal(expected.Y, preview.center.Y, 0.01f);
    }
}
