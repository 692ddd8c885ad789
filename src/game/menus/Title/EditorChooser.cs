/*
 * Offers the character, stage and, where registered, chart editors in a panel over the title,
 * which ignores input meanwhile. Show builds the panel only when both the character and stage
 * scenes are registered; otherwise it shows a notice or loads the one it found. The buttons then
 * lead through Close to a scene load or to ChartSongChooser. The static open keeps a second panel
 * from appearing, and _blockedTitle records the title to unblock on leaving.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>The title's choice between the character editor and the stage editor.</summary>
public sealed class EditorChooser : Component
{
    public const string CharacterEditorScene = "CharacterCreator";
    public const string StageEditorScene = "SceneEditor";
    public const string ChartEditorScene = "ChartEditor";

    public static EditorChooser? open { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => open = null;

    /// <summary>Shows the choice (once); with only one editor in this build it opens that one.</summary>
    public static void Show()
    {
        if (open != null && !open.isDestroyed) return;
        bool characters = SceneManager.IsRegistered(CharacterEditorScene), stages = SceneManager.IsRegistered(StageEditorScene);
        if (!characters && !stages) { Notice.Show("The editors are coming soon."); return; }
        // Exactly one of the two is registered here, so it loads with no panel; the chart editor
        // plays no part in this choice.
        if (characters != stages) { LoadingTransition.LoadScene(characters ? CharacterEditorScene : StageEditorScene); return; }
        var canvas = UIBuild.Canvas("Editor Choice", sortingOrder: 800);
        var dim = UIBuild.Fill("Dim", canvas.transform).gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.5f);
        bool charts = SceneManager.IsRegistered(ChartEditorScene);
        // Makes room for a third button: the panel grows by 74 to 404, and the buttons sit at 77,
        // 3 and -71, still 74 apart, with Cancel at -149.
        float lift = charts ? 37 : 0;
        var panel = UIControls.Panel("Panel", canvas.transform, new Vector2(460, 330 + lift * 2));
        UIBuild.Text("Title", panel.transform, "Editors", 34, new Vector2(420, 50), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 118 + lift));
        var chooser = canvas.gameObject.AddComponent<EditorChooser>();
        open = chooser;
        var first = UIControls.Button("Character Editor", panel.transform, "Character Editor", new Vector2(360, 60), () => chooser.Go(CharacterEditorScene), new Vector2(0, 40 + lift), 26);
        UIControls.Button("Stage Editor", panel.transform, "Stage Editor", new Vector2(360, 60), () => chooser.Go(StageEditorScene), new Vector2(0, -34 + lift), 26);
        if (charts) UIControls.Button("Chart Editor", panel.transform, "Chart Editor", new Vector2(360, 60), chooser.ChooseSong, new Vector2(0, -108 + lift), 26);
        UIControls.Button("Cancel", panel.transform, "Cancel", new Vector2(200, 48), chooser.Close, new Vector2(0, -112 - lift), 22);
        // Keys work the choice at once, and the title row behind it stays where it is until it closes.
        first.Select();
        // The first button now has the focus, so the Enter press that opened the choice must not
        // press it too.
        Input.UseKeyDown(KeyCode.Return);
        Input.UseKeyDown(KeyCode.KeypadEnter);
        var title = FindFirstObjectByType<TitleScreen>();
        if (title != null && !title.inputBlocked)
        {
            // Taken only when the title was not blocked already, so closing never lifts a block
            // that something else set.
            title.inputBlocked = true;
            chooser._blockedTitle = title;
        }
    }

    private TitleScreen? _blockedTitle;

    /// <summary>The chart editor edits a song: its chooser takes over from this one.</summary>
    private void ChooseSong()
    {
        var title = _blockedTitle;
        // Cleared before Close so that Release leaves the title blocked; ChartSongChooser then
        // holds the block and lifts it.
        _blockedTitle = null;
        Close();
        ChartSongChooser.Show(title);
    }

    private void Go(string scene)
    {
        Close();
        LoadingTransition.LoadScene(scene);
    }

    public void Close()
    {
        if (open == this) open = null;
        Release();
        EventSystem.current?.SetSelected(null);
        Destroy(gameObject);
    }

    private void Release()
    {
        if (_blockedTitle != null && !_blockedTitle.isDestroyed) _blockedTitle.inputBlocked = false;
        _blockedTitle = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    protected override void OnDestroy()
    {
        // Covers destruction without Close; after Close both steps find nothing left to do, and a
        // newer chooser in open is kept.
        if (open == this) open = null;
        Release();
    }
}
