using System.Collections;
using System.Globalization;
using Tunelark.Content;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The bundle downloader of the older menu: an address is fetched into data folder + "/tmp/bundle.zip" off the
/// frame thread (progress in bytes, a cancel button), then installed by <see cref="BundleInstall"/>, which
/// asks before it replaces an installed bundle of the same name.
/// </summary>
public partial class Menu
{
    public GameObject? downloadWindow, bundleUrlPrompt, downloadingBundlePrompt, extractingBundlePrompt, bundleDownloadFailPrompt, bundleIncompatiblePrompt;
    /// <summary>Asks whether an installed bundle of the same name is replaced.</summary>
    public GameObject? bundleReplacePrompt;
    public InputField? bundleUrlField;
    public Text? downloadProgressText, downloadFailText, incompatibleText, replaceText;
    public Image? downloadProgressBar;

    /// <summary>Limits of the downloader's requests.</summary>
    public static WebDownloadOptions downloadOptions = new() { maxBytes = BundleInstall.MaxArchiveBytes };

    [ResetAtBoot]
    internal static void ResetDownloadOptions()
    {
        downloadOptions = new();
    }

    private WebDownload? _download;
    private BundleInstall? _install;
    private bool _downloadRunning;
    /// <summary>True when the window shows a dropped bundle's install rather than a download.</summary>
    private bool _droppedInstall;
    private long _shownBytes = -1;

    /// <summary>True from the start of a download or dropped install until its last prompt.</summary>
    public bool downloadBusy => _downloadRunning;

    public void OpenDownloadWindow()
    {
        if (downloadBusy) return;
        ShowOnly(bundleUrlPrompt);
        downloadWindow?.SetActive(true);
        if (bundleUrlField != null) EventSystem.current?.SetSelected(bundleUrlField.gameObject);
    }

    public void CloseDownloadWindow()
    {
        if (downloadBusy) return;
        downloadWindow?.SetActive(false);
        if (EventSystem.current?.modal == downloadWindow) EventSystem.current!.modal = null;
        FocusList();
    }

    /// <summary>Back to the address prompt after a failure prompt.</summary>
    public void BackToUrlPrompt()
    {
        ShowOnly(bundleUrlPrompt);
        bundleUrlField?.Select();
    }

    /// <summary>Escape in the download window: keep the installed bundle, leave a failure prompt, or close the window.</summary>
    private void EscapeInDownloadWindow()
    {
        if (bundleReplacePrompt != null && bundleReplacePrompt.activeSelf) KeepInstalledBundle();
        else if ((bundleDownloadFailPrompt != null && bundleDownloadFailPrompt.activeSelf) || (bundleIncompatiblePrompt != null && bundleIncompatiblePrompt.activeSelf))
        {
            if (downloadBusy) return;
            // A dropped bundle has no address to go back to: the window closes.
            if (_droppedInstall) CloseDownloadWindow();
            else BackToUrlPrompt();
        }
        else if (downloadingBundlePrompt != null && downloadingBundlePrompt.activeSelf) CancelDownload();
        else if (!downloadBusy) CloseDownloadWindow();
    }

    private void ShowOnly(GameObject? prompt)
    {
        // The window is modal while it is up, and the prompt's first control (or field) has the focus.
        if (EventSystem.current != null) EventSystem.current.modal = downloadWindow;
        bundleUrlPrompt?.SetActive(prompt == bundleUrlPrompt);
        downloadingBundlePrompt?.SetActive(prompt == downloadingBundlePrompt);
        extractingBundlePrompt?.SetActive(prompt == extractingBundlePrompt);
        bundleDownloadFailPrompt?.SetActive(prompt == bundleDownloadFailPrompt);
        bundleIncompatiblePrompt?.SetActive(prompt == bundleIncompatiblePrompt);
        bundleReplacePrompt?.SetActive(prompt == bundleReplacePrompt);
        if (prompt != null && prompt != bundleUrlPrompt && prompt.GetComponentInChildren<Button>() is { } first) first.Select();
    }

    /// <summary>The window's start control.</summary>
    public void DownloadBundle(InputField? field)
    {
        if (downloadBusy) return;
        _droppedInstall = false;
        if (BundleInstall.busy)
        {
            Notice.Show("Another bundle is being installed.");
            return;
        }
        ShowOnly(downloadingBundlePrompt);
        _downloadRunning = true;
        StartRoutine(IEDownloadBundle(field?.text ?? ""));
    }

    /// <summary>The downloading prompt's cancel control.</summary>
    public void CancelDownload() => _download?.Cancel();

