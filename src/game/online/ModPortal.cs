/*
 * Drives the portal panel as a view over the shared ModIoSync, which owns the status line, the
 * entries and the sign-in. Button methods start a task there without awaiting it, and the outcome
 * comes back through the changed event, which merely sets _dirty. While the panel is open, Update
 * turns that flag into one full Refresh, or else polls running downloads for their percentage. The
 * browse list is kept here instead, fetched from the client each time the panel opens.
 */
using System.Globalization;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Online;

/// <summary>
/// The "Mod.io portal" screen: signs in by e-mail code, lists the player's subscriptions with their state and
/// download progress, and subscribes to or unsubscribes from the game's mods. Texts are rebuilt only when the
/// sync reports a change or a download's whole percentage moves.
/// </summary>
public sealed class ModPortal : Component
{
    public const string Title = "Mod.io portal";
    public const int BrowsePageSize = 8;

    public GameObject? panel;
    public Text? statusText;
    public InputField? emailField, codeField;
    public GameObject? signInGroup, signedInGroup;
    public PortalRow[] subscriptionRows = Array.Empty<PortalRow>();
    public PortalRow[] browseRows = Array.Empty<PortalRow>();
    public Text? moreText;

    public readonly GameEvent onOpened = new();
    public readonly GameEvent onClosed = new();

    /// <summary>One line of a list: a name, a state and a button.</summary>
    public sealed class PortalRow
    {
        public GameObject root = null!;
        public Text name = null!, state = null!;
        public Button button = null!;
        public Text buttonLabel = null!;
        public long modId;
        /// <summary>
        /// The percentage last written to the state text: 0 and up for a download, -1 when its
        /// progress is unknown, -2 when no download is shown.
        /// </summary>
        public int shownPercent = -2;
    }

    private ModIoSync? _sync;
    private bool _dirty = true;
    private readonly List<ModProfile> _browse = new();
    /// <summary>
    /// Number of the newest browse request; an answer carrying an older number is dropped.
    /// </summary>
    private int _browseRequest;

    public bool isOpen => panel is { activeSelf: true };

    protected override void Awake()
    {
        _sync = ModIoSync.shared;
        _sync.changed += MarkDirty;
        for (int i = 0; i < subscriptionRows.Length; i++)
        {
            var row = subscriptionRows[i];
            // The handler captures the row, not a mod id: Refresh gives rows new mods, so the id
            // must be read at the click.
            row.button.onClick.AddListener(() => Unsubscribe(row));
        }
        for (int i = 0; i < browseRows.Length; i++)
        {
            var row = browseRows[i];
            row.button.onClick.AddListener(() => Subscribe(row));
        }
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The shared sync can outlive this component, and its event would otherwise keep a
        // destroyed portal referenced.
        if (_sync != null) _sync.changed -= MarkDirty;
    }

    private void MarkDirty() => _dirty = true;
    private bool _focusPending;

    public void Open()
    {
        // Doing nothing when already open keeps onOpened and onClosed in pairs, which the title's
        // input blocking relies on.
        if (panel == null || isOpen) return;
        panel.SetActive(true);
        _dirty = true;
        onOpened.Invoke();
        // Focus waits for Update, because only Refresh decides whether the sign-in group, and with
        // it the e-mail field, is active.
        _focusPending = true;
        LoadBrowsePage();
        if (_sync is { signedIn: true, busy: false }) _ = _sync.Sync();
    }

    /// <summary>Keyboard players start on the e-mail field when it is shown, else on Back.</summary>
    private void FocusFirst()
    {
        var es = EventSystem.current;
        if (es == null || panel == null) return;
        GameObject? first = emailField is { } field && field.gameObject.activeInHierarchy && field.interactable ? field.gameObject : null;
        // Must match the name ModPortalBuilder gives the Back button, a direct child of the panel.
        first ??= panel.transform.Find("Back")?.gameObject;
        if (first != null) es.SetSelected(first);
    }

    public void Close()
    {
        if (!isOpen) return;
        panel!.SetActive(false);
        onClosed.Invoke();
    }

