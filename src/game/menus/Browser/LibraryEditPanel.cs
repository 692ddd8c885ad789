/*
 * Runs one modal window with three views: an item with its name field, the question before
 * trashing it, and the Trash list. EditBundle, EditSong and ShowTrash open a view and set the
 * target, so at most one of _bundle and _song is non-null, and neither in the Trash view.
 * LibraryTrash does the work on disk and returns null or an error text: an error is shown and the
 * window stays open, while success closes it and hands the menu a message and, if there is one, a
 * path. Build creates the window hidden, on the same object as the component.
 */
using System.Numerics;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// Renaming and deleting the player's own bundles and songs, and the Trash they go to. A modal panel: for a
/// bundle or a song, a name field (Enter renames) and "Move to Trash…", which asks once more; the Trash view lists
/// deleted folders, newest first, each with "Restore". Escape goes back. The built-in bundle and mod bundles are
/// read-only and offer none of it.
/// </summary>
public sealed class LibraryEditPanel : Component
{
    public MenuV2? menu;
    public GameObject? window;
    public Text? titleText, messageText;
    public InputField? nameField;
    public Button? renameButton, trashButton, confirmButton, keepButton, closeButton;
    public RectTransform? trashList;
    /// <summary>The Trash's scrolling list, shown only in the Trash view.</summary>
    public GameObject? trashView;
    public Template? trashRowTemplate;

    /// <summary>
    /// The target outlives Close, which does not clear it; Rename relies on that.
    /// </summary>
    private LibraryBundle? _bundle;
    private SongMetaV2? _song;
    /// <summary>
    /// True while the question is showing, where Escape goes back to the item instead of closing.
    /// Opening a view resets it; Close does not.
    /// </summary>
    private bool _confirming;
    /// <summary>
    /// Kept so that the rows can be removed when a view is opened again or the window closes.
    /// </summary>
    private readonly List<GameObject> _trashRows = new();

    public bool isOpen => window != null && window.activeSelf;
    /// <summary>The Trash's entries as last listed.</summary>
    public List<LibraryTrash.Entry> trashEntries { get; private set; } = new();

    public void EditBundle(LibraryBundle bundle)
    {
        // Returns before anything is changed, so a call for a read-only bundle leaves an open
        // panel as it was.
        if (!LibraryTrash.IsEditable(bundle)) return;
        _bundle = bundle;
        _song = null;
        ShowItem("Bundle", bundle.meta.bundleName ?? bundle.folderName);
    }

    public void EditSong(SongMetaV2 song)
    {
        if (!LibraryTrash.IsEditable(song)) return;
        _song = song;
        _bundle = null;
        ShowItem("Song", song.displayName);
    }

    private void ShowItem(string kind, string name)
    {
        Open();
        // Also the way back from the question, so the flag has to be cleared here or the next
        // Escape would reopen the item instead of closing.
        _confirming = false;
        SetTitle(kind + ": " + name);
        SetMessage("A new name is only shown: the folder, and so its high scores, stay.");
        nameField?.gameObject.SetActive(true);
        // Fills in the current name without raising the field's change event, as the player has
        // not typed anything.
        nameField?.SetTextWithoutNotify(name);
        Show(renameButton, true);
        Show(trashButton, true);
        Show(confirmButton, false);
        Show(keepButton, false);
        ClearTrashRows();
        trashView?.SetActive(false);
        nameField?.Select();
    }

    /// <summary>The Trash: every deleted folder with a Restore button.</summary>
    public void ShowTrash()
    {
        Open();
        _bundle = null;
        _song = null;
        _confirming = false;
        // Read again on each opening, so the rows match what the Trash holds now.
        trashEntries = LibraryTrash.List();
        SetTitle("Trash");
        SetMessage(trashEntries.Count == 0 ? "The Trash is empty." : "Deleted bundles and songs, newest first. Restore puts one back where it was.");
        nameField?.gameObject.SetActive(false);
        Show(renameButton, false);
        Show(trashButton, false);
        Show(confirmButton, false);
        Show(keepButton, false);
        ClearTrashRows();
        trashView?.SetActive(true);
        foreach (var entry in trashEntries)
        {
            if (trashRowTemplate == null || trashList == null) break;
            var row = trashRowTemplate.Instantiate(trashList);
            var label = row.transform.Find("Name")?.gameObject.GetComponent<Text>();
            // The brackets hold the name of the folder the item was deleted from: for an original
            // path ending in "Neon/Track1" the directory part ends in "Neon", and the label ends
            // with "(Neon)".
            if (label != null) TextFit.Plain(label, entry.name + "  (" + Path.GetFileName(Path.GetDirectoryName(entry.originalPath)) + ")");
            var e = entry;
            row.GetComponentInChildren<Button>()?.onClick.AddListener(() => Restore(e));
            _trashRows.Add(row);
        }
        // Lays the rows out right away, before the focus goes to the first Restore button, or to
        // Close when there are no rows.
        if (trashList != null) LayoutRebuilder.ForceRebuildLayoutImmediate(trashList);
        (_trashRows.Count > 0 ? _trashRows[0].GetComponentInChildren<Button>() : closeButton)?.Select();
    }

