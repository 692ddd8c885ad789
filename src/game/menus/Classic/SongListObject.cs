using System.Collections;
using Ixoverse;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

/// <summary>
/// A song row of the older song list. Its click previews the song: the play controller's first music source fades
/// out, the song's "Inst.ogg" loads and plays, fading in to the player's instrumental volume. One preview is
/// prepared at a time (<see cref="noChanging"/>); hiding a row whose preview is being prepared abandons it.
/// </summary>
public sealed class SongListObject : Component
{
    /// <summary>Seconds of each preview fade.</summary>
    public const float FadeSeconds = 2f;
    /// <summary>Seconds between checks of a loading clip.</summary>
    public const float LoadPollSeconds = 0.1f;

    public static bool noChanging;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        noChanging = false;
        _nextLeanId = 0;
    }

    public string songName = "", songAuthorName = "", songCharterName = "", songDifficulty = "", songDescription = "";
    public Color songDifficultyColor = Color.white;
    public Sprite? songIconSprite;
    public Text? songNameText, songComposerText, songDifficultyText;
    public Image? songIcon;
    public string instDir = "";
    public string directory = "";
    public Menu? menu;

    public bool _wasSelectedSong;
    public int _leanID;
    private Tween? _fade;
    private Routine? _loading;
    private static int _nextLeanId;

    // Texts from the song's files are drawn plain (no markup), cut to fit their boxes.
    public string SongName { get => songName; set { songName = value; if (songNameText != null) TextFit.Plain(songNameText, value); } }
    public string Author { get => songAuthorName; set { songAuthorName = value; if (songComposerText != null) TextFit.Plain(songComposerText, value); } }
    public string Difficulty { get => songDifficulty; set { songDifficulty = value; if (songDifficultyText != null) TextFit.Plain(songDifficultyText, value); } }
    public Color DifficultyColor { get => songDifficultyColor; set { songDifficultyColor = value; if (songDifficultyText != null) songDifficultyText.color = value; } }
    public Sprite? Icon { get => songIconSprite; set { songIconSprite = value; if (songIcon != null) songIcon.sprite = value; } }
    public string Charter { get => songCharterName; set => songCharterName = value; }
    public string Description { get => songDescription; set => songDescription = value; }
    public string InsturmentalPath { get => instDir; set => instDir = value; }

    private static AudioSource? Source => Song.instance?.FirstMusicSource;
    private static float PlayerVolume => OptionsV2.instVolume;

    /// <summary>The row's click.</summary>
    public void PreviewSong()
    {
        if (noChanging) return;
        noChanging = true;
        menu?.songDetails?.SetActive(false);
        menu?.chooseSongMsg?.SetActive(false);
        menu?.SetLoadingText(Menu.LoadingText);
        menu?.loadingMsg?.SetActive(true);

        var source = Source;
        float from = source?.volume ?? 0;
        _leanID = ++_nextLeanId;
        _wasSelectedSong = true;
        Tweens.Cancel(_fade);
        _fade = Tweens.Value(from, 0, FadeSeconds, v => { if (source != null) source.volume = v; }, gameObject).SetUnscaled()
            .OnComplete(() =>
            {
                source?.Stop();
                _loading = StartRoutine(LoadAudio());
                float now = source?.volume ?? 0;
                _fade = Tweens.Value(now, PlayerVolume, FadeSeconds, v => { if (source != null) source.volume = v; }, gameObject).SetUnscaled();
            });

        menu?.FillPreview(this);
        menu?.SetPlayable(true);
        if (Song.instance != null) Song.instance.selectedSong = this;
    }

    private IEnumerator LoadAudio()
    {
        var clip = AudioClip.LoadAsync(instDir);
        while (!clip.isDone) yield return new WaitForSecondsRealtime(LoadPollSeconds);
        if (clip.loadState == AudioLoadState.Failed)
        {
            string why = clip.error ?? "unknown error";
            Log.Error($"The preview of {songName} cannot be played: {why}");
            menu?.SetLoadingText($"The song's audio cannot be played:\n{why}");
            noChanging = false;
            _wasSelectedSong = false;
            yield break;
        }
        var source = Source;
        if (source != null)
        {
            source.clip = clip;
            source.loop = true;
            source.Play();
        }
        // The menu's own music rests while a song previews.
        if (menu?.audioSource is { isPlaying: true } theme) theme.Pause();
        menu?.songDetails?.SetActive(true);
        menu?.loadingMsg?.SetActive(false);
        noChanging = false;
        _wasSelectedSong = false;
        menu?.SetPlayable(true);
        _loading = null;
    }

    /// <summary>Stops this row's fade and loading without touching the volume (a play is starting).</summary>
    public void CancelPreview()
    {
        Tweens.Cancel(_fade);
        _fade = null;
        if (_loading != null) { StopRoutine(_loading); _loading = null; }
        _wasSelectedSong = false;
    }

    protected override void OnDisable()
    {
        if (!(_wasSelectedSong && noChanging)) return;
        Tweens.Cancel(_fade);
        _fade = null;
        if (_loading != null) { StopRoutine(_loading); _loading = null; }
        _wasSelectedSong = false;
        noChanging = false;
        var source = Source;
        if (source != null)
        {
            float from = source.volume;
            // The fade belongs to the menu, not this row, which is hidden and may be destroyed.
            Tweens.Value(from, PlayerVolume, FadeSeconds, v => source.volume = v, source.gameObject).SetUnscaled();
        }
        menu?.chooseSongMsg?.SetActive(true);
        menu?.loadingMsg?.SetActive(false);
    }

    /// <summary>The row as a song the play controller can play: its "Chart.json", "Inst.ogg" and "Voices.ogg".</summary>
    public WeekSong? ToWeekSong()
    {
        string chartPath = directory + "/" + LibraryScan.ClassicChartFile;
        string text;
        try { text = File.ReadAllText(chartPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The chart {chartPath} cannot be read: {e.Message}");
            return null;
        }
        try { _ = new IxoSong(text, IxoSong.DataReadType.AsRawJson); }
        catch (Exception e)
        {
            Log.Error($"The chart {chartPath} cannot be read: {e.Message}");
            return null;
        }
        return new WeekSong
        {
            songName = songName,
            sceneName = "",
            chart = text,
            folder = directory,
            instrumentalsFile = LibraryScan.InstFile,
            vocalsFile = LibraryScan.VoicesFile,
            coverFile = File.Exists(directory + "/" + LibraryCovers.CoverFile) ? LibraryCovers.CoverFile : null,
            credits = songAuthorName,
        };
    }
}
