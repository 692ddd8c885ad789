using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Story.Stages;

namespace Tunelark.Menus;

/// <summary>
/// The Stage button of the mode choice and the info panel: each press steps from the song's own stage through the
/// stages made in the stage editor; the choice holds for the rest of the run.
/// </summary>
public sealed class StageChoice : Component
{
    public const string SongsOwn = "the song's";
    public const string Prefix = "Stage: ";

    public Text? stageText;
    /// <summary>The stages offered (null = the song's own), rebuilt each time the choice is shown.</summary>
    public readonly List<string?> options = new();
    private string? _shown = "\0";

    protected override void OnEnable() => Rebuild();

    /// <summary>Reads the stages folder again (the editor may have saved one).</summary>
    public void Rebuild()
    {
        options.Clear();
        options.Add(null);
        foreach (var name in MadeStage.List()) options.Add(name);
        // A choice whose stage has gone falls back to the song's own.
        if (Song.chosenStage != null && !options.Contains(Song.chosenStage)) Song.chosenStage = null;
    }

    public void Next() => Song.chosenStage = options[(options.IndexOf(Song.chosenStage) + 1) % options.Count];

    protected override void Update()
    {
        // The label follows the choice, whoever set it (the command line too); rebuilt only on change.
        if (stageText == null || Song.chosenStage == _shown) return;
        _shown = Song.chosenStage;
        stageText.wrap = false;
        // A long stage name is cut with an ellipsis inside the button.
        TextFit.Plain(stageText, Song.chosenStage ?? SongsOwn, Prefix);
    }

    /// <summary>Adds the choice as a button under <paramref name="parent"/>; the caller places it.</summary>
    public static Button Add(Transform parent, Vector2 size, float fontSize = 18)
    {
        var button = UIControls.Button("Stage", parent, "", size, null, null, fontSize);
        var choice = button.gameObject.AddComponent<StageChoice>();
        button.onClick.AddListener(choice.Next);
        choice.stageText = button.GetComponentInChildren<Text>();
        return button;
    }
}