    public void Rename()
    {
        string name = nameField?.text ?? "";
        // LibraryTrash gets the name as typed; only the message below trims it.
        string? error = _bundle != null ? LibraryTrash.RenameBundle(_bundle, name) : _song != null ? LibraryTrash.RenameSong(_song, name) : null;
        if (error != null) { SetMessage("It could not be renamed: " + error); return; }
        Close();
        // The path of the renamed item is still known here because Close keeps the target.
        menu?.AfterLibraryEdit($"Renamed to \"{name.Trim()}\".", _song?.songPath ?? _bundle?.directory);
    }

    /// <summary>"Move to Trash…": asks once more.</summary>
    public void AskToTrash()
    {
        _confirming = true;
        string what = _bundle != null ? $"the bundle \"{_bundle.meta.bundleName ?? _bundle.folderName}\" with all its songs" : $"the song \"{_song?.displayName}\"";
        SetMessage($"Move {what} to the Trash? Its folder goes to \"{LibraryTrash.FolderName}\" in the data folder, from where it can be restored.");
        nameField?.gameObject.SetActive(false);
        Show(renameButton, false);
        Show(trashButton, false);
        Show(confirmButton, true);
        Show(keepButton, true);
        // Keep gets the focus, so pressing Enter again by reflex does not trash anything.
        keepButton?.Select();
    }

    public void ConfirmTrash()
    {
        string? folder = _bundle?.directory ?? _song?.songPath;
        string name = _bundle?.meta.bundleName ?? _song?.displayName ?? "";
        if (folder == null) return;
        // Must stay ahead of the move, while the folder is still at this path. If the move then
        // fails, the release has already happened.
        menu?.ReleaseSong(folder);
        string? error = LibraryTrash.MoveToTrash(folder, name, WallClock.UtcNow);
        // The question stays on screen after a failure, so the player can try again or keep the
        // item.
        if (error != null) { SetMessage("It could not be moved to the Trash: " + error); return; }
        Close();
        // No path is passed, since the folder has left its place; Restore passes the original path
        // because the folder is back there.
        menu?.AfterLibraryEdit($"Moved \"{name}\" to the Trash.", null);
    }

    private void Restore(LibraryTrash.Entry entry)
    {
        string? error = LibraryTrash.Restore(entry);
        if (error != null) { SetMessage("It could not be restored: " + error); return; }
        Close();
        menu?.AfterLibraryEdit($"Restored \"{entry.name}\".", entry.originalPath);
    }

    public void Close()
    {
        if (window == null) return;
        window.SetActive(false);
        ClearTrashRows();
        // Gives up the modal role only if this window still holds it, so another window that has
        // taken it over keeps it.
        if (EventSystem.current?.modal == window) EventSystem.current.modal = null;
        menu?.browser?.FocusLastRow();
    }

