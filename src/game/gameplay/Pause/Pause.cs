using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// The pause screen: the pause key pauses (or, in autoplay, ends the song), and so does the window losing the focus
/// while the song runs; its buttons continue, restart, quit and edit the volumes. It opens with Continue focused,
/// and Escape resumes (or, on the volume panel, saves and returns to the pause screen).
/// </summary>
public sealed class Pause : Component
{
    public static Pause? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;
    public GameObject? pauseScreen;
    public bool editingVolume;
    public bool canPause = true;
    /// <summary>The button focused when the pause screen shows.</summary>
    public Button? continueButton;
    /// <summary>The five volume controls shown by the Volume button.</summary>
    public InGameVolume? volumePanel;
    /// <summary>Seconds before the older menu's main panel shows again after the volume panel closes.</summary>
    public const float MainMenuReturnSeconds = 1.25f;

    private bool _wasFocused = true, _toldPausable, _focusLostUnanswered;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private bool screenShown => pauseScreen != null && pauseScreen.activeSelf;

    private bool CanPauseNow(Song song) => !song.isDead && song.songStarted && canPause && pauseScreen != null && !screenShown && !editingVolume;

    protected override void Update()
    {
        var song = Song.instance;
        if (song == null) return;
        if (!_toldPausable && !Player.demoMode && song.songStarted && song.MusicPlaying)
        {
            _toldPausable = true;
            Log.Info(PausableLine);
        }
        // Losing the focus is answered once the music runs (a loss during the start sound waits for it).
        bool focused = Application.isFocused;
        if (_wasFocused && !focused) _focusLostUnanswered = true;
        else if (focused) _focusLostUnanswered = false;
        _wasFocused = focused;
        if (editingVolume)
        {
            // A field being edited keeps Escape for itself (it restores the text).
            bool typing = EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };
            if (!typing && Input.GetKeyDown(KeyCode.Escape) && volumePanel != null) volumePanel.Done();
            return;
        }
        if (screenShown)
        {
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                MenuSounds.Play(MenuSounds.Cue.Back);
                ContinueSong();
            }
            return;
        }
        // Another window took the focus: the player cannot hear or press anything for this song, so it waits.
        if (_focusLostUnanswered && !Player.demoMode && song.MusicPlaying && CanPauseNow(song))
        {
            _focusLostUnanswered = false;
            PauseSong();
            return;
        }
        // Escape pauses as well, as it goes back everywhere else: the pause screen's Escape then resumes.
        if (!Input.GetKeyDown(Player.pauseKey) && !Input.GetKeyDown(KeyCode.Escape)) return;
        if (Player.demoMode)
        {
            if (song.songStarted) QuitSong();
            return;
        }
        if (CanPauseNow(song)) PauseSong();
    }

    protected override void LateUpdate()
    {
        // The pause screen always has a focused control, so Enter and the arrows work without a Tab first.
        if (!screenShown || editingVolume || continueButton == null) return;
        var es = EventSystem.current;
        if (es != null && es.currentSelectedGameObject == null) continueButton.Select();
    }

    public const string PausableLine = "The song runs and can be paused", PausedLine = "The song is paused", VolumePanelLine = "The volume panel is shown";

    public void PauseSong()
    {
        Song.instance?.PauseSong(pauseVocals: true);
        Log.Info(PausedLine);
    }

    public void ContinueSong() => Song.instance?.ContinueSong();

    /// <summary>Ends the song as if its music had run out: the score counts and a week goes on.</summary>
    public void QuitSong() => Song.instance?.StopForEnd();

    public void RestartSong() => LoadingTransition.LoadScene(Song.SceneName);

    /// <summary>Shows the volume panel in place of the pause screen (the song stays paused).</summary>
    public void EditVolume()
    {
        pauseScreen?.SetActive(false);
        var menu = Menu.instance;
        menu?.menuCanvas?.SetActive(true);
        menu?.mainMenu?.SetActive(false);
        Song.instance?.battleCanvas?.SetActive(false);
        editingVolume = true;
        if (volumePanel != null)
        {
            volumePanel.gameObject.SetActive(true);
            volumePanel.instVolSlider?.Select();
            Log.Info(VolumePanelLine);
        }
    }

    /// <summary>Closes the volume panel (which has saved) and shows the pause screen again.</summary>
    public void SaveVolume()
    {
        if (volumePanel != null && volumePanel.gameObject.activeSelf)
        {
            // Hiding the panel saves it; its Done also comes back here.
            volumePanel.SaveVolume();
            volumePanel.gameObject.SetActive(false);
        }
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
        EventSystem.current?.SetSelected(null);
        continueButton?.Select();
    }
}
