/*
 * Lays out the mod portal in code and leaves its running to a ModPortal component. AddEntry is the
 * way in from the title: when the platform is enabled it calls Build once, ties the portal's open
 * and close events to the title's input block, and returns a longer menu row. Build creates the
 * controller before the buttons, since they take its methods as handlers, and fills its fields
 * last. Row makes the hidden lines that both lists use.
 */
using System.Numerics;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Online;

/// <summary>Builds the "Mod.io portal" screen and its entry in the title's menu row.</summary>
public static class ModPortalBuilder
{
    /// <summary>
    /// Length of the subscription list and of the browse list alike. Rows step down by 52 from 92,
    /// so the seventh sits at -220; an eighth would land at -272, on top of the "More" line and the
    /// Back button at -286.
    /// </summary>
    public const int SubscriptionRows = 7;

    /// <summary>
    /// The menu row with a "Mod.io portal" entry added before "Quit" when online.json sets up the mod platform
    /// (the row as it is otherwise); the portal blocks the row while open.
    /// </summary>
    public static TitleButtonData[] AddEntry(TitleButtonData[] buttons, TitleScreen title)
    {
        // The caller gets its own array back, and no portal objects are created.
        if (!OnlineConfig.current.modioEnabled) return buttons;
        var portal = Build();
        // The two listeners belong together: without the second, closing the portal would leave
        // the title's flag set.
        portal.onOpened.AddListener(() => title.inputBlocked = true);
        portal.onClosed.AddListener(() => title.inputBlocked = false);
        var list = new List<TitleButtonData>(buttons);
        // Matches the exact label, so renaming "Quit" moves the entry to the end. With Play,
        // Options, Quit the index is 2 and the entry lands between Options and Quit; with no match
        // it is -1 and the entry is appended.
        int at = list.FindIndex(b => b.buttonText == "Quit");
        list.Insert(at < 0 ? list.Count : at, new TitleButtonData { buttonText = ModPortal.Title, buttonSprite = Assets.LoadSprite("ui/title-button-mods.png"), onPress = portal.Open });
        return list.ToArray();
    }

    public static ModPortal Build()
    {
        var canvas = UIBuild.Canvas("ModPortal", sortingOrder: 550);
        var frame = UIBuild.Image("PortalPanel", canvas.transform, new Vector2(1106, 646), Theme.panelBorder);
        var panel = frame.gameObject;
        UIBuild.Fill("Inside", panel.transform, 3).gameObject.AddComponent<Image>().color = Theme.panelColor;
        var heading = UIBuild.Text("Heading", panel.transform, ModPortal.Title, 38, new Vector2(1000, 50), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 286));
        heading.shadow = true;
        var status = UIBuild.Text("Status", panel.transform, "", 22, new Vector2(1040, 34), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 244));

        // The controller has its own object, so switching the panel off does not switch the
        // controller off with it.
        var portalObj = new GameObject("ModPortalController");
        var portal = portalObj.AddComponent<ModPortal>();

        var signIn = UIBuild.Rect("SignIn", panel.transform, new Vector2(1040, 60), new Vector2(0, 190));
        var email = UIControls.InputField("Email", signIn, new Vector2(360, 48), "e-mail address", anchoredPosition: new Vector2(-340, 0), fontSize: 22);
        UIControls.Button("SendCode", signIn, "Send code", new Vector2(160, 48), portal.SendCode, new Vector2(-70, 0), 22);
        var code = UIControls.InputField("Code", signIn, new Vector2(160, 48), "code", anchoredPosition: new Vector2(120, 0), fontSize: 22);
        code.characterLimit = 12;
        UIControls.Button("SignIn", signIn, "Sign in", new Vector2(160, 48), portal.SignIn, new Vector2(300, 0), 22);

        // Takes the same strip as the sign-in group, so the two overlap if both are active; the
        // portal receives both objects below.
        var signedIn = UIBuild.Rect("SignedIn", panel.transform, new Vector2(1040, 60), new Vector2(0, 190));
        UIControls.Button("Refresh", signedIn, "Refresh", new Vector2(180, 48), portal.Sync, new Vector2(-100, 0), 22);
        UIControls.Button("SignOut", signedIn, "Sign out", new Vector2(180, 48), portal.SignOut, new Vector2(100, 0), 22);

        UIBuild.Text("SubscriptionsHeading", panel.transform, "Your subscriptions", 24, new Vector2(500, 34), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(-270, 136));
        UIBuild.Text("BrowseHeading", panel.transform, "Mods for this game", 24, new Vector2(500, 34), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(270, 136));
        var subs = new ModPortal.PortalRow[SubscriptionRows];
        for (int i = 0; i < subs.Length; i++) subs[i] = Row(panel.transform, "Subscription" + i, new Vector2(-270, 92 - i * 52), "Unsubscribe");
        var browse = new ModPortal.PortalRow[SubscriptionRows];
        for (int i = 0; i < browse.Length; i++) browse[i] = Row(panel.transform, "Browse" + i, new Vector2(270, 92 - i * 52), "Subscribe");
        var more = UIBuild.Text("More", panel.transform, "", 18, new Vector2(500, 26), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(-270, -286));
        UIControls.Button("Back", panel.transform, "Back (Esc)", new Vector2(200, 48), portal.Close, new Vector2(430, -286), 22);

        // The button handlers are already bound, so these fields must be set before the portal is
        // handed out.
        portal.panel = panel;
        portal.statusText = status;
        portal.emailField = email;
        portal.codeField = code;
        portal.signInGroup = signIn.gameObject;
        portal.signedInGroup = signedIn.gameObject;
        portal.subscriptionRows = subs;
        portal.browseRows = browse;
        portal.moreText = more;
        return portal;
    }

    /// <summary>
    /// Makes one list line, empty and inactive until it has a mod to show. The action text is only
    /// the button's first label; the label is returned too, so it can be changed later.
    /// </summary>
    private static ModPortal.PortalRow Row(Transform parent, string name, Vector2 at, string action)
    {
        var back = UIBuild.Image(name, parent, new Vector2(520, 46), Theme.fieldColor, null, at);
        back.raycastTarget = false;
        var title = UIBuild.Text("Name", back.transform, "", 20, new Vector2(250, 40), TextAnchor.MiddleLeft, Theme.textColor, new Vector2(-124, 0));
        // Mod names come from the platform, so markup in them is shown as typed.
        title.richText = false;
        title.wrap = false;
        var state = UIBuild.Text("State", back.transform, "", 16, new Vector2(140, 40), TextAnchor.MiddleLeft, Theme.dimText, new Vector2(70, 0));
        state.richText = false;
        // No handler yet: what a press acts on depends on the mod the row holds.
        var button = UIControls.Button("Action", back.transform, action, new Vector2(120, 36), null, new Vector2(194, 0), 16);
        var label = button.GetComponentInChildren<Text>()!;
        back.gameObject.SetActive(false);
        return new ModPortal.PortalRow { root = back.gameObject, name = title, state = state, button = button, buttonLabel = label };
    }
}