    protected override void Update()
    {
        if (!isOpen || _sync == null) return;
        bool editing = (emailField?.isEditing ?? false) || (codeField?.isEditing ?? false);
        // Backspace closes the portal too, so both keys are ignored while a field is being edited;
        // otherwise deleting a character would shut the screen.
        if (!editing && (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace))) { Close(); return; }
        if (_dirty) Refresh();
        else UpdateProgress();
        if (_focusPending) { _focusPending = false; FocusFirst(); }
    }

    // ----- actions -----

    public void SendCode()
    {
        if (_sync == null || emailField == null) return;
        _ = _sync.RequestCode(emailField.text);
    }

    public void SignIn()
    {
        if (_sync == null || codeField == null) return;
        _ = _sync.SignIn(codeField.text);
        codeField.text = "";
    }

    public void SignOut() => _sync?.SignOut();

    public void Sync()
    {
        if (_sync != null) _ = _sync.Sync();
    }

    private void Unsubscribe(PortalRow row)
    {
        // Unused rows have modId 0. A running sync also blocks the click, because the Sync that
        // SetSubscribed calls afterwards returns at once when busy and the list would miss the
        // change.
        if (_sync == null || row.modId <= 0 || _sync.busy) return;
        // A stopgap text: success and failure both raise changed, and the Refresh that follows
        // overwrites it.
        row.state.text = "Unsubscribing…";
        _ = _sync.SetSubscribed(row.modId, false);
    }

    private void Subscribe(PortalRow row)
    {
        if (_sync == null || row.modId <= 0 || _sync.busy || IsSubscribed(row.modId)) return;
        row.state.text = "Subscribing…";
        _ = _sync.SetSubscribed(row.modId, true);
    }

    private async void LoadBrowsePage()
    {
        if (_sync?.client == null) return;
        int request = ++_browseRequest;
        var r = await _sync.client.GetGameMods(0, BrowsePageSize);
        // Opening twice in quick succession sends requests 1 and 2; when answer 1 arrives the
        // counter is 2, so it is ignored. The portal may also have been destroyed during the wait.
        if (request != _browseRequest || isDestroyed) return;
        // Cleared before the result is looked at, so a failed request leaves the list empty rather
        // than showing the previous page.
        _browse.Clear();
        if (r.ok) _browse.AddRange(r.value!);
        else Log.Warning("Could not list the game's mods: " + r.error!.displayMessage);
        _dirty = true;
    }

    private bool IsSubscribed(long modId)
    {
        // Goes by the entries of the last sync, so it gives false for each mod until a
        // subscription list has been read, and again after signing out.
        if (_sync == null) return false;
        foreach (var e in _sync.entries) if (e.modId == modId) return true;
        return false;
    }

    // ----- showing -----

    private void Refresh()
    {
        // Reset before the rows are filled, so a change reported meanwhile is picked up on the
        // next frame instead of being lost.
        _dirty = false;
        var sync = _sync!;
        // The status can contain error text from the platform, so markup in it is shown literally.
        if (statusText != null) { statusText.richText = false; statusText.text = sync.status; }
        // Without a client both groups stay hidden, as signedIn is then false as well.
        signInGroup?.SetActive(sync.client != null && !sync.signedIn);
        signedInGroup?.SetActive(sync.signedIn);
        for (int i = 0; i < subscriptionRows.Length; i++)
        {
            var row = subscriptionRows[i];
            bool used = sync.signedIn && i < sync.entries.Count;
            row.root.SetActive(used);
            if (!used) { row.modId = 0; continue; }
            var e = sync.entries[i];
            row.modId = e.modId;
            row.name.text = e.name;
            row.shownPercent = -2;
            row.state.text = StateText(e, out row.shownPercent);
            row.button.interactable = !sync.busy;
        }
        if (moreText != null)
        {
            // With 9 entries and 7 rows this gives "and 2 more"; with 7 or fewer it is zero or
            // negative and one of the hints below is chosen.
            int more = sync.signedIn ? sync.entries.Count - subscriptionRows.Length : 0;
            moreText.text = more > 0 ? "and " + more.ToString(CultureInfo.InvariantCulture) + " more"
                : sync.client == null ? ""
                : !sync.signedIn ? "Sign in to see your subscriptions."
                : sync.entries.Count == 0 && !sync.busy ? "No subscriptions yet." : "";
        }
        for (int i = 0; i < browseRows.Length; i++)
        {
            var row = browseRows[i];
            bool used = i < _browse.Count;
            row.root.SetActive(used);
            if (!used) { row.modId = 0; continue; }
            var m = _browse[i];
            row.modId = m.id;
            row.name.text = UpdateChecker.PlainText(m.name, 60);
            bool subscribed = IsSubscribed(m.id);
            row.state.text = subscribed ? "Subscribed" : "";
            row.buttonLabel.text = subscribed ? "✓" : "Subscribe";
            row.button.interactable = sync.signedIn && !subscribed && !sync.busy;
        }
    }

    // Only a change of the whole percentage rebuilds a row's text.
    private void UpdateProgress()
    {
        var sync = _sync!;
        for (int i = 0; i < subscriptionRows.Length && i < sync.entries.Count; i++)
        {
            var e = sync.entries[i];
            // Entries without a download need no polling, since their state text changes only
            // along with a changed event.
            if (e.download == null) continue;
            int percent = Percent(e.download);
            var row = subscriptionRows[i];
            // Progress of 0.421 and then 0.428 both give 42, so the text is left alone until 43.
            if (percent == row.shownPercent) continue;
            row.state.text = StateText(e, out row.shownPercent);
        }
    }

    private static int Percent(WebDownload d)
    {
        float p = d.progress;
        return p < 0 ? -1 : (int)(p * 100);
    }

    /// <summary>
    /// Hands back the percentage it put in the text, so shownPercent matches what is on screen even
    /// if the download has moved on since the caller's own reading.
    /// </summary>
    private static string StateText(ModEntry e, out int percent)
    {
        percent = -2;
        if (e.download == null) return e.state;
        percent = Percent(e.download);
        return percent < 0 ? e.state + "…" : e.state + " " + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
