/*
 * Loads the editors' scenes in a GameHarness, steps frames so the UI is built and laid out, then
 * measures the live components: label widths against button widths, canvas rectangles against one
 * another, and text colours against what lies beneath them. AssertLabelsFit sweeps the buttons
 * that exist at the moment of the call, so a test must load its scene and step before calling it,
 * and call it again once more has been shown. The colour test blends a badge over the button
 * colour with Mix and passes the result to Contrast, which compares two Luminance values.
 */
using System.Numerics;
using Tunelark.Editors;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Tests.Harness;

namespace Tunelark.Tests.Editors;

/// <summary>What a player sees of the editors' screens: labels inside their buttons, nothing hidden under a panel.</summary>
public class EditorLayoutTests
{
    /// <summary>Room a label leaves on each side of its button, for the button's rounded border.</summary>
    private const float Border = 10;

    /// <summary>
    /// Inactive buttons and texts are included, so panels that are still closed are checked too.
    /// With no buttons present the loop passes without checking anything.
    /// </summary>
    private static void AssertLabelsFit()
    {
        foreach (var b in Component.FindObjectsByType<Button>(includeInactive: true))
        {
            var width = ((RectTransform)b.transform).size.X;
            foreach (var t in b.gameObject.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (t.text.Length == 0) continue;
                // Compares the width the text asks for, not the width of its own rectangle, so a
                // label squeezed into a small rectangle still fails. With Border at 10, a 120 px
                // button leaves 100 px for its label.
                Assert.True(t.preferredWidth <= width - 2 * Border, $"'{t.plainText}' ({t.preferredWidth:0} px) does not fit its button '{b.gameObject.name}' ({width:0} px)");
            }
        }
    }

    [Fact]
    public void Stage_editor_labels_fit_their_buttons_and_the_help_lines_stay_clear_of_the_side_window()
    {
        using var h = new GameHarness();
        h.LoadScene(SceneEditor.SceneName);
        h.Step(3);
        var editor = SceneEditor.instance!;
        // The long-named row is added before the sweep so that its buttons are measured along with
        // the fixed ones.
        SceneEditorBuilder.ObjectButton(editor.objectsListRect!, "a picture with a rather long file name.png");
        h.Step();
        AssertLabelsFit();

        // "Text" alone is too common a name to find the label by, so the parent's name is matched
        // as well.
        var name = Component.FindObjectsByType<Text>(includeInactive: true).First(t => t.gameObject.name == "Text" && t.transform.parent!.gameObject.name == "Object Name");
        Assert.EndsWith("…", name.text); // a long name is shortened rather than run under Edit and Delete
        Assert.True(name.preferredWidth <= name.rectTransform.size.X);

        var props = ObjectProperties.instance!;
        props.objPropertiesRect!.anchoredPosition = new Vector2(ObjectProperties.InX, 0); // the window slid in
        h.Step();
        var window = props.objPropertiesRect.canvasRect;
        var help = Component.FindObjectsByType<Text>().First(t => t.gameObject.name == "Help");
        var helpRect = help.rectTransform.canvasRect;
        // canvasRect puts both rectangles in the same space, so they can be compared although they
        // sit under different parents.
        Assert.True(helpRect.xMax <= window.xMin, $"the help {helpRect} runs under the side window {window}");
        Assert.True(help.preferredWidth <= helpRect.width && help.preferredHeight <= helpRect.height, $"the help lines overflow their place ({help.preferredWidth} x {help.preferredHeight} in {helpRect})");
    }

    [Fact]
    public void Character_editor_labels_fit_their_buttons()
    {
        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Hero", ("Idle", 1), ("Sing Left", 1));
        h.LoadScene(CharacterEditorManager.SceneName);
        h.Step(2);
        AssertLabelsFit();
        CharacterEditorManager.instance!.LoadCharacter("Hero");
        h.Step();
        // Swept a second time because loading a character changes what the editor shows.
        AssertLabelsFit();
    }

    /// <summary>
    /// Relative luminance as WCAG defines it, from sRGB channels of 0 to 1: black gives 0, white
    /// gives 1. Alpha is ignored, so a translucent colour has to go through Mix first.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    /// <summary>
    /// WCAG contrast ratio, the same whichever colour comes first. Equal colours give 1; black and
    /// white give 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_status_labels_of_the_character_list_are_drawn_in_the_games_colours_on_a_badge()
    {
        using var h = new GameHarness();
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Fresh", ("Idle", 1));
        CharacterEditorTests.MakeCharacter(h.dataFolder, "Broken", ("Idle", 1));
        // Invalid JSON makes Broken the error case, while Fresh is left without a record and
        // becomes the missing case.
        File.WriteAllText(h.DataPath("Characters/Broken/char-meta.json"), "{oops");
        h.LoadScene(CharacterEditorManager.SceneName);
        h.Step(2);
        var labels = Component.FindObjectsByType<Text>().Where(t => t.gameObject.name == "Meta Label").ToList();
        // Sorted before comparing, so the order in which the labels are found does not matter.
        Assert.Equal(new[] { "(Meta Error)", "(Meta Missing)" }, labels.Select(l => l.text).OrderBy(t => t, StringComparer.Ordinal));
        // The list keeps the labels as the record's status words with their markup; the screen shows the theme's colours.
        Assert.Contains(CharacterEditorManager.MetaErrorLabel, CharacterEditorManager.instance!.listedLabels);
        foreach (var label in labels)
        {
            Assert.False(label.richText);
            Assert.Equal(label.text == "(Meta Error)" ? Theme.warning : Theme.accent, label.color);
            var badge = label.transform.parent!.Find("Meta Badge")?.gameObject.GetComponent<Image>();
            Assert.NotNull(badge);
            Assert.True(badge.rectTransform.canvasRect.width >= label.preferredWidth, "the badge is narrower than its label");
            Assert.True(badge.transform.GetSiblingIndex() < label.transform.GetSiblingIndex(), "the badge is drawn over its label");
            // The badge may let the button show through, so the contrast is taken against the
            // blended colour; 4.5 is the WCAG AA minimum for normal text.
            var under = Mix(Theme.buttonColor, badge.color);
            Assert.True(Contrast(label.color, under) >= 4.5, $"{label.text} is hard to read on its badge");
        }
    }

    /// <summary>
    /// Lays a colour over an opaque one: alpha 0 leaves the lower colour, alpha 1 gives the upper.
    /// A channel of 0.2 under 0.8 at alpha 0.5 becomes 0.5.
    /// </summary>
    private static Color Mix(Color below, Color over) => new(
        below.r + (over.r - below.r) * over.a, below.g + (over.g - below.g) * over.a, below.b + (over.b - below.b) * over.a, 1);
}
