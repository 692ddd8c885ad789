/*
 * Drives the title, the play screen and its song browser through a GameHarness, over a small
 * library written to the harness's data folder. The tests write their bundles first and then call
 * OpenPlayScreen, which returns once the library has been read. Open then expands a bundle and
 * hands back its song rows for clicking or focusing. xUnit creates a new instance of the class for
 * each test, so the harness is made and disposed per test.
 */
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Content;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

/// <summary>What the browser shows for unusual records, searches and controls.</summary>
public sealed class BrowserDetailTests : IDisposable
{
    private readonly GameHarness _h = new(frameTime: 1f / 60f);
    private string Bundles => _h.dataFolder + "/Bundles";

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Waits for the slide to end and the library to be ready as well as for the screen to open, so
    /// callers can look up bundles and click rows straight away.
    /// </summary>
    private MenuV2 OpenPlayScreen()
    {
        _h.LoadScene("Title");
        var menu = MenuV2.Instance!;
        _h.Find<TitleScreen>()!.PressSelected();
        Assert.True(_h.StepUntilLoaded(() => menu.isPlayScreenOpen && !menu.isSliding && menu.libraryReady, 10));
        return menu;
    }

    private List<SongButtonV2> Open(MenuV2 menu, string bundle)
    {
        var row = menu.bundles.First(b => b.Name == bundle);
        // The call is a toggle, so a bundle that is already expanded must be left alone or it
        // would close.
        if (!row.expanded) row.ToggleSongsVisibility();
        _h.Step();
        return menu.browser!.SongRowsOf(row);
    }

    [Fact]
    public void A_record_without_a_song_name_is_listed_under_its_folder_name()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        var dir = LibraryFixture.Song(b, "Folder Title");
        // The record has a difficulty but no song name, which leaves the folder as the source of
        // the title in both the row and the info panel.
        File.WriteAllText(dir + "/meta.json", "{\"Song Difficulties\":{\"Hard\":{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}}}");
        var menu = OpenPlayScreen();
        var row = Assert.Single(Open(menu, "Pack"));
        Assert.Equal("Folder Title", row.songNameText!.plainText);
        _h.Click((RectTransform)row.transform);
        Assert.Equal("Folder Title", menu.songNameText!.plainText);
    }

    [Fact]
    public void A_search_without_a_match_says_so_and_the_text_goes_with_the_search()
    {
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "Pack"), "Night Run");
        var menu = OpenPlayScreen();
        var none = menu.browser!.noMatchText!;
        Assert.False(none.gameObject.activeSelf);
        menu.searchField!.text = "zzz";
        _h.Step();
        Assert.Equal(0, menu.browser.entryCount);
        // activeInHierarchy also needs the parents to be active, so this proves the message can be
        // seen; for the hidden state, the object's own flag is enough.
        Assert.True(none.gameObject.activeInHierarchy);
        Assert.Equal("No song matches \"zzz\".", none.plainText);
        // Lower case still has to match "Night Run".
        menu.searchField.text = "night";
        _h.Step();
        Assert.False(none.gameObject.activeSelf);
    }

    [Fact]
    public void Right_on_a_song_row_never_lands_on_a_bundle_control()
    {
        LibraryFixture.Song(LibraryFixture.Bundle(Bundles, "Pack"), "Song");
        var menu = OpenPlayScreen();
        var row = Assert.Single(Open(menu, "Pack"));
        // No song is selected yet, so the info panel has nothing to focus: the focus stays on the row.
        EventSystem.current!.SetSelected(row.gameObject);
        _h.Tap(KeyCode.RightArrow);
        Assert.Same(row.gameObject, EventSystem.current.currentSelectedGameObject);
    }

    [Fact]
    public void A_folder_that_cannot_be_opened_is_shown_by_its_path()
    {
        var b = LibraryFixture.Bundle(Bundles, "Gone");
        var menu = OpenPlayScreen();
        // Deleted after the library was read, so the row and its button still exist while the
        // folder behind them is gone.
        Directory.Delete(b, true);
        _h.Click((RectTransform)menu.bundles.First(r => r.Name == "Gone").editButton!.transform);
        var card = Assert.Single(SceneManager.FindAll<NotificationObject>(false));
        Assert.Equal("The folder could not be opened. It is: " + b, card.notificationText!.plainText);
    }

    [Fact]
    public void Every_credit_of_a_long_record_is_shown_in_a_smaller_size()
    {
        var b = LibraryFixture.Bundle(Bundles, "Pack");
        LibraryFixture.Song(b, "Long", credits: new[] { ("Composer", "Ana"), ("Charter", "Ben"), ("Vocals", "Cy"), ("Mixing", "Dee"), ("Artwork", "Eve"), ("Lyrics", "Fay") });
        var menu = OpenPlayScreen();
        _h.Click((RectTransform)Open(menu, "Pack")[0].transform);
        var credits = menu.songCreditsText!;
        // Each credit ends with a line break, the last one too.
        Assert.Equal("Composer: Ana\nCharter: Ben\nVocals: Cy\nMixing: Dee\nArtwork: Eve\nLyrics: Fay\n", credits.plainText);
        Assert.True(credits.fontSize < MenuV2.CreditsFontSize);
        // A smaller font alone could still overflow, so the fit is checked separately.
        Assert.True(TextFit.Fits(credits));
    }
}
