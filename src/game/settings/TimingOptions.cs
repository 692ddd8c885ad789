using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// The timing settings of the options screen's Gameplay tab: the stored input and visual offsets, each with a field
/// read by the same rule as the calibration screen, and the hit-error meter switch.
/// </summary>
public sealed class TimingOptions : Component
{
    public const string HitErrorMeterKey = "Hit Error Meter";

    /// <summary>Whether play shows the hit-error meter under the player's strum line (off until switched on).</summary>
    public static bool HitErrorMeter;

    [ResetAtBoot]
    internal static void ResetStatics() => HitErrorMeter = false;

    public InputField? inputOffsetField, visualOffsetField;
    /// <summary>Shown when a typed offset was refused.</summary>
    public Text? offsetHintText;
    public Toggle? hitErrorMeterToggle;

    protected override void Awake() => Load();

    /// <summary>Shows the stored values (again: calibration or a results screen may have changed them).</summary>
    public void Load()
    {
        inputOffsetField?.SetTextWithoutNotify(OffsetSettings.FieldText(OffsetSettings.ReadInput()));
        visualOffsetField?.SetTextWithoutNotify(OffsetSettings.FieldText(OffsetSettings.ReadVisual()));
        offsetHintText?.gameObject.SetActive(false);
        HitErrorMeter = LoadHitErrorMeter();
        hitErrorMeterToggle?.SetIsOnWithoutNotify(HitErrorMeter);
    }

    public static bool LoadHitErrorMeter() => Prefs.GetInt(HitErrorMeterKey, 0) != 0;

    public void OnInputOffsetEdited(string text) => Edit(inputOffsetField, OffsetSettings.InputKey, text);

    public void OnVisualOffsetEdited(string text) => Edit(visualOffsetField, OffsetSettings.VisualKey, text);

    /// <summary>Stores an accepted offset; a refused text leaves the stored one, shows it again and shows the hint.</summary>
    private void Edit(InputField? field, string key, string text)
    {
        bool ok = OffsetSettings.TryParse(text, out float v);
        if (ok) OffsetSettings.Store(key, v);
        field?.SetTextWithoutNotify(OffsetSettings.FieldText(ok ? v : OffsetSettings.Read(key)));
        offsetHintText?.gameObject.SetActive(!ok);
    }

    public void OnHitErrorMeterChanged(bool on)
    {
        HitErrorMeter = on;
        Prefs.SetInt(HitErrorMeterKey, on ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>
    /// Lays out the timing controls: the two offset fields under the screen buttons in <paramref name="column"/>, and
    /// the meter switch at the end of the toggle list.
    /// </summary>
    public static TimingOptions Build(OptionsV2 options, Transform toggleList, Transform column, float top)
    {
        var timing = options.gameObject.AddComponent<TimingOptions>();
        var heading = UIBuild.Text("OffsetsHeading", column, "Offsets (ms)", 22, new Vector2(360, 30), TextAnchor.MiddleLeft, Theme.accent);
        heading.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(10, top);
        InputField Field(string name, string label, float x, Action<string> edited)
        {
            var text = UIBuild.Text(name + "Label", column, label, 20, new Vector2(70, 46), TextAnchor.MiddleLeft, Theme.textColor);
            text.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(x, top - 34);
            var field = UIControls.InputField(name, column, new Vector2(100, 46), "0", InputContentType.DecimalNumber, null, 20);
            ((RectTransform)field.transform).Anchor(0, 1).anchoredPosition = new Vector2(x + 70, top - 34);
            field.characterLimit = 9;
            field.onEndEdit.AddListener(edited);
            return field;
        }
        timing.inputOffsetField = Field("InputOffsetField", "Input", 10, timing.OnInputOffsetEdited);
        timing.visualOffsetField = Field("VisualOffsetField", "Visual", 190, timing.OnVisualOffsetEdited);
        var hint = UIBuild.Text("OffsetHint", column, OffsetSettings.RejectedHint, 15, new Vector2(360, 24), TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.5f, 1));
        hint.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(10, top - 84);
        timing.offsetHintText = hint;

        var meter = UIControls.Toggle("HitErrorMeterToggle", toggleList, "Hit error meter", new Vector2(600, 54));
        meter.gameObject.AddComponent<LayoutElement>().preferredHeight = 54;
        var help = UIBuild.Text("Help", meter.transform, "Ticks under your strum line show your timing", 16, new Vector2(480, 20), TextAnchor.LowerLeft, Theme.dimText);
        help.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(14, 2);
        meter.onValueChanged.AddListener(timing.OnHitErrorMeterChanged);
        timing.hitErrorMeterToggle = meter;

        options.onOpened.AddListener(timing.Load);
        timing.Load();
        return timing;
    }
}
