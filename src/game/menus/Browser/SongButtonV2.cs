using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>One song row of the song browser: cover, name and composer; a click selects the song.</summary>
public sealed class SongButtonV2 : Component, IMoveHandler
{
    public Text? songNameText, composerNameText;
    /// <summary>The favourite's star, and the song's length and BPM once known.</summary>
    public Text? starText, factsText;
    public Image? coverArtImage;
    public Button? button;
    public SongMetaV2? _meta;
    public BundleButtonV2? bundleRow;
    public SongBrowser? browser;
    private bool _coverShown;

    public SongMetaV2? Meta
    {
        get => _meta;
        set
        {
            _meta = value;
            _coverShown = false;
            if (songNameText != null) TextFit.Plain(songNameText, value?.displayName);
            if (composerNameText != null) TextFit.Plain(composerNameText, Composer(value));
            RefreshDetails();
            if (isActiveAndEnabled) ShowCover();
        }
    }

    public Sprite? CoverArtSprite
    {
        get => coverArtImage?.sprite;
        set { if (coverArtImage != null) coverArtImage.sprite = value; _coverShown = true; }
    }

    /// <summary>The cover is decoded when the row is first shown, so a long list costs nothing for rows never seen.</summary>
    protected override void OnEnable() => ShowCover();

    private bool _factsShown;

    /// <summary>The star and the facts line, set again when a favourite changed or the facts came in (not per frame).</summary>
    public void RefreshDetails()
    {
        if (_meta == null) return;
        if (starText != null) starText.text = PlayerLibrary.IsFavourite(_meta) ? "★" : "";
        if (factsText == null || _factsShown || _meta.facts is not { } f) return;
        _factsShown = true;
        factsText.text = SongFactsText.Row(f);
    }

    private void ShowCover()
    {
        if (_coverShown || _meta == null) return;
        CoverArtSprite = _meta.songCover;
    }

    /// <summary>The composer credit, else the first credit's name.</summary>
    public static string Composer(SongMetaV2? meta)
    {
        var credits = meta?.songCredits;
        if (credits == null || credits.Count == 0) return "";
        return credits.TryGetValue("Composer", out var composer) ? composer : credits.GetAt(0).Value;
    }

    public bool OnMove(System.Numerics.Vector2 direction) => browser != null && browser.MoveFocus(gameObject, direction);
}
