using System.Numerics;
using Tunelark.Content;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// On the main menu's play screen: the card "N bundles in the old layout — convert" (shown when data folder +
/// "/Songs" holds any), which opens the migration, and the "Classic song list" entry, which opens the play
/// scene with no song chosen. The count is taken again whenever the card's screen shows.
/// </summary>
public sealed class ClassicLayoutCard : Component
{
    public Button? convertCard;
    public Text? convertCardText;

    public static ClassicLayoutCard? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => RefreshConvertCard();

    public void RefreshConvertCard()
    {
        if (convertCard == null) return;
        int count = ClassicBundleCount();
        convertCard.gameObject.SetActive(count > 0);
        if (convertCardText != null) convertCardText.text = ConvertCardText(count);
    }

    public static string ConvertCardText(int count) => count + (count == 1 ? " bundle" : " bundles") + " in the old layout — convert";

    /// <summary>Bundle folders (with "bundle-meta.json") directly in data folder + "/Songs".</summary>
    public static int ClassicBundleCount()
    {
        string root = LibraryScan.SongsFolder;
        if (!Directory.Exists(root)) return 0;
        int n = 0;
        try
        {
            foreach (var dir in Directory.GetDirectories(root))
                if (File.Exists(Path.Combine(dir, BundleMeta.FileName))) n++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The old song folder cannot be listed: " + e.Message);
        }
        return n;
    }

    public void OpenMigration() => LoadingTransition.LoadScene(BundleMigration.SceneName);

    /// <summary>Opens the play scene with no song chosen, which shows the classic song list.</summary>
    public void OpenClassicSongList()
    {
        Song.weekMode = false;
        Song.currentWeek = null;
        Song.currentSong = null;
        Song.currentSongMeta = null;
        Song.modeOfPlay = 1;
        LoadingTransition.LoadScene(Song.SceneName);
    }

    /// <summary>Builds the card and the entry at the bottom of <paramref name="parent"/>.</summary>
    public static ClassicLayoutCard Build(RectTransform parent)
    {
        var component = parent.gameObject.AddComponent<ClassicLayoutCard>();
        var classic = UIControls.Button("ClassicSongList", parent, "Classic song list", new Vector2(260, 50), component.OpenClassicSongList, null, 22);
        ((RectTransform)classic.transform).Anchor(0.5f, 0).anchoredPosition = new Vector2(0, 96);
        var card = UIControls.Button("ConvertCard", parent, "", new Vector2(560, 56), component.OpenMigration, null, 22);
        ((RectTransform)card.transform).Anchor(0.5f, 0).anchoredPosition = new Vector2(0, 24);
        component.convertCard = card;
        component.convertCardText = card.GetComponentInChildren<Text>(true);
        if (component.convertCardText != null) component.convertCardText.color = Theme.accent;
        card.gameObject.SetActive(false);
        return component;
    }
}