    protected override void Update()
    {
        if (!isOpen || !Input.GetKeyDown(KeyCode.Escape)) return;
        // While a text field is being edited, Escape is left to that field and the panel stays
        // open.
        if (EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true }) return;
        Input.UseKeyDown(KeyCode.Escape);
        // Opening the same item again restores its name field and buttons and clears the flag, so
        // a second Escape closes the window.
        if (_confirming) { if (_song != null) EditSong(_song); else if (_bundle != null) EditBundle(_bundle); }
        else Close();
    }

    protected override void OnDestroy()
    {
        // Covers being destroyed while open, when Close has not run and the event system would go
        // on pointing at a window that is gone.
        if (EventSystem.current?.modal == window) EventSystem.current!.modal = null;
    }

    private void Open()
    {
        window?.SetActive(true);
        // Set on each opening and undone in Close; without that second half, input would stay tied
        // to a hidden window.
        if (EventSystem.current != null) EventSystem.current.modal = window;
    }

    private void ClearTrashRows()
    {
        // Hidden first, so a row is out of sight and out of the list at once, whenever its
        // destruction takes effect.
        foreach (var r in _trashRows) { r.SetActive(false); Destroy(r); }
        _trashRows.Clear();
    }

    private void SetTitle(string text) { if (titleText != null) TextFit.Plain(titleText, text); }
    /// <summary>
    /// Messages contain names of bundles and songs, so the whole text goes through Text.Plain.
    /// </summary>
    private void SetMessage(string text) { if (messageText != null) messageText.text = Text.Plain(text); }
    private static void Show(Button? b, bool on) => b?.gameObject.SetActive(on);

    public static LibraryEditPanel Build(RectTransform play, MenuV2 menu)
    {
        var root = UIBuild.Fill("LibraryEdit", play);
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.7f);
        // The component shares the window's object, so it is inactive while closed and has to be
        // opened by a call from outside.
        var panel = root.gameObject.AddComponent<LibraryEditPanel>();
        panel.menu = menu;
        panel.window = root.gameObject;
        var box = UIControls.Panel("Box", root, new Vector2(860, 560));
        box.raycastTarget = true;
        panel.titleText = UIBuild.Text("Title", box.transform, "", 30, new Vector2(800, 50), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 230));
        var message = UIBuild.Text("Message", box.transform, "", 22, new Vector2(800, 80), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 160));
        message.wrap = true;
        panel.messageText = message;
        var field = UIControls.InputField("Name", box.transform, new Vector2(600, 54), "A new name", InputContentType.Standard, new Vector2(0, 80));
        field.onSubmit.AddListener(_ => panel.Rename());
        panel.nameField = field;
        panel.renameButton = UIControls.Button("Rename", box.transform, "Rename", new Vector2(220, 56), panel.Rename, new Vector2(-130, 0));
        panel.trashButton = UIControls.Button("MoveToTrash", box.transform, "Move to Trash…", new Vector2(260, 56), panel.AskToTrash, new Vector2(130, 0));
        // Shares the box with controls of the other views: this button covers heights 32 to 88 and
        // the name field 53 to 107, so the two must not be shown together. The same goes for the
        // Trash list, which spans -210 to 90.
        panel.confirmButton = UIControls.Button("ConfirmTrash", box.transform, "Move to Trash", new Vector2(260, 56), panel.ConfirmTrash, new Vector2(-150, 60));
        panel.keepButton = UIControls.Button("Keep", box.transform, "Keep it", new Vector2(220, 56), () => { if (panel._song != null) panel.EditSong(panel._song); else if (panel._bundle != null) panel.EditBundle(panel._bundle); }, new Vector2(150, 60));
        var list = UIControls.ScrollView("TrashList", box.transform, new Vector2(800, 300), 4, new Vector2(0, -60));
        panel.trashList = list.content;
        panel.trashView = list.gameObject;
        panel.closeButton = UIControls.Button("Close", box.transform, "Close", new Vector2(200, 54), panel.Close, new Vector2(0, -240));
        // ShowTrash finds the label by the child name "Name" and takes the first button it finds
        // in the row, so keep that name and a single button.
        panel.trashRowTemplate = new Template("TrashRow", parent =>
        {
            var row = UIBuild.Image("TrashRow", parent!, new Vector2(780, 50), new Color(1, 1, 1, 0.06f));
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
            var name = UIBuild.Text("Name", row.transform, "", 20, new Vector2(600, 40), TextAnchor.MiddleLeft, Theme.textColor);
            name.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(12, 0);
            // Built without a click action; ShowTrash adds one for each row, bound to that row's
            // entry.
            var restore = UIControls.Button("Restore", row.transform, "Restore", new Vector2(140, 40), null, null, 18);
            ((RectTransform)restore.transform).Anchor(1, 0.5f).anchoredPosition = new Vector2(-10, 0);
            return row.gameObject;
        });
        root.gameObject.SetActive(false);
        return panel;
    }
}
