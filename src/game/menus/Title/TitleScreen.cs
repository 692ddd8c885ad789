using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>
/// The title screen: a row of buttons built from <see cref="menuButtons"/>. Left and right choose a button
/// (the row slides so the chosen one is centred), Enter or a click presses it.
/// </summary>
public sealed class TitleScreen : Component
{
    public int menuIndex;
    public TitleButtonData[] menuButtons = Array.Empty<TitleButtonData>();
    public Template? titleButtonTemplate;
    public RectTransform? menuButtonList;
    public readonly List<GameObject> _placedMenuButtons = new();

    /// <summary>Canvas units between the centres of two buttons.</summary>
    public float buttonSpacing = 300f;
    /// <summary>Fraction of the remaining distance the row moves each frame.</summary>
    public float slideEasing = 0.18f;
    /// <summary>Set while another panel (options) covers the title row.</summary>
    public bool inputBlocked;
    public Text? selectionHint;

    /// <summary>Run once when the screen starts (the builder sets it to reopen a panel); the start phase is then spent.</summary>
    public Action? openOnStart;

    private float _rowOffset;

    protected override void Awake()
    {
        if (menuButtonList == null || titleButtonTemplate == null) return;
        for (int i = 0; i < menuButtons.Length; i++)
        {
            var button = titleButtonTemplate.Instantiate(menuButtonList);
            _placedMenuButtons.Add(button);
            var tb = button.GetComponentInChildren<TitleButton>(true);
            if (tb == null) continue;
            if (tb.image != null)
            {
                tb.image.sprite = menuButtons[i].buttonSprite;
                if (tb.image.sprite == null)
                {
                    // An entry without its own picture gets the themed button frame, not a bare block of colour.
                    var frame = ControlTheme.buttonSprite;
                    tb.image.sprite = frame;
                    tb.image.type = ImageType.Sliced;
                    tb.image.color = frame == null ? Theme.buttonColor : Color.white;
                }
            }
            if (tb.text != null)
            {
                tb.text.text = menuButtons[i].buttonText;
                // A button picture carries its own lettering; the label then only serves readers and tests.
                if (menuButtons[i].buttonSprite != null) tb.text.gameObject.SetActive(false);
                // A plain button shows its label on itself.
                else tb.text.rectTransform.Anchor(0.5f, 0.5f).anchoredPosition = Vector2.Zero;
            }
            tb.assignedIndex = i;
        }
        _rowOffset = -menuIndex * buttonSpacing;
        LayOutRow();
    }

    protected override void Start()
    {
        LoadingTransition.instance?.Hide();
        if (openOnStart == null) return;
        MenuV2.startPhase = MenuV2.StartPhase.Nothing;
        var open = openOnStart;
        openOnStart = null;
        open();
    }

    protected override void Update()
    {
        if (!inputBlocked && !(LoadingTransition.instance?.toggled ?? false))
        {
            int before = menuIndex;
            if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A)) menuIndex = Math.Max(0, menuIndex - 1);
            if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D)) menuIndex = Math.Min(menuButtons.Length - 1, menuIndex + 1);
            if (menuIndex != before) MenuSounds.Play(MenuSounds.Cue.Move);
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) PressSelected();
        }
        float target = -menuIndex * buttonSpacing;
        _rowOffset += (target - _rowOffset) * Math.Clamp(slideEasing, 0f, 1f);
        LayOutRow();
    }

    private void LayOutRow()
    {
        for (int i = 0; i < _placedMenuButtons.Count; i++)
        {
            if (_placedMenuButtons[i].transform is not RectTransform slot) continue;
            slot.anchoredPosition = new Vector2(_rowOffset + i * buttonSpacing, 0);
            float distance = MathF.Abs(slot.anchoredPosition.X) / buttonSpacing;
            float s = distance < 1 ? 1.12f - 0.12f * distance : 1f;
            slot.localScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>Runs the action of the selected button.</summary>
    public void PressSelected()
    {
        if (menuIndex < 0 || menuIndex >= menuButtons.Length) return;
        var action = menuButtons[menuIndex].onPress;
        MenuSounds.Play(MenuSounds.Cue.Confirm);
        try { action?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
