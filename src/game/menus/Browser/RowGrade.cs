using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>The best grade of a browser row's song (rate 1), at the row's right; empty before its first play.</summary>
public sealed class RowGrade : Component
{
    public Text? gradeText;
    public SongButtonV2? row;
    // The song and the store's version last shown, so a frame with nothing new does no work.
    private Content.SongMetaV2? _shownMeta;
    private int _shownVersion = -1;

    protected override void Update()
    {
        var meta = row?.Meta;
        if (meta == _shownMeta && _shownVersion == ScoreStore.version) return;
        _shownMeta = meta;
        _shownVersion = ScoreStore.version;
        if (gradeText != null) gradeText.text = meta == null ? "" : ScoreStore.BestGradeOf(Song.ScoreSongKey(meta)) ?? "";
    }
}
