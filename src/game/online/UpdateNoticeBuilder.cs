/*
 * Builds the title screen's update notice, hidden and without its texts, together with the
 * UpdateChecker that runs it. Create lays out the panel, binds the two buttons to the checker and
 * hands it the controls to fill. From then on the checker decides: an accepted announcement of a
 * newer build fills and opens the panel, and shownChanged hears true on opening and false on
 * dismissal.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Online;

/// <summary>Builds the update panel of the title screen and its <see cref="UpdateChecker"/>.</summary>
public static class UpdateNoticeBuilder
{
    /// <summary>This program's build number, compared with the announced "NewBuild": derived from the version (<see cref="GameVersion.Build"/>).</summary>
    public const int Build = GameVersion.Build;
    public const string RemindLabel = "Remind next time";
    public const string OpenLabel = "Get the update";

    public static UpdateChecker Create(Action<bool>? shownChanged = null)
    {
        // Sorted above the mod portal's canvas, which uses 550.
        var canvas = UIBuild.Canvas("UpdateNotice", sortingOrder: 600);
        var frame = UIBuild.Image("UpdatePanel", canvas.transform, new Vector2(766, 526), Theme.panelBorder);
        var panel = frame.gameObject;
        UIBuild.Fill("Inside", panel.transform, 3).gameObject.AddComponent<Image>().color = Theme.panelColor;

        var heading = UIBuild.Text("Heading", panel.transform, "A new build is out", 22, new Vector2(700, 30), TextAnchor.MiddleCenter, Theme.dimText, new Vector2(0, 232));
        heading.richText = false;
        // Rich text is not turned off here or on the body; ReceivedConfig does that before it
        // writes network text into them.
        var name = UIBuild.Text("UpdateName", panel.transform, "", 36, new Vector2(700, 48), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 196));
        name.shadow = true;
        var image = UIBuild.Image("UpdateImage", panel.transform, new Vector2(420, 200), Color.white, null, new Vector2(0, 60));
        image.preserveAspect = true;
        image.raycastTarget = false;
        var body = UIBuild.Text("UpdateBody", panel.transform, "", 22, new Vector2(700, 100), TextAnchor.UpperCenter, Theme.textColor, new Vector2(0, -95));
        body.wrap = true;
        // Stays empty until OpenUpdate writes the link into it.
        var address = UIBuild.Text("UpdateAddress", panel.transform, "", 18, new Vector2(720, 46), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, -160));
        address.wrap = true;
        address.richText = false;

        // Kept off the panel, which is switched off below and which the checker itself must switch
        // on.
        var checkerObj = new GameObject("UpdateChecker");
        var checker = checkerObj.AddComponent<UpdateChecker>();
        checker.remindButton = UIBuild.Button("RemindButton", panel.transform, RemindLabel, new Vector2(300, 56), checker.RemindNextTime, new Vector2(-170, -215));
        checker.openButton = UIBuild.Button("OpenButton", panel.transform, OpenLabel, new Vector2(300, 56), checker.OpenUpdate, new Vector2(170, -215));
        checker.updateAddressText = address;

        // Must be set before an answer arrives: left at 0, any announced build from 1 up would
        // count as newer.
        checker.build = Build;
        checker.updateNotificationObject = panel;
        checker.updateNameText = name;
        checker.updateBodyText = body;
        checker.updateImage = image;
        checker.shownChanged = shownChanged;
        // The checker takes an active panel for an open notice, so Escape would dismiss an empty
        // one if this were left out.
        panel.SetActive(false);
        return checker;
    }
}
