/*
 * Loads the chosen song's preview into the menu's music source and gives that source back to the
 * menu music when the preview fails or ends. LoadSongAudio polls a clip over several frames; the
 * clip sits in _loadingClip while it loads and in _preview once it is accepted, so CancelPreview
 * frees the first and UnloadPreview the second. Leaving the play screen calls both and then
 * RestoreMenuMusic.
 */
using System.Collections;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

public sealed partial class MenuV2
{
    private void SetMusicVolume(float v)
    {
        if (musicSource != null) musicSource.volume = v;
    }

    /// <summary>Loads a preview over several frames; the result is dropped when the player has chosen another song meanwhile.</summary>
    public IEnumerator LoadSongAudio(string path) => LoadSongAudio(path, _selection);

    private IEnumerator LoadSongAudio(string path, int selection)
    {
        var clip = AudioClip.LoadAsync(path);
        canChangeSongs = false;
        _loadingClip = clip;
        while (clip.loadState == AudioLoadState.Loading) yield return new WaitForSecondsRealtime(0.1f);
        _loadingClip = null;
        _loading = null;
        canChangeSongs = true;
        // A newer selection owns the panel now, and no field refers to this clip any more, so it
        // is unloaded here.
        if (selection != _selection)
        {
            clip.Unload();
            yield break;
        }
        if (clip.loadState == AudioLoadState.Failed)
        {
            Log.Error(clip.error ?? ("The preview " + path + " could not be loaded."));
            clip.Unload();
            ShowPreviewFailure(clip.error ?? "the file could not be read");
            yield break;
        }
        _preview = clip;
        previewFailed = false;
        if (musicSource != null)
        {
            musicSource.Stop();
            musicSource.clip = clip;
            musicSource.loop = true;
            musicSource.Play();
            // PreviewStart stays at least a second before the end: a 120 s clip without charted
            // notes starts at 0.3 × 120 = 36 s.
            if (_currentMeta != null) musicSource.time = PreviewStart(_currentMeta, clip.length);
            Tweens.Cancel(_fade);
            _fade = Tweens.Value(musicSource.volume, OptionsV2.instVolume, 1f, SetMusicVolume, gameObject);
        }
        ShowInfoState(songInfoScreen);
        RefreshPlayState();
        UpdateScoreText();
    }

    /// <summary>The song cannot be previewed (nor played): the panel says why, and the menu music comes back.</summary>
    private void ShowPreviewFailure(string reason)
    {
        previewFailed = true;
        if (previewStatusText != null)
        {
            previewStatusText.gameObject.SetActive(true);
            previewStatusText.text = PreviewUnavailable + ": " + Text.Plain(reason);
        }
        if (playButton != null) playButton.interactable = false;
        RestoreMenuMusic();
        ShowInfoState(songInfoScreen);
        UpdateScoreText();
    }

    private void CancelPreview()
    {
        Tweens.Cancel(_fade);
        // The routine stops before its clip is unloaded, so it cannot resume and use that clip.
        if (_loading != null) StopRoutine(_loading);
        _loading = null;
        _loadingClip?.Unload();
        _loadingClip = null;
        canChangeSongs = true;
    }

    private void UnloadPreview()
    {
        if (_preview == null) return;
        // Stops the source only while it still holds this clip, so other music put there keeps
        // playing.
        if (musicSource != null && musicSource.clip == _preview) musicSource.Stop();
        _preview.Unload();
        _preview = null;
    }

    private void RestoreMenuMusic()
    {
        if (musicSource == null) return;
        Tweens.Cancel(_fade);
        // Menu music already playing is not restarted; only its volume is set again.
        if (musicSource.clip != menuClip || !musicSource.isPlaying)
        {
            musicSource.Stop();
            musicSource.clip = menuClip;
            musicSource.loop = true;
            musicSource.Play();
        }
        musicSource.volume = OptionsV2.menuVolume;
    }
}
