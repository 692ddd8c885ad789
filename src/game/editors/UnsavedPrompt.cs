using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The question an editor asks when the player leaves with unsaved work: Save (then leave if the save worked),
/// Leave without saving, or Stay. It covers the editor while it is open, so nothing behind it can be clicked;
/// Escape answers Stay.
/// </summary>
public sealed class UnsavedPrompt : Component
{
    public const string Question = "There are changes that are not saved.";

    public Text? messageText;
    public Button? saveButton, leaveButton, stayButton;
    private Func<bool>? _save;
    private Action? _leave;
    private int _openedFrame, _closedFrame = -1;

    public bool isOpen => gameObject.activeSelf;
    /// <summary>Open, or closed in this frame: the key that answered it does nothing else in the editor.</summary>
    public bool isBusy => isOpen || _closedFrame == Time.frameCount;

    /// <summary>Asks; <paramref name="save"/> returns whether the save worked, <paramref name="leave"/> leaves.</summary>
    public void Ask(string message, Func<bool> save, Action leave)
    {
        _save = save;
        _leave = leave;
        if (messageText != null) messageText.text = message;
        _openedFrame = Time.frameCount;
        gameObject.SetActive(true);
        EventSystem.current?.SetSelected(null);
    }

    public void Save()
    {
        if (!isOpen) return;
        Close();
        if (_save?.Invoke() == true) _leave?.Invoke();
    }

    public void Leave()
    {
        if (!isOpen) return;
        Close();
        _leave?.Invoke();
    }

    public void Stay()
    {
        if (isOpen) Close();
    }

    private void Close()
    {
        _closedFrame = Time.frameCount;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // The Escape that opened the prompt does not also close it.
        if (Time.frameCount != _openedFrame && Input.GetKeyDown(KeyCode.Escape)) Stay();
    }

    /// <summary>Builds the prompt, closed, on its own canvas above the editor's.</summary>
    public static UnsavedPrompt Build(string name = "Unsaved Prompt")
    {
        var canvas = UIBuild.Canvas(name, sortingOrder: 800);
        var shade = UIBuild.Image("Shade", canvas.transform, new Vector2(1280, 720), new Color(0, 0, 0, 0.55f));
        shade.rectTransform.Stretch();
        var panel = UIControls.Panel("Panel", canvas.transform, new Vector2(720, 250));
        var prompt = canvas.gameObject.AddComponent<UnsavedPrompt>();
        prompt.messageText = UIBuild.Text("Message", panel.transform, Question, 24, new Vector2(600, 110), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 50));
        prompt.messageText.richText = false;
        prompt.saveButton = UIControls.Button("Prompt Save", panel.transform, "Save", new Vector2(170, 50), prompt.Save, new Vector2(-240, -70), 22);
        prompt.leaveButton = UIControls.Button("Prompt Leave", panel.transform, "Leave without saving", new Vector2(270, 50), prompt.Leave, new Vector2(0, -70), 20);
        prompt.stayButton = UIControls.Button("Prompt Stay", panel.transform, "Stay", new Vector2(170, 50), prompt.Stay, new Vector2(240, -70), 22);
        canvas.gameObject.SetActive(false);
        return prompt;
    }
}
