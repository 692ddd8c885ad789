/*
 * Checks the title's row of buttons and the sounds of the menus by sending real key presses,
 * pointer moves and clicks through a stepped harness. Each test makes its own harness and loads
 * the title, mostly through OpenTitle, which also returns the buttons in their placed order. Sound
 * tests read MenuSounds.played, a static record of cues that they clear after the setup so that
 * only the tested input counts.
 */
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

public class TitleRowTests
{
    /// <summary>
    /// Steps one second so that the title has settled before positions are measured or keys sent.
    /// Buttons keep the order of _placedMenuButtons, where index 1 is Options; inactive ones are
    /// found as well.
    /// </summary>
    private static (TitleScreen title, List<TitleButton> buttons) OpenTitle(GameHarness h)
    {
        h.LoadScene("Title");
        var title = h.Find<TitleScreen>()!;
        h.StepSeconds(1);
        return (title, title._placedMenuButtons.Select(b => b.GetComponentInChildren<TitleButton>(true)!).ToList());
    }

    private static RectTransform Rect(TitleButton b) => (RectTransform)b.transform;

    [Fact]
    public void Hovering_a_side_button_leaves_the_row_still_and_a_click_presses_the_button_under_the_pointer()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var (title, buttons) = OpenTitle(h);
        // The centre is noted before the pointer arrives and compared after 1.5 seconds of
        // hovering. If hovering selected the button or slid the row, the pointer would no longer
        // lie over it.
        var options = Rect(buttons[1]).canvasRect.center;
        h.MoveMouseTo(options);
        h.StepSeconds(1.5);
        Assert.Equal(0, title.menuIndex);
        Assert.True(buttons[1].isHovered);
        Assert.Equal(options, Rect(buttons[1]).canvasRect.center);
        h.Click(Rect(buttons[1]));
        Assert.True(OptionsV2.instance!.isOpen, "the click did not press Options");
        Assert.True(title.inputBlocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_entry_wears_its_painted_picture_and_the_mod_portal_shows_only_when_set_up(bool modPlatform)
    {
        // Only the true case gets a data folder with settings for the mod portal; these make its
        // entry appear.
        string? data = modPlatform ? Tunelark.Tests.Online.OnlineTestData.DataFolderWith("""{"modioGameId":"77","modioApiKey":"0123456789abcdef0123456789abcdef","modioApiUrl":"http://127.0.0.1:9/v1"}""") : null;
        using var h = new GameHarness(frameTime: 1f / 60f, dataFolder: data);
        var (title, buttons) = OpenTitle(h);
        var expected = new List<string> { "Play", "Options", "Calibrate", "Editors", "Replays", "Quit" };
        // Index 5 is the place of Quit, so the portal's entry comes between Replays and Quit.
        if (modPlatform) expected.Insert(5, Tunelark.Online.ModPortal.Title);
        Assert.Equal(expected, title.menuButtons.Select(b => b.buttonText));
        foreach (var b in buttons)
        {
            // A painted picture, lettering and all: not the plain frame with a label on it.
            Assert.NotNull(b.image!.sprite);
            Assert.Equal(ImageType.Simple, b.image.type);
            Assert.False(b.text!.gameObject.activeSelf, b.text.text + " shows a plain label");
        }
    }

    [Fact]
    public void Enter_on_Back_in_the_play_panel_closes_it_and_it_stays_closed()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        var (title, _) = OpenTitle(h);
        h.Tap(KeyCode.Return);
        var menu = MenuV2.Instance!;
        // The screens slide for two seconds, during which input is blocked.
        Assert.True(h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        var back = menu.playScreen!.Find("Back")!.gameObject;
        EventSystem.current!.SetSelected(back);
        h.Tap(KeyCode.Return);
        Assert.True(h.StepUntil(() => !menu.isSliding, 5));
        // One key press must not act twice. The extra half second gives a wrongly reopened play
        // screen time to show itself as blocked title input.
        h.StepSeconds(0.5);
        Assert.False(title.inputBlocked, "the title saw the same Enter and opened the play screen again");
    }

    [Fact]
    public void Menus_sound_focus_moves_presses_and_backs_at_the_interface_volume()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        // The interface volume is miscVol: 40 becomes the 0.4 expected below. The other values
        // differ from it, so a cue played at the wrong volume would be noticed.
        Prefs.SetString("Volume", "{\"instVol\":75,\"voicesVol\":75,\"menuVol\":75,\"missVol\":30,\"miscVol\":40}");
        OpenTitle(h);
        MenuSounds.played.Clear();
        // Right moves to Options and Enter opens it, Tab moves the focus inside, and Escape closes
        // it: the four cues Move, Confirm, Move, Back in that order.
        h.Tap(KeyCode.RightArrow);
        h.Tap(KeyCode.Return);
        Assert.True(OptionsV2.instance!.isOpen);
        h.Tap(KeyCode.Tab);
        h.Tap(KeyCode.Escape);
        Assert.False(OptionsV2.instance.isOpen);
        Assert.Equal(new[] { MenuSounds.Cue.Move, MenuSounds.Cue.Confirm, MenuSounds.Cue.Move, MenuSounds.Cue.Back }, MenuSounds.played.Select(p => p.cue));
        Assert.All(MenuSounds.played, p => Assert.Equal(0.4f, p.volume));
    }

    [Fact]
    public void Interface_sounds_load_in_the_background_and_then_play_a_voice_per_cue()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        h.LoadScene("Title");
        // A cue asked for on the first frames, while the sounds may still be decoding, is silent but not refused.
        MenuSounds.Play(MenuSounds.Cue.Move);
        h.Step();
        Assert.True(h.StepUntilLoaded(() => MenuSounds.instance!.isLoaded), "the interface sounds did not load");
        // Waits before counting so that the number of voices is steady; the key press must then
        // add exactly one.
        h.StepSeconds(1);
        int voices = AudioSystem.instance!.activeVoices;
        h.Tap(KeyCode.RightArrow);
        Assert.Equal(voices + 1, AudioSystem.instance.activeVoices);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("cannot play", StringComparison.Ordinal) || l.Contains("missing one-shot", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Back_button_sounds_only_as_a_back()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        OpenTitle(h);
        h.Tap(KeyCode.Return);
        var menu = MenuV2.Instance!;
        Assert.True(h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        // Cleared only now, because the Enter that opened the play screen is not part of the
        // check.
        MenuSounds.played.Clear();
        h.Click((RectTransform)menu.playScreen!.Find("Back")!);
        Assert.True(h.StepUntil(() => !menu.isSliding, 5));
        // A single Back is expected: a Confirm from the button press itself, or a second Back,
        // would fail the comparison.
        Assert.Equal(new[] { MenuSounds.Cue.Back }, MenuSounds.played.Select(p => p.cue));
    }
}
