using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    /// <summary>Moves the focus from the list to the info panel's first choice, when a song's info is shown.</summary>
    public bool FocusInfoPanel()
    {
        if (songInfoScreen == null || !songInfoScreen.activeSelf || songDifficultiesDropdown == null) return false;
        songDifficultiesDropdown.Select();
        return true;
    }

    public void FocusSearch()
    {
        if (searchField == null) return;
        searchField.Select();
        searchField.ActivateInputField();
    }

    public void OnSearchChanged(string text) => browser?.SetFilter(text);

    // =====================================================================================================
    // Screens
    // =====================================================================================================

    public void OptionsScreenTransition(bool toOptions)
    {
        mainScreen?.gameObject.SetActive(!toOptions);
        menuButtonsRect?.gameObject.SetActive(!toOptions);
        if (toOptions) return;
        for (int i = 0; i < menuButtons.Length; i++) menuButtons[i].interactable = true;
    }

    /// <summary>The title's Play button: slides the play screen in and lists the library.</summary>
    public void OpenPlayScreen()
    {
        if (isSliding || isPlayScreenOpen || mainScreen == null || playScreen == null) return;
        if (title != null) title.inputBlocked = true;
        OpenPlayScreenFromMenu();
        TransitionScreen(mainScreen, playScreen, FocusAfterOpen);
        ReloadSongList();
    }

    public void OpenPlayScreenFromMenu() => canChangeSongs = true;

    /// <summary>Back to the title row: a load in progress is cancelled and the menu music comes back.</summary>
    public void OpenMenuFromPlayScreen()
    {
        if (isSliding || mainScreen == null || playScreen == null) return;
        MenuSounds.Play(MenuSounds.Cue.Back);
        CancelPreview();
        UnloadPreview();
        RestoreMenuMusic();
        playModeScreen?.SetActive(false);
        EventSystem.current?.SetSelected(null);
        TransitionScreen(playScreen, mainScreen, () => { if (title != null) title.inputBlocked = false; });
    }

    public void ChangeSelectedButton(Button newSelectedButton)
    {
        for (int i = 0; i < menuButtons.Length; i++) menuButtons[i].interactable = true;
        newSelectedButton.interactable = false;
    }

    public void ChangeSelectedScreen(RectTransform newScreen)
    {
        for (int i = 0; i < menuScreens.Length; i++) menuScreens[i].gameObject.SetActive(false);
        newScreen.gameObject.SetActive(true);
    }

    public void OpenURL(string link) => Application.OpenURL(link);

    /// <summary>Slides the old screen down and out, then the new one up into place; input is blocked meanwhile.</summary>
    public void TransitionScreen(RectTransform oldScreen, RectTransform newScreen, Action? onComplete)
    {
        inputBlocker?.gameObject.SetActive(true);
        Tweens.Cancel(_slide);
        var start = oldScreen.anchoredPosition;
        _slide = Tweens.Value(start.Y, -720f, 1f, y => oldScreen.anchoredPosition = new System.Numerics.Vector2(start.X, y), gameObject)
            .SetEase(Ease.OutExpo).SetUnscaled()
            .OnComplete(() =>
            {
                oldScreen.gameObject.SetActive(false);
                oldScreen.anchoredPosition = new System.Numerics.Vector2(start.X, 0);
                newScreen.gameObject.SetActive(true);
                var x = newScreen.anchoredPosition.X;
                newScreen.anchoredPosition = new System.Numerics.Vector2(x, -720f);
                _slide = Tweens.Value(-720f, 0f, 1f, y => newScreen.anchoredPosition = new System.Numerics.Vector2(x, y), gameObject)
                    .SetEase(Ease.OutExpo).SetUnscaled()
                    .OnComplete(() =>
                    {
                        inputBlocker?.gameObject.SetActive(false);
                        onComplete?.Invoke();
                    });
            });
    }

    /// <summary>Shows a card with a text on a coloured background for a few seconds.</summary>
    public void DisplayNotification(Color color, string text)
    {
        if (notificationObject == null || notificationLists == null) return;
        var card = notificationObject.Instantiate(notificationLists).GetComponent<NotificationObject>();
        if (card == null) return;
        card.list = notificationLists;
        if (card.notificationText != null) card.notificationText.text = Text.Plain(text);
        card.BackgroundColor = color;
    }

    /// <summary>The difficulty or mode choice changed: the high score follows it.</summary>
    public void OnChoiceChanged(int _)
    {
        if (_currentMeta != null) ShowFacts(_currentMeta);
        RefreshPlayState();
        UpdateScoreText();
    }
}
