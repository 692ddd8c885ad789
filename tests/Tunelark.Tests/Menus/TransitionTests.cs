/*
 * Drives the loading overlay, the fade between two screens, the title row, the editor choice and
 * the sliding background, and checks their state at chosen moments. Every test first creates a
 * GameHarness, which advances frames on demand, so the waits below count game time by frame and
 * not real time. The overlay is reached through the static LoadingTransition.instance, while the
 * title tests load the Title scene and act on it with key taps and clicks.
 */
using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public class TransitionTests
{
    /// <summary>
    /// Needs a running harness. The overlay is taken from the static instance after Build, and the
    /// effect's duration is set before a test calls Show or Hide, so their timing can be worked out
    /// from effectSeconds.
    /// </summary>
    private static LoadingTransition BuildOverlay(float effectSeconds)
    {
        LoadingTransition.Build();
        var lt = LoadingTransition.instance!;
        lt.transitionEffect!.duration = effectSeconds;
        return lt;
    }

    /// <summary>
    /// With a 1 s effect the action must run between 1.95 s and 2.05 s, which leaves about 1 s for
    /// the text fade and the hold together.
    /// </summary>
    [Fact]
    public void Show_runs_its_action_after_effect_fade_and_hold_and_a_second_show_is_ignored()
    {
        using var h = new GameHarness(frameTime: 0.01f, registerGameScenes: false);
        var lt = BuildOverlay(1f);
        int first = 0, second = 0;
        lt.Show(() => first++);
        // The overlay is already toggled here, so this action must be dropped and not queued: its
        // counter is still 0 after 5.05 s.
        lt.Show(() => second++);
        Assert.True(lt.toggled);
        h.StepSeconds(1.95);
        Assert.Equal(0, first);
        h.StepSeconds(0.1);
        Assert.Equal(1, first);
        h.StepSeconds(3);
        Assert.Equal(0, second);
        Assert.Equal(1f, lt.loadingText!.color.a, 3);
        Assert.Equal(1f, lt.transitionEffect!.progress, 3);
    }

    [Fact]
    public void Hide_fades_the_text_then_uncovers_and_is_ignored_while_hidden()
    {
        using var h = new GameHarness(frameTime: 0.01f, registerGameScenes: false);
        var lt = BuildOverlay(0.5f);
        // Hiding an overlay that was not shown must leave the cover at 0 and start nothing that a
        // later Show would run into.
        lt.Hide();
        h.StepSeconds(2);
        Assert.False(lt.toggled);
        Assert.Equal(0f, lt.transitionEffect!.progress);
        lt.Show(() => { });
        // Two seconds outlast the 0.5 s effect plus about 1 s of fade and hold, so Hide starts
        // from a fully covered screen.
        h.StepSeconds(2);
        lt.Hide();
        // The flag drops at once, while the text and the cover are still visible.
        Assert.False(lt.toggled);
        h.StepSeconds(0.9);
        // At 0.9 s the text is nearly gone and the cover still full, which proves the order: the
        // text fades for about 1 s, then the cover opens over 0.5 s and is gone by 1.65 s.
        Assert.InRange(lt.loadingText!.color.a, 0.1f, 0.3f);
        Assert.Equal(1f, lt.transitionEffect.progress, 3);
        h.StepSeconds(0.15);
        Assert.Equal(0f, lt.loadingText.color.a, 3);
        h.StepSeconds(0.6);
        Assert.Equal(0f, lt.transitionEffect.progress, 3);
    }

    [Fact]
    public void The_first_overlay_survives_loads_and_later_copies_remove_themselves()
    {
        using var h = new GameHarness(registerGameScenes: false);
        SceneManager.Register("A", _ => LoadingTransition.Build());
        // Loading B builds a second overlay while the one from A is alive; the copy has to give
        // way, not replace the instance.
        SceneManager.Register("B", _ => { LoadingTransition.Build(); new GameObject("b"); });
        h.LoadScene("A");
        var first = LoadingTransition.instance!;
        h.LoadScene("B");
        Assert.Same(first, LoadingTransition.instance);
        Assert.False(first.isDestroyed);
        Assert.Single(SceneManager.FindAll<LoadingTransition>(true));
    }

    [Fact]
    public void Start_transition_without_a_first_screen_only_shows_the_second()
    {
        using var h = new GameHarness(frameTime: 0.05f, registerGameScenes: false);
        var canvas = UIBuild.Canvas("c");
        var target = UIBuild.Rect("target", canvas.transform, new Vector2(10, 10)).gameObject;
        target.SetActive(false);
        var image = UIBuild.Image("fade", canvas.transform, new Vector2(1280, 720), new Color(0, 0, 0, 0));
        var st = new GameObject("st").AddComponent<ScreenTransition>();
        st.transitionImage = image;
        // The null means there is no earlier screen to switch off. The target must be active
        // halfway through, at 0.5 s, and the image clear and no longer catching clicks at 1 s.
        st.StartTransition(target, null);
        Assert.True(image.raycastTarget);
        h.StepSeconds(0.5);
        Assert.True(target.activeSelf);
        h.StepSeconds(0.5);
        Assert.Equal(0f, image.color.a, 3);
        Assert.False(image.raycastTarget);
    }

    [Fact]
    public void Title_buttons_next_to_the_selection_rise_and_others_stay()
    {
        using var h = new GameHarness();
        h.LoadScene("Title");
        var title = h.Find<TitleScreen>()!;
        Assert.Equal(6, title._placedMenuButtons.Count);
        var buttons = title._placedMenuButtons.Select(b => b.GetComponentInChildren<TitleButton>(true)!).ToList();
        // Taken before the index changes, so these are the expected places of buttons 0, 4 and 5,
        // which are not next to index 2.
        var before = buttons.Select(b => b._rect!.anchoredPosition).ToList();
        title.menuIndex = 2;
        h.Step();
        for (int i = 0; i < buttons.Count; i++)
        {
            var expected = i is 1 or 2 or 3 ? TitleButton.RaisedPosition : before[i];
            Assert.Equal(expected, buttons[i]._rect!.anchoredPosition);
        }
        Assert.Equal(new[] { "Play", "Options", "Calibrate", "Editors", "Replays", "Quit" }, buttons.Select(b => b.text!.text));
    }

    [Fact]
    public void A_title_button_for_a_missing_scene_shows_a_note()
    {
        using var h = new GameHarness();
        // Must come before the title is used, so that Enter on Calibrate finds no scene and has to
        // show the note.
        SceneManager.Unregister("Calibration");
        h.LoadScene("Title");
        var title = h.Find<TitleScreen>()!;
        h.Tap(KeyCode.RightArrow);
        h.Tap(KeyCode.RightArrow);
        Assert.Equal(2, title.menuIndex);
        h.Tap(KeyCode.Return);
        Assert.Contains(Notice.shown, n => n.Contains("coming soon"));
        Assert.Equal("Title", SceneManager.GetActiveScene()!.name);
        // Four more steps from index 2 would reach 6, past the last of six buttons; the index has
        // to stop at 5 and not wrap round.
        for (int i = 0; i < 4; i++) h.Tap(KeyCode.RightArrow);
        Assert.Equal(title.menuButtons.Length - 1, title.menuIndex);
    }

    [Fact]
    public void The_Editors_button_offers_both_editors()
    {
        using var h = new GameHarness();
        h.LoadScene("Title");
        for (int i = 0; i < 3; i++) h.Tap(KeyCode.RightArrow);
        h.Tap(KeyCode.Return);
        Assert.NotNull(EditorChooser.open);
        // Looked up by object name; First throws if the choice did not create such a button.
        var stage = Component.FindObjectsByType<Button>().First(b => b.gameObject.name == "Stage Editor");
        h.Click(stage.GetComponent<Image>()!.rectTransform);
        Assert.True(h.StepUntil(() => SceneManager.IsLoaded("SceneEditor"), 10));
    }

    [Fact]
    public void The_editor_choice_takes_the_keys_and_holds_the_title_row_still_until_it_closes()
    {
        using var h = new GameHarness();
        h.LoadScene("Title");
        var title = h.Find<TitleScreen>()!;
        for (int i = 0; i < 3; i++) h.Tap(KeyCode.RightArrow);
        h.Tap(KeyCode.Return);
        Assert.NotNull(EditorChooser.open);
        // The Enter that opened the choice chose nothing in it.
        h.Step();
        Assert.Equal("Title", SceneManager.GetActiveScene()!.name);
        var events = EventSystem.current!;
        Assert.Equal("Character Editor", events.currentSelectedGameObject!.name);
        h.Tap(KeyCode.DownArrow);
        Assert.Equal("Stage Editor", events.currentSelectedGameObject!.name);
        // Left would move the title row from 3 to 2 if the open choice did not hold the keys.
        h.Tap(KeyCode.LeftArrow);
        Assert.Equal(3, title.menuIndex);
        h.Tap(KeyCode.Escape);
        Assert.Null(EditorChooser.open);
        Assert.False(title.inputBlocked);
        h.Tap(KeyCode.LeftArrow);
        Assert.Equal(2, title.menuIndex);

        // Enter on a choice opens that editor.
        h.Tap(KeyCode.RightArrow);
        h.Tap(KeyCode.Return);
        // Character Editor is selected when the choice opens, so one Down reaches Stage Editor,
        // whose scene is SceneEditor.
        h.Tap(KeyCode.DownArrow);
        h.Tap(KeyCode.Return);
        Assert.True(h.StepUntil(() => SceneManager.IsLoaded("SceneEditor"), 10));
    }

    /// <summary>
    /// At 0.1 s a frame and 1 s for the whole way, x moves by -10 a frame: 5 frames give -50. After
    /// 12 frames it has wrapped at -100 and gone two more, giving -20. The depth of 3 must survive,
    /// although newPos has only two axes.
    /// </summary>
    [Fact]
    public void The_background_slides_and_starts_over()
    {
        using var h = new GameHarness(frameTime: 0.1f, registerGameScenes: false);
        var obj = new GameObject("bg");
        var s = obj.AddComponent<BackgroundScroller>();
        s.newPos = new Vector2(-100, 0);
        s.time = 1f;
        obj.transform.localPosition = new Vector3(0, 0, 3);
        s.MoveBackground();
        h.Step(5);
        Assert.Equal(-50, obj.transform.localPosition.X, 2);
        Assert.Equal(3, obj.transform.localPosition.Z);
        h.Step(7);
        Assert.Equal(-20, obj.transform.localPosition.X, 2);
    }
}
