using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Online;

/// <summary>
/// Tells the player that a newer build exists. At creation it asks the remote configuration for "NewBuild" and
/// "NewBuildInfo"; when the announced build is newer than <see cref="build"/> and the announcement is sound
/// (it parses, its picture text is Base64, its link is http or https), the update panel shows its title, text
/// and picture; a picture that cannot be decoded or is too large is left out and the build is announced without it. Texts from the network are shown as plain text, cut to a length.
/// </summary>
public sealed class UpdateChecker : Component
{
    public const int MaxNameLength = 80;
    public const int MaxBodyLength = 1200;
    /// <summary>Base64 characters accepted for the picture (about 3 MB of image file).</summary>
    public const int MaxImageBase64Length = 4 * 1024 * 1024;
    public const int MaxImageSide = 2048;

    public static bool notified;

    [ResetAtBoot]
    internal static void ResetStatics() => notified = false;

    public int build;
    public GameObject? updateNotificationObject;
    public Text? updateNameText, updateBodyText;
    public Image? updateImage;
    /// <summary>The panel's two buttons; "Get the update" has the focus when the panel opens.</summary>
    public Button? openButton, remindButton;
    /// <summary>Shows the update's address once "Get the update" was pressed, for when no browser shows it.</summary>
    public Text? updateAddressText;
    public string updateUri = "";
    public string environmentId = "production";
    public RemoteConfigClient.Empty Empty;

    /// <summary>Called with true when the panel opens and false when it is dismissed (the title blocks its row meanwhile).</summary>
    public Action<bool>? shownChanged;

    private RemoteConfigClient? _client;

    /// <summary>The client this checker listens to; tests may set it before the checker is created.</summary>
    public RemoteConfigClient? client { get => _client; set => _client = value; }

    protected override void Awake()
    {
        _client ??= RemoteConfigClient.shared;
        _client.FetchCompleted += ReceivedConfig;
        _client.SetEnvironmentID(environmentId);
        if (notified) return;
        _client.FetchConfigs(Empty, Empty);
    }

    // A closed title screen must not react to answers that arrive later.
    protected override void OnDestroy()
    {
        if (_client != null) _client.FetchCompleted -= ReceivedConfig;
    }

    public void ReceivedConfig(RemoteConfigClient.FetchResponse response)
    {
        if (isDestroyed || _client == null) return;
        if (response.requestStatus != RemoteConfigClient.ConfigRequestStatus.Success) return;
        int newest = _client.GetInt("NewBuild", 0);
        if (build >= newest) return;

        UpdateInformation? info;
        if (!Json.TryRead(Json.Utf8Bytes(_client.GetJson("NewBuildInfo", "{}")), Json.Plain, out info, out string? readError))
        {
            Log.Warning("The announcement of build " + newest + " could not be read: " + readError);
            return;
        }
        if (!Application.IsWebLink(info!.updateUri))
        {
            Log.Warning("The announcement of build " + newest + " has no http or https link; no notice is shown.");
            return;
        }
        var pictureBytes = PictureBytes(info.updateImageBase, out string why);
        if (pictureBytes == null)
        {
            Log.Warning("The picture of the announcement of build " + newest + " is unusable: " + why);
            return;
        }
        // A picture in the announcement that cannot be shown does not hide the news of the build.
        var sprite = PictureSprite(pictureBytes, out why);
        if (sprite == null) Log.Warning("The picture of the announcement of build " + newest + " is unusable: " + why + "; the notice is shown without it.");

        if (updateNameText != null) { updateNameText.richText = false; updateNameText.text = PlainText(info.updateName, MaxNameLength); }
        if (updateBodyText != null) { updateBodyText.richText = false; updateBodyText.text = PlainText(info.updateBody, MaxBodyLength); }
        if (updateImage != null)
        {
            updateImage.sprite = sprite;
            updateImage.enabled = sprite != null;
        }
        updateUri = info.updateUri;
        if (updateAddressText != null) updateAddressText.text = "";
        updateNotificationObject?.SetActive(true);
        // The footer says "← → choose": one of the two buttons has the focus from the start.
        openButton?.Select();
        shownChanged?.Invoke(true);
    }

    protected override void Update()
    {
        if (updateNotificationObject is not { activeSelf: true }) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace)) RemindNextTime();
        // Enter presses the focused button; with none focused (a click elsewhere took it) it gets the update.
        else if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && EventSystem.current?.currentSelectedGameObject == null) OpenUpdate();
    }

    public void RemindNextTime()
    {
        if (updateNotificationObject is not { activeSelf: true }) return;
        updateNotificationObject.SetActive(false);
        shownChanged?.Invoke(false);
    }

    /// <summary>
    /// Opens the update's address in the browser and shows it on the panel too: the system may have no browser, and
    /// a browser that fails to start says nothing to the game.
    /// </summary>
    public void OpenUpdate()
    {
        bool opened = Application.OpenWebLink(updateUri);
        if (updateAddressText != null)
            updateAddressText.text = (opened ? "If no browser opens, the update is at: " : "No browser could be opened here. The update is at: ") + updateUri;
    }

    /// <summary>The announcement picture as a sprite with its pivot at the centre, or null with the reason.</summary>
    public static Sprite? DecodePicture(string? base64, out string why) =>
        PictureBytes(base64, out why) is { } bytes ? PictureSprite(bytes, out why) : null;

    /// <summary>The picture file's bytes from its Base64 text, or null with the reason (missing, too long, not Base64).</summary>
    public static byte[]? PictureBytes(string? base64, out string why)
    {
        if (string.IsNullOrWhiteSpace(base64)) { why = "there is no picture"; return null; }
        if (base64.Length > MaxImageBase64Length) { why = $"the picture text is longer than {MaxImageBase64Length} characters"; return null; }
        var bytes = new byte[base64.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(base64.Trim(), bytes, out int written)) { why = "the picture is not valid Base64"; return null; }
        why = "";
        return bytes[..written];
    }

    /// <summary>A picture file as a sprite with its pivot at the centre, or null with the reason.</summary>
    public static Sprite? PictureSprite(byte[] bytes, out string why)
    {
        var texture = Texture2D.LoadFromMemory(bytes, out string? error, MaxImageSide);
        if (texture == null) { why = error ?? "not a picture"; return null; }
        why = "";
        return new Sprite(texture, new RectF(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Control characters dropped (line breaks kept), cut to <paramref name="max"/> characters.</summary>
    public static string PlainText(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (sb.Length >= max) break;
            if (c == '\n' || !char.IsControl(c)) sb.Append(c);
        }
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        if (sb.Length < text.Length && text.Length > max) sb.Append('…');
        return sb.ToString();
    }
}
