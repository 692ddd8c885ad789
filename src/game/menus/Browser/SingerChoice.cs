using Tunelark.Gameplay;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The mode choice's two singer buttons: each press steps through the chart's own singer, the built-in characters
/// for that side and the characters made in the character editor; the choice holds for the rest of the run.
/// </summary>
public sealed class SingerChoice : Component
{
    public const string ChartsOwn = "the chart's";

    public Text? protagonistText, opponentText;
    /// <summary>The names offered (null = the chart's own), rebuilt each time the choice is shown.</summary>
    public readonly List<string?> protagonistOptions = new(), opponentOptions = new();

    protected override void OnEnable() => Rebuild();

    /// <summary>Reads the characters folder again (the editor may have added one).</summary>
    public void Rebuild()
    {
        // Only characters that load are offered (a folder without frames or with a broken record is not).
        var mine = MadeCharacters.List().FindAll(static n => !MadeCharacters.IsBuiltIn(n) && MadeCharacters.Load(n, false, out _) != null);
        Fill(protagonistOptions, PlaySceneCharacters.ProtagonistNames, mine);
        Fill(opponentOptions, PlaySceneCharacters.OpponentNames, mine);
    }

    private static void Fill(List<string?> options, string[] builtIn, List<string> mine)
    {
        options.Clear();
        options.Add(null);
        foreach (var n in builtIn) options.Add(n);
        foreach (var n in mine) if (!options.Contains(n)) options.Add(n);
    }

    public void NextProtagonist() => Song.chosenProtagonist = Next(protagonistOptions, Song.chosenProtagonist);
    public void NextOpponent() => Song.chosenOpponent = Next(opponentOptions, Song.chosenOpponent);

    private static string? Next(List<string?> options, string? current) => options[(options.IndexOf(current) + 1) % options.Count];

    protected override void Update()
    {
        // The labels follow the choice, whoever set it (the command line too); texts are rebuilt only on change.
        Label(protagonistText, "Protagonist: ", Song.chosenProtagonist, ref _shownProtagonist);
        Label(opponentText, "Opponent: ", Song.chosenOpponent, ref _shownOpponent);
    }

    private string? _shownProtagonist = "\0", _shownOpponent = "\0";

    private static void Label(Text? text, string prefix, string? name, ref string? shown)
    {
        if (text == null || name == shown) return;
        shown = name;
        text.richText = false;
        text.text = prefix + (name ?? ChartsOwn);
    }
}
