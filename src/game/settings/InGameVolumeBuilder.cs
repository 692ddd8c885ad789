/*
 * Builds the overlay for changing volumes during a pause and returns its InGameVolume component. A
 * Template callback creates a dimmed root with a framed panel and gives each slider and field to
 * the component, which binds them to the volume channels. The root is left inactive; activating it
 * runs OnEnable, which loads the stored volumes.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>Builds the pause screen's volume panel (hidden): five volume rows and a Done button that saves and hides it (Escape does the same).</summary>
public static class InGameVolumeBuilder
{
    public static InGameVolume Build(Transform canvas)
    {
        // The callback passes the component out through this captured variable, so the return at
        // the end relies on Instantiate having run the callback by then.
        InGameVolume? built = null;
        new Template("InGameVolume", parent =>
        {
            var root = UIBuild.Fill("InGameVolume", parent!);
            var dim = root.gameObject.AddComponent<Image>();
            dim.color = new Color(0.02f, 0.01f, 0.05f, 0.6f);
            var frame = UIControls.Panel("Frame", root, new Vector2(900, 560));
            var title = UIBuild.Text("Title", frame.transform, "Volume", 38, new Vector2(300, 60), TextAnchor.MiddleLeft, Theme.accent);
            title.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(28, -14);
            var panel = root.gameObject.AddComponent<InGameVolume>();
            string[] labels = { "Instrumental", "Voices", "Menu music", "Miss sounds", "Other sounds" };
            for (int i = 0; i < labels.Length; i++)
            {
                var (slider, field) = OptionsScreenBuilder.VolumeRow(frame.transform, labels[i], new Vector2(20, -80 - i * 78), 860);
                // The case numbers follow the order of labels, with menu before miss, so moving a
                // label means moving its case too. The default takes every index from 4 up, so a
                // sixth label would overwrite the misc controls.
                switch (i)
                {
                    case 0: panel.instVolSlider = slider; panel.instVolField = field; break;
                    case 1: panel.voicesVolSlider = slider; panel.voicesVolField = field; break;
                    case 2: panel.menuVolSlider = slider; panel.menuVolField = field; break;
                    case 3: panel.missVolSlider = slider; panel.missVolField = field; break;
                    default: panel.miscVolSlider = slider; panel.miscVolField = field; break;
                }
            }
            var done = UIControls.Button("DoneButton", frame.transform, "Done", new Vector2(200, 56), panel.Done, null, 26);
            ((RectTransform)done.transform).Anchor(1, 0).anchoredPosition = new Vector2(-28, 20);
            root.gameObject.SetActive(false);
            built = panel;
            return root.gameObject;
        }).Instantiate(canvas);
        return built!;
    }
}
