/*
 * Boots the engine twice in one process and checks that nothing static leaks from the first run
 * into the second. The first run records five random numbers and then changes statics across
 * gameplay, menus and settings; the second must draw the same numbers and find the defaults again.
 */
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Tests.Harness;

public class BootResetTests
{
    [Fact]
    public void Every_boot_starts_from_the_same_statics_and_random_numbers()
    {
        int[] first = new int[5];
        using (new GameHarness(registerGameScenes: false))
        {
            for (int i = 0; i < first.Length; i++) first[i] = GameRandom.Range(0, 1_000_000);
            Song.modeOfPlay = 3;
            Song.difficulty = "hard";
            Player.inputOffset = 40;
            Player.twoPlayers = true;
            OptionsV2.Downscroll = true;
            // Adding 1 only yields a value other than the default Nothing.
            MenuV2.startPhase = MenuV2.StartPhase.Nothing + 1;
            VideoPlayerScene.nextScene = "Elsewhere";
            Notice.shown.Add("left over");
            TouchControlsToggle.shownOnDesktop = true;
        }
        using (new GameHarness(registerGameScenes: false))
        {
            // The sequence matches only if these are drawn in the same order with the same bounds,
            // before anything else uses the generator.
            for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], GameRandom.Range(0, 1_000_000));
            Assert.Equal(1, Song.modeOfPlay);
            Assert.Equal("normal", Song.difficulty);
            Assert.Equal(0, Player.inputOffset);
            Assert.False(Player.twoPlayers);
            Assert.False(OptionsV2.Downscroll);
            Assert.Equal(MenuV2.StartPhase.Nothing, MenuV2.startPhase);
            Assert.Equal("Title", VideoPlayerScene.nextScene);
            Assert.Empty(Notice.shown);
            Assert.False(TouchControlsToggle.shownOnDesktop);
        }
    }
}
