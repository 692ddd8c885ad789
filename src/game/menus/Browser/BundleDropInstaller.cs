/*
 * Follows one bundle installation at a time from the drop to its outcome. Update takes the first
 * dropped path, Install starts a BundleInstall for it, and the Follow routine looks at that job's
 * state once a frame, switching prompts to match. The prompt buttons only tell the job to install
 * or discard, or hide the window; Follow notices the result and reports it. The job field is set
 * from the start of Install until Follow sees the job done, and that is what makes the component
 * busy.
 */
using System.Collections;
using System.Numerics;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// Installs a zip archive or a bundle folder dropped onto the main menu's window, with the downloader's checks
/// and prompts: unpacking, incompatible, replace an installed bundle; a notice when it is done.
/// </summary>
public sealed class BundleDropInstaller : Component
{
    public GameObject? window, extractingPrompt, incompatiblePrompt, replacePrompt;
    public Text? incompatibleText, replaceText;
    /// <summary>Called after a bundle was installed (a list on screen can refresh).</summary>
    public Action? installed;

    private BundleInstall? _install;

    public bool busy => _install != null;

    protected override void Update()
    {
        var dropped = Input.droppedPaths;
        if (dropped.Count == 0) return;
        // Checks BundleInstall's static flag as well as this component's own job, so a drop is
        // also turned down when the static flag alone is set.
        if (busy || BundleInstall.busy)
        {
            Notice.Show("Another bundle is being installed.");
            return;
        }
        // One bundle per drop: the first path.
        if (dropped.Count > 1) Notice.Show("Drop one bundle at a time; installing the first.");
        Install(dropped[0]);
    }

    public void Install(string path)
    {
        // Install is public and can be reached without Update, so it checks for a running job
        // itself; a second call returns without a message.
        if (busy) return;
        Log.Info("Installing the dropped " + path);
        // Whatever is not an existing folder is treated as an archive, including a path that no
        // longer exists. The player's dropped archive is not to be deleted afterwards.
        _install = Directory.Exists(path) ? BundleInstall.FromFolder(path) : BundleInstall.FromArchive(path, deleteArchiveAfter: false);
        Show(extractingPrompt);
        StartRoutine(Follow(_install));
    }

    /// <summary>
    /// Both answers do nothing once the job is over, because Follow has cleared the field by then.
    /// </summary>
    public void ConfirmReplace() => _install?.Install();
    public void KeepInstalled() => _install?.Discard();
    public void Close() => Show(null);

    /// <summary>
    /// Shows one prompt and hides the others by comparing references. Passing replacePrompt turns
    /// on the window and that prompt and turns off the other two; passing null hides the window
    /// with everything in it.
    /// </summary>
    private void Show(GameObject? prompt)
    {
        window?.SetActive(prompt != null);
        extractingPrompt?.SetActive(prompt == extractingPrompt);
        incompatiblePrompt?.SetActive(prompt == incompatiblePrompt);
        replacePrompt?.SetActive(prompt == replacePrompt);
    }

    private IEnumerator Follow(BundleInstall install)
    {
        while (!install.isDone)
        {
            var state = install.state;
            // Ready needs no answer and goes straight on. When a replacement must be confirmed,
            // the loop just keeps waiting until a button moves the job to another state.
            if (state == BundleInstallState.Ready) install.Install();
            else if (state == BundleInstallState.NeedsReplaceConfirmation && replacePrompt != null && !replacePrompt.activeSelf)
            {
                // Reached only while the prompt is hidden, so the question is written once and not
                // on every frame of waiting.
                if (replaceText != null) replaceText.text = $"A bundle named \"{install.bundleName}\" is already installed.\nReplace it with the new copy?";
                Show(replacePrompt);
            }
            else if (state == BundleInstallState.Installing && extractingPrompt != null && !extractingPrompt.activeSelf) Show(extractingPrompt);
            yield return null;
        }
        // Cleared before the outcome is handled, so code called from installed already finds busy
        // false.
        _install = null;
        switch (install.state)
        {
            case BundleInstallState.Installed:
                Show(null);
                // Without a menu instance even a second-generation bundle gets the plain notice. A
                // missing layout counts as 0 playable songs.
                if (install.secondGeneration && MenuV2.Instance != null)
                    MenuV2.Instance.ShowInstalledBundle(install.targetFolder, install.bundleName, install.layout?.playableSongs ?? 0);
                else Notice.Show(InstalledText(install));
                installed?.Invoke();
                break;
            case BundleInstallState.Discarded:
                Show(null);
                Notice.Show($"Kept the installed bundle \"{install.bundleName}\".");
                break;
            // Any other final state lands here, Incompatible included. The state picks the first
            // sentence, the job's error follows it, and the window stays up until Back is pressed.
            default:
                if (incompatibleText != null)
                    incompatibleText.text = (install.state == BundleInstallState.Incompatible ? "This is not a bundle that can be installed.\n" : "The bundle could not be installed; nothing was changed.\n") + install.error;
                Show(incompatiblePrompt);
                break;
        }
    }

    /// <summary>What the player is told once a bundle is in: how many songs can be played, and where.</summary>
    public static string InstalledText(BundleInstall install) =>
        $"Installed \"{install.bundleName}\": {MenuV2.SongCount(install.layout?.playableSongs ?? 0)} to play, "
        + (install.secondGeneration ? "in the song browser (Play)." : "in the Classic song list.");

    /// <summary>Builds the hidden window on a canvas.</summary>
    public static BundleDropInstaller Build(Transform canvas)
    {
        var root = UIBuild.Fill("BundleDropWindow", canvas);
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.55f);
        // The component sits on its own object next to the window, not on it: hiding the window
        // must not switch off the Update that watches for drops.
        var component = new GameObject("BundleDropInstaller", canvas).AddComponent<BundleDropInstaller>();
        component.window = root.gameObject;
        component.extractingPrompt = ClassicMenuBuilder.Prompt(root, "Extracting", "Installing the bundle...", out _).gameObject;
        var incompatible = ClassicMenuBuilder.Prompt(root, "Incompatible", "", out var incompatibleText);
        UIControls.Button("Back", incompatible, "Back", new Vector2(220, 56), component.Close, new Vector2(0, -110));
        component.incompatiblePrompt = incompatible.gameObject;
        component.incompatibleText = incompatibleText;
        var replace = ClassicMenuBuilder.Prompt(root, "Replace", "", out var replaceText);
        // The two buttons are 220 wide with centres 260 apart, which leaves a gap of 40 between
        // them.
        UIControls.Button("Replace", replace, "Replace", new Vector2(220, 56), component.ConfirmReplace, new Vector2(-130, -110));
        UIControls.Button("Keep", replace, "Keep mine", new Vector2(220, 56), component.KeepInstalled, new Vector2(130, -110));
        component.replacePrompt = replace.gameObject;
        component.replaceText = replaceText;
        component.Show(null);
        return component;
    }
}
