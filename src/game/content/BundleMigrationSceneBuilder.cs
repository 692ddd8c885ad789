/*
 * Builds the conversion screen in code: a camera, a canvas and three equally sized panels, plus
 * the BundleMigration component that runs them. Register ties Build to the scene name, and Build
 * creates the component first so that the buttons can be bound to its methods and the finished
 * controls stored in its fields. From then on the component switches panels and rewrites their
 * texts. It null-checks those fields, so a control left unassigned here raises no error and simply
 * never updates.
 */
using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Content;

/// <summary>Builds the scene "BundleMigration": the confirmation, progress and completion panels over a dark backdrop.</summary>
public static class BundleMigrationSceneBuilder
{
    /// <summary>Size of the panels and of the progress bar, canvas units.</summary>
    public static readonly Vector2 PanelSize = new(820, 420), BarSize = new(640, 34);

    public static void Register() => SceneManager.Register(BundleMigration.SceneName, Build);

    public static void Build(Scene scene)
    {
        LoadingTransition.Build();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.07f, 0.05f, 0.14f, 1);
        var canvas = UIBuild.Canvas("MigrationCanvas");
        var migration = new GameObject("BundleMigration").AddComponent<BundleMigration>();

        // Confirmation.
        var confirm = UIControls.Panel("ConfirmScreen", canvas.transform, PanelSize);
        Title(confirm.transform, "Convert old bundles");
        // Empty here because the component's Start writes the text once it has counted the old
        // bundles.
        var confirmText = Body(confirm.transform, "");
        migration.confirmText = confirmText;
        // Centres 280 apart and widths of 240 leave a gap of 40 between the two buttons.
        var start = UIControls.Button("Convert", confirm.transform, "Convert", new Vector2(240, 60), migration.ConvertBundles, new Vector2(-140, -150));
        UIControls.Button("Back", confirm.transform, "Back", new Vector2(240, 60), migration.ReturnToMenu, new Vector2(140, -150));
        migration.convertButton = start;
        migration.confirmScreen = confirm.gameObject;

        // Progress.
        var process = UIControls.Panel("ProcessScreen", canvas.transform, PanelSize);
        Title(process.transform, "Converting…");
        migration.progressText = Body(process.transform, BundleMigration.MovingText);
        var track = UIBuild.Image("ProgressTrack", process.transform, BarSize, Theme.trackColor, null, new Vector2(0, -120));
        track.raycastTarget = false;
        // Six units smaller than the track both ways, 634 by 28, so the track shows as a rim.
        var fill = UIBuild.Image("ProgressFill", track.transform, BarSize - new Vector2(6, 6), Theme.accent);
        // SetProgress only changes fillAmount, from 0 to 1, so the image must be of the filled
        // type for the bar to grow.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        migration.progressImage = fill;
        migration.processScreen = process.gameObject;

        // Completion.
        var complete = UIControls.Panel("CompleteScreen", canvas.transform, PanelSize);
        Title(complete.transform, "Conversion finished");
        migration.completeText = Body(complete.transform, "");
        // ReturnToMenu does nothing while a conversion runs; Finish clears that flag when it shows
        // this panel.
        var back = UIControls.Button("ReturnToMenu", complete.transform, "Back to the menu", new Vector2(300, 60), migration.ReturnToMenu, new Vector2(0, -150));
        migration.completeScreen = complete.gameObject;
        migration.doneButton = back;

        process.gameObject.SetActive(false);
        complete.gameObject.SetActive(false);
    }

    private static void Title(Transform panel, string text)
    {
        var t = UIBuild.Text("Title", panel, text, 40, new Vector2(760, 60), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 150));
        t.shadow = true;
    }

    private static Text Body(Transform panel, string text)
    {
        var t = UIBuild.Text("Text", panel, text, 24, new Vector2(740, 170), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 20));
        // The completion summary can list many song names on one line, which must break within the
        // 740 width.
        t.wrap = true;
        return t;
    }
}
