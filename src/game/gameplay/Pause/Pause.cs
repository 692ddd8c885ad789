using Tunelark.Menus;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>The pause screen: the pause key pauses (or, in autoplay, ends the song); its buttons continue, restart, quit, edit volume.</summary>
public sealed class Pause : Component
{
    public static Pause? instance;
    public GameObject? pauseScreen;
    public bool editingVolume;
    public bool canPause = true;
    /// <summary>Seconds before the older menu's main panel shows again after the volume panel closes.</summary>
    public const float MainMenuReturnSeconds = 1.25f;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var song = Song.instance;
        if (song == null || !Input.GetKeyDown(Player.pauseKey)) return;
        if (Player.demoMode)
        {
            if (song.songStarted) QuitSong();
            return;
        }
        if (!song.isDead && song.songStarted && canPause && pauseScreen != null && !pauseScreen.activeSelf) PauseSong();
    }

    public void PauseSong() => Song.instance?.PauseSong(pauseVocals: true);

    public void ContinueSong() => Song.instance?.ContinueSong();

    /// <summary>Ends the song as if its music had run out: the score counts and a week goes on.</summary>
    public void QuitSong() => Song.instance?.StopForEnd();

    public void RestartSong() => LoadingTransition.LoadScene(Song.SceneName);

    public void EditVolume()
    {
        pauseScreen?.SetActive(false);
        var menu = Menu.instance;
        menu?.menuCanvas?.SetActive(true);
        menu?.mainMenu?.SetActive(false);
        Song.instance?.battleCanvas?.SetActive(false);
        editingVolume = true;
    }

    public void SaveVolume()
    {
        pauseScreen?.SetActive(true);
        Song.instance?.battleCanvas?.SetActive(true);
        var menu = Menu.instance;
        menu?.menuCanvas?.SetActive(false);
        if (menu?.mainMenu != null)
        {
            var panel = menu.mainMenu;
            Tweens.DelayedCall(MainMenuReturnSeconds, () => panel.SetActive(true), panel).SetUnscaled();
        }
        editingVolume = false;
    }
}