    /// <summary>The replace prompt's controls.</summary>
    public void ConfirmReplaceBundle() => _install?.Install();
    public void KeepInstalledBundle() => _install?.Discard();

    public IEnumerator IEDownloadBundle(string uri)
    {
        _downloadRunning = true;
        string zip = BundleInstall.DownloadArchive;
        try { Directory.CreateDirectory(BundleInstall.TmpFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("The download folder cannot be created: " + e.Message); }
        _shownBytes = -1;
        _download = WebDownload.Start(uri.Trim(), zip, downloadOptions);
        while (!_download.isDone)
        {
            ShowDownloadProgress(_download);
            yield return null;
        }
        var d = _download;
        _download = null;
        if (!d.succeeded)
        {
            Log.Error($"The bundle could not be downloaded from {uri}: {d.error}");
            if (downloadFailText != null) downloadFailText.text = d.status == WebDownloadStatus.Cancelled ? "The download was cancelled." : "The bundle could not be downloaded.\n" + d.error;
            ShowOnly(bundleDownloadFailPrompt);
            _downloadRunning = false;
            yield break;
        }
        ShowOnly(extractingBundlePrompt);
        var install = BundleInstall.FromArchive(zip, deleteArchiveAfter: true);
        _install = install;
        yield return WaitForInstall(install);
        _install = null;
        _downloadRunning = false;
    }

    /// <summary>Follows an install to its end: the replace question, the incompatible prompt, or a closed window.</summary>
    private IEnumerator WaitForInstall(BundleInstall install)
    {
        while (true)
        {
            var state = install.state;
            if (state == BundleInstallState.Ready) install.Install();
            else if (state == BundleInstallState.NeedsReplaceConfirmation)
            {
                if (replaceText != null) replaceText.text = $"A bundle named \"{install.bundleName}\" is already installed.\nReplace it with the new copy?";
                if (bundleReplacePrompt != null && !bundleReplacePrompt.activeSelf) ShowOnly(bundleReplacePrompt);
            }
            else if (state == BundleInstallState.Installing) { if (extractingBundlePrompt != null && !extractingBundlePrompt.activeSelf) ShowOnly(extractingBundlePrompt); }
            else if (install.isDone) break;
            yield return null;
        }
        switch (install.state)
        {
            case BundleInstallState.Installed:
                RefreshSongList();
                ShowOnly(bundleUrlPrompt);
                downloadWindow?.SetActive(false);
                Notice.Show(BundleDropInstaller.InstalledText(install));
                break;
            case BundleInstallState.Discarded:
                ShowOnly(bundleUrlPrompt);
                Notice.Show($"Kept the installed bundle \"{install.bundleName}\".");
                break;
            default:
                if (incompatibleText != null)
                    incompatibleText.text = (install.state == BundleInstallState.Incompatible ? "This is not a bundle that can be installed.\n" : "The bundle could not be installed; nothing was changed.\n") + install.error;
                ShowOnly(bundleIncompatiblePrompt);
                break;
        }
    }

    /// <summary>Installs a zip or a bundle folder dropped onto the window, through the same prompts.</summary>
    public void InstallDropped(string path)
    {
        if (downloadBusy || BundleInstall.busy)
        {
            Notice.Show("Another bundle is being installed.");
            return;
        }
        downloadWindow?.SetActive(true);
        _droppedInstall = true;
        ShowOnly(extractingBundlePrompt);
        var install = Directory.Exists(path) ? BundleInstall.FromFolder(path) : BundleInstall.FromArchive(path, deleteArchiveAfter: false);
        _install = install;
        _downloadRunning = true;
        StartRoutine(DroppedRoutine(install));
    }

    private IEnumerator DroppedRoutine(BundleInstall install)
    {
        yield return WaitForInstall(install);
        _install = null;
        _downloadRunning = false;
    }

    private void ShowDownloadProgress(WebDownload d)
    {
        long got = d.bytesReceived;
        if (got == _shownBytes) return;
        _shownBytes = got;
        long total = d.totalBytes;
        if (downloadProgressText != null)
            downloadProgressText.text = total > 0 ? $"Downloading... {FormatBytes(got)} of {FormatBytes(total)}" : $"Downloading... {FormatBytes(got)}";
        if (downloadProgressBar != null) downloadProgressBar.fillAmount = total > 0 ? Math.Clamp((float)got / total, 0, 1) : 0;
    }

    public static string FormatBytes(long bytes)
    {
        if (bytes < 1024) return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        if (bytes < 1024 * 1024) return (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
        return (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
    }
}
