using Tunelark.Menus;
using Tunelark.Platform.Audio;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Menus;

/// <summary>The title built after the boot made its first frame's needs ready ahead (as a window's boot does).</summary>
public class TitlePreparedAheadTests
{
    [Fact]
    public void The_title_takes_the_sounds_music_and_dancer_made_ready_ahead_and_a_later_title_loads_its_own()
    {
        using var h = new GameHarness(frameTime: 1f / 60f);
        TitleSceneBuilder.PrepareFirstFrame();
        var music = MenuV2Builder.musicAhead;
        var sounds = MenuSounds.loadedAhead;
        Assert.NotNull(music);
        Assert.All(sounds, Assert.NotNull);

        h.LoadScene("Title");
        h.Step();
        var menu = MenuV2.Instance!;
        Assert.Same(music, menu.menuClip);
        Assert.Equal(sounds, MenuSounds.instance!.clips);
        Assert.Null(MenuV2Builder.musicAhead);
        Assert.All(MenuSounds.loadedAhead, Assert.Null);
        Assert.NotNull(menu.vandrelAnimator);
        Assert.True(h.StepUntilLoaded(() => music!.loadState == AudioLoadState.Loaded && MenuSounds.instance.isLoaded), "the sounds loaded ahead did not finish");
        h.StepSeconds(0.5);
        Assert.Same(music, menu.musicSource!.clip);
        Assert.True(menu.musicSource.isPlaying);

        // Back at the title later, nothing was prepared: the menu loads its music itself.
        h.LoadScene("Title");
        h.Step();
        Assert.NotNull(MenuV2.Instance!.menuClip);
        Assert.NotSame(music, MenuV2.Instance.menuClip);
    }
}
