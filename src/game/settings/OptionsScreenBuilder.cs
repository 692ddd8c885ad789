/*
 * Assembles the options screen's object tree in code and returns the OptionsV2 component that runs
 * it. Build wraps BuildUnder in a template; BuildUnder makes the frame, pages and tabs, and the
 * page builders then store their controls in the fields and lists of OptionsV2 and KeybindOptions.
 * Those references have to be in place before the template's creation step, because
 * OptionsV2.Awake loads the stored settings into them. From then on the listeners attached here
 * call back into OptionsV2, which updates the static settings and the preference store. List
 * positions carry meaning: pages and tabs pair by index, and colour pickers and hex fields go by
 * lane.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Settings;

/// <summary>
/// Builds the options screen as a hidden panel under a canvas: tabs Gameplay, Notes, Audio and Controls; the seven
/// toggles and the buttons to the calibration screen and the editors; the four note-colour pickers with hex fields;
/// the five volume sliders with number fields; the keybinding panel. Back or Escape closes it, saving first.
/// </summary>
public static class OptionsScreenBuilder
{
    /// <summary>
    /// The index is the lane number, in the same order as LaneColorPicker.KeyOfLane and the lane
    /// numbers in OptionsV2's hex field handlers. Reordering the names alone would label the wrong
    /// lanes.
    /// </summary>
    public static readonly string[] LaneNames = { "Left", "Down", "Up", "Right" };
    /// <summary>
    /// Pages and volume rows take their width as FrameWidth - 60, which is 1100; the four note
    /// columns, placed 275 apart, fill exactly that, so a new width means new column steps.
    /// </summary>
    public const float FrameWidth = 1160, FrameHeight = 660;

    /// <summary>
    /// Returns a screen that is still hidden: startHidden is left at true, so OptionsV2.Awake
    /// deactivates the window, and the caller shows it with Open.
    /// </summary>
    public static OptionsV2 Build(Transform canvas)
    {
        // Carries the component out of the template's delegate. The delegate has to run inside
        // Instantiate, before it returns, or the result below would be null.
        OptionsV2? built = null;
        // Built as one template so the screen's creation step runs after every control and reference is set.
        new Template("OptionsScreen", parent =>
        {
            built = BuildUnder(parent!);
            return built.gameObject;
        }).Instantiate(canvas);
        return built!;
    }

    /// <summary>
    /// Creates the OptionsV2 component before the pages, since the page builders both store
    /// controls in it and take its methods as button and field handlers.
    /// </summary>
    private static OptionsV2 BuildUnder(Transform canvas)
    {
        var root = UIBuild.Fill("OptionsScreen", canvas);
        var window = UIBuild.Fill("OptionsWindow", root).gameObject;
        // Dims what is behind and keeps clicks from reaching it.
        var dim = window.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.01f, 0.05f, 0.72f);

        var frame = UIControls.Panel("Frame", window.transform, new Vector2(FrameWidth, FrameHeight));
        frame.raycastTarget = true;
        var title = UIBuild.Text("Title", frame.transform, "Options", 40, new Vector2(300, 60), TextAnchor.MiddleLeft, Theme.accent);
        title.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(28, -14);
        title.shadow = true;

        // Goes on root, the parent of window, because Close deactivates window and still counts on
        // this component's LateUpdate to raise onClosed.
        var options = root.gameObject.AddComponent<OptionsV2>();
        options.window = window;

        // Tabs and their pages.
        string[] tabNames = { "Gameplay", "Notes", "Audio", "Controls" };
        var pages = new GameObject[tabNames.Length];
        // Makes the four pages in a loop of their own, ahead of the tabs. allWindows and allTabs
        // are thus filled in the same order, which Open relies on when it shows entry 0 of both.
        for (int i = 0; i < tabNames.Length; i++)
        {
            var page = UIBuild.Rect(tabNames[i] + "Page", frame.transform, new Vector2(FrameWidth - 60, 470));
            page.Anchor(0.5f, 0).anchoredPosition = new Vector2(0, 92);
            pages[i] = page.gameObject;
            options.allWindows.Add(page.gameObject);
        }
        for (int i = 0; i < tabNames.Length; i++)
        {
            // A lambda captures the loop variable itself, not its value at that moment; by the
            // time of a click i would be 4, past the end of pages. This copy is new in each pass.
            int index = i;
            var tab = UIControls.Button(tabNames[i] + "Tab", frame.transform, tabNames[i], new Vector2(190, 52), null, null, 24);
            // A step of 200 with tabs 190 wide leaves 10 between them: the x positions are 360,
            // 560, 760 and 960.
            tab.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(360 + i * 200, -18);
            // The current tab shows as pressed-in and cannot be clicked again.
            var block = tab.colors;
            block.disabledColor = new Color(1.5f, 1.3f, 0.75f, 1);
            tab.colors = block;
            // Added after the button exists because the handler uses tab, which cannot be named
            // inside its own declaration. Pending volume and colour edits are committed before the
            // page that holds them is hidden.
            tab.onClick.AddListener(() =>
            {
                options.CommitEdits();
                options.ChangeOptionsWindow(pages[index]);
                options.ChangeOptionsTab(tab);
            });
            options.allTabs.Add(tab);
            // The navigation component finds the visible page through options.allWindows; without
            // this reference its OnMove returns false and moving down gets no special handling.
            tab.gameObject.AddComponent<OptionsTabNavigation>().options = options;
        }

        // The page indexes here follow tabNames, so a tab inserted in the middle shifts the
        // numbers in these calls.
        BuildGameplayPage(options, pages[0].transform);
        BuildNotesPage(options, pages[1].transform);
        BuildAudioPage(options, pages[2].transform);
        // The keybinding component is hosted on root, while its controls go under the Controls
        // page and its prompt under window. OptionsV2 keeps the reference so that Escape is left
        // alone while a key is awaited.
        options.keybindOptions = BuildControlsPage(root.gameObject, pages[3].transform, window.transform);

        var back = UIControls.Button("BackButton", frame.transform, "Back", new Vector2(200, 56), options.Close, null, 26);
        back.rectTransform().Anchor(1, 0).anchoredPosition = new Vector2(-28, 20);
        var hint = UIBuild.Text("Hint", frame.transform, "Tab / arrows  move     Enter  choose     Esc  back", 20, new Vector2(700, 40), TextAnchor.MiddleLeft, Theme.dimText);
        hint.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(30, 28);

        // Starts at 1 so that the Gameplay page stays active, matching the first tab, which is
        // disabled on the next line. Open restores this same pairing whenever the screen is shown.
        for (int i = 1; i < pages.Length; i++) pages[i].SetActive(false);
        options.allTabs[0].interactable = false;
        // Tab 0 is not interactable while its own page is showing, so the initial keyboard focus
        // goes to its neighbour, the Notes tab.
        options.firstSelected = options.allTabs[1];
        return options;
    }

    /// <summary>
    /// Shorthand for controls placed by their transform. The cast is direct, so a component whose
    /// transform is not a RectTransform throws InvalidCastException.
    /// </summary>
    private static RectTransform rectTransform(this Component c) => (RectTransform)c.transform;

    // ----- Gameplay: toggles and the other screens -----

    private static void BuildGameplayPage(OptionsV2 options, Transform page)
    {
        var scroll = UIControls.ScrollView("Toggles", page, new Vector2(660, 460), 8);
        scroll.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(0, 0);
        var list = scroll.content!;
        // Builds one toggle row with its help line and returns the toggle for the caller to keep.
        // The object name is the label without spaces, so "Ghost tapping" becomes
        // "GhosttappingToggle".
        Toggle Add(string label, string help)
        {
            var t = UIControls.Toggle(label.Replace(" ", "") + "Toggle", list, label, new Vector2(600, 54));
            t.gameObject.AddComponent<LayoutElement>().preferredHeight = 54;
            var sub = UIBuild.Text("Help", t.transform, help, 16, new Vector2(480, 20), TextAnchor.LowerLeft, Theme.dimText);
            sub.rectTransform.Anchor(0, 0).anchoredPosition = new Vector2(14, 2);
            return t;
        }
        // Keeping the toggles in OptionsV2 lets LoadMisc show the stored values. It does so with
        // SetIsOnWithoutNotify, so loading does not run the listeners below and save again.
        options.downscrollToggle = Add("Downscroll", "Notes travel down to a strum line at the bottom");
        options.middleScrollToggle = Add("Middlescroll", "Your strum line in the middle, the other side hidden");
        options.ghostTappingToggle = Add("Ghost tapping", "Pressing with no note to hit is not a miss");
        options.songDurationToggle = Add("Song duration", "Show the time left in the song");
        options.liteModeToggle = Add("Lite mode", "Fewer effects: no bops, zooms or rating animations");
        options.desperateModeToggle = Add("Desperate mode", "Hide the singers as well (turns lite mode on)");
        options.debugModeToggle = Add("Debug mode", "Kept for testing builds");

        // The static is set before SaveMisc because SaveMisc builds its record from the statics,
        // not from the toggles; in the other order the old value would be stored. SaveMisc also
        // flushes the store, so a toggle has nothing left for CommitEdits.
        options.downscrollToggle.onValueChanged.AddListener(v => { OptionsV2.Downscroll = v; options.SaveMisc(); });
        options.middleScrollToggle.onValueChanged.AddListener(v => { OptionsV2.Middlescroll = v; options.SaveMisc(); });
        options.ghostTappingToggle.onValueChanged.AddListener(v => { OptionsV2.GhostTapping = v; options.SaveMisc(); });
        options.songDurationToggle.onValueChanged.AddListener(v => { OptionsV2.SongDuration = v; options.SaveMisc(); });
        options.liteModeToggle.onValueChanged.AddListener(v => { OptionsV2.LiteMode = v; options.SaveMisc(); });
        // With v true, the property setter turns LiteMode on too and DesperateModeToggle switches
        // the lite toggle to match. With v false, DesperateModeToggle returns at once and LiteMode
        // stays as it was. DesperateMode is set first, so a save raised by the lite toggle's own
        // listener already holds the new value.
        options.desperateModeToggle.onValueChanged.AddListener(v =>
        {
            OptionsV2.DesperateMode = v;
            options.DesperateModeToggle(v);
            options.SaveMisc();
        });
        options.debugModeToggle.onValueChanged.AddListener(v => { OptionsV2.DebugMode = v; options.SaveMisc(); });

        var column = UIBuild.Rect("OtherScreens", page, new Vector2(380, 460));
        column.Anchor(1, 1).anchoredPosition = Vector2.Zero;
        var heading = UIBuild.Text("Heading", column, "More settings", 26, new Vector2(360, 40), TextAnchor.MiddleLeft, Theme.accent);
        heading.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(10, -6);
        // OpenOffset commits pending edits and then loads the calibration scene; if that scene is
        // not registered, it shows a notice and the options stay open.
        var offset = UIControls.Button("OffsetButton", column, "Calibrate offset", new Vector2(340, 60), options.OpenOffset);
        offset.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(10, -60);
        // LoadEditor understands two numbers, 1 for the stage editor and 2 for the character
        // editor below, and does nothing for others.
        var stage = UIControls.Button("StageEditorButton", column, "Stage editor", new Vector2(340, 60), () => options.LoadEditor(1));
        stage.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(10, -136);
        var character = UIControls.Button("CharacterEditorButton", column, "Character editor", new Vector2(340, 60), () => options.LoadEditor(2));
        character.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(10, -212);
        TimingOptions.Build(options, list, column, -284);
    }

    // ----- Notes: four colour pickers with hex fields -----

    private static void BuildNotesPage(OptionsV2 options, Transform page)
    {
        var arrowFiles = new[] { "ui/arrow-left.png", "ui/arrow-down.png", "ui/arrow-up.png", "ui/arrow-right.png" };
        // Listed in lane order, like the files above: handler 0 updates lane 0 (left), handler 1
        // lane 1 (down), and so on. Swapping two entries would make a hex field recolour another
        // lane.
        Action<string>[] handlers = { options.OnLeftArrowFieldUpdated, options.OnDownArrowFieldUpdated, options.OnUpArrowFieldUpdated, options.OnRightArrowFieldUpdated };
        for (int lane = 0; lane < 4; lane++)
        {
            var col = UIBuild.Rect(LaneNames[lane] + "Column", page, new Vector2(260, 460));
            col.Anchor(0, 1).anchoredPosition = new Vector2(lane * 275, 0);
            var label = UIBuild.Text("Label", col, LaneNames[lane], 28, new Vector2(140, 40), TextAnchor.MiddleLeft, Theme.textColor);
            label.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(14, -10);

            // A missing arrow image is not an error: the sprite is then null and the preview is
            // made without one.
            var sprite = Assets.Exists(arrowFiles[lane]) ? Assets.LoadSprite(arrowFiles[lane]) : null;
            var swatch = UIBuild.Image("Preview", col, new Vector2(54, 54), Color.white, sprite);
            swatch.rectTransform.Anchor(1, 1).anchoredPosition = new Vector2(-14, -4);
            swatch.preserveAspect = true;
            swatch.raycastTarget = false;

            var picker = UIControls.ColorPicker("ColorPicker", col, 250);
            picker.rectTransform().Anchor(0.5f, 1).anchoredPosition = new Vector2(0, -70);
            // The picker and key are filled in after the component is added. Its Awake writes the
            // picker's colour into the shared colour named by key, so it depends on the template
            // holding Awake back until these two lines have run.
            var lanePicker = picker.gameObject.AddComponent<LaneColorPicker>();
            lanePicker.picker = picker;
            lanePicker.key = LaneColorPicker.KeyOfLane(lane);
            var preview = swatch.gameObject.AddComponent<ColorPreview>();
            preview.previewGraphic = swatch;
            preview.colorPicker = picker;

            var hashLabel = UIBuild.Text("Hash", col, "#", 28, new Vector2(30, 50), TextAnchor.MiddleRight, Theme.dimText);
            hashLabel.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(20, -345);
            var field = UIControls.InputField("HexField", col, new Vector2(180, 50), "RRGGBB");
            field.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(54, -345);
            // Leaves room for a pasted "#". The handler strips it and accepts six remaining
            // characters: "#FF8800" and "FF8800" both pass the length test, while "FF880" is
            // refused and the field goes back to the lane's colour.
            field.characterLimit = 9;
            // Picks the handler now, since lane is shared by the lambdas and would be 4, past the
            // end of the array, when an edit finishes.
            var handler = handlers[lane];
            field.onEndEdit.AddListener(s => handler(s));
            // Dragging shows the colour in the field as it changes; letting go marks it to be saved.
            picker.onColorChanged.AddListener(c => field.SetTextWithoutNotify(c.ToHtmlRGB()));
            // SaveNotePrefs puts the colours of the whole picker list into the store and clears
            // the mark again. It does not flush; that is left to CommitEdits, on a tab change, on
            // closing or on leaving for another scene.
            picker.onEndEdit.AddListener(_ => { options.MarkNotesChanged(); options.SaveNotePrefs(); });

            // Both lists grow once per lane, so entry i of one belongs to entry i of the other.
            // ShowColor, the hex handlers and the reset button below depend on this.
            options.colorPickers.Add(lanePicker);
            options.colorFields.Add(field);
        }
        var reset = UIControls.Button("DefaultColorsButton", page, "Default colours", new Vector2(260, 50), () =>
        {
            var d = NoteCustomization.defaultIxoColors;
            for (int i = 0; i < options.colorPickers.Count; i++)
            {
                // Setting color also writes the shared lane colour. The index is not wrapped here,
                // so there must be at least one default per picker.
                options.colorPickers[i].color = d[i];
                options.colorFields[i].SetTextWithoutNotify(d[i].ToHtmlRGB());
            }
            // Comes after the loop because it reads the colours back from the pickers. The flush
            // that follows makes the reset permanent without waiting for CommitEdits.
            options.SaveNotePrefs();
            Prefs.Save();
        });
        reset.rectTransform().Anchor(0, 0).anchoredPosition = new Vector2(14, 0);
    }

    // ----- Audio: five sliders with number fields -----

    private static void BuildAudioPage(OptionsV2 options, Transform page)
    {
        (string label, Action<Slider, InputField> assign)[] rows =
        {
            ("Instrumental", (s, f) => { options.instVolSlider = s; options.instVolField = f; }),
            ("Voices", (s, f) => { options.voicesVolSlider = s; options.voicesVolField = f; }),
            ("Menu music", (s, f) => { options.menuVolSlider = s; options.menuVolField = f; }),
            ("Miss sounds", (s, f) => { options.missVolSlider = s; options.missVolField = f; }),
            ("Other sounds", (s, f) => { options.miscVolSlider = s; options.miscVolField = f; }),
        };
        // Rows are 84 apart and 70 high, so the y positions run -20, -104, -188, -272 and -356.
        // Each assign stores its pair in the matching OptionsV2 fields; listeners come later, when
        // OptionsV2.Awake binds and hooks them through VolumeControls.
        for (int i = 0; i < rows.Length; i++)
        {
            var (slider, field) = VolumeRow(page, rows[i].label, new Vector2(0, -20 - i * 84), FrameWidth - 60);
            rows[i].assign(slider, field);
        }
    }

    /// <summary>One volume row: a label, a 0–100 slider and a number field.</summary>
    internal static (Slider slider, InputField field) VolumeRow(Transform parent, string label, Vector2 topLeft, float width)
    {
        var row = UIBuild.Rect(label.Replace(" ", "") + "Row", parent, new Vector2(width, 70));
        row.Anchor(0, 1).anchoredPosition = topLeft;
        var text = UIBuild.Text("Label", row, label, 26, new Vector2(260, 60), TextAnchor.MiddleLeft, Theme.textColor);
        text.rectTransform.Anchor(0, 0.5f).anchoredPosition = new Vector2(14, 0);
        // Subtracts the label's 260 and 190 kept at the right for the number field and percent
        // sign. A width of 1100 gives a slider of 650; a width of 450 or less would leave none.
        float sliderWidth = width - 260 - 190;
        var slider = UIControls.Slider("Slider", row, new Vector2(sliderWidth, 40), 0, 100, true);
        slider.rectTransform().Anchor(0, 0.5f).anchoredPosition = new Vector2(270, 0);
        var field = UIControls.InputField("Field", row, new Vector2(120, 50), "0–100", InputContentType.DecimalNumber);
        field.rectTransform().Anchor(1, 0.5f).anchoredPosition = new Vector2(-40, 0);
        // Six characters are enough for "100.00".
        field.characterLimit = 6;
        var pct = UIBuild.Text("Percent", row, "%", 24, new Vector2(30, 50), TextAnchor.MiddleLeft, Theme.dimText);
        pct.rectTransform.Anchor(1, 0.5f).anchoredPosition = new Vector2(-6, 0);
        return (slider, field);
    }

    // ----- Controls: the keybinding panel -----

    private static KeybindOptions BuildControlsPage(GameObject host, Transform page, Transform window)
    {
        // Sits on host rather than on the page, so hiding the Controls page does not deactivate
        // it.
        var keys = host.AddComponent<KeybindOptions>();
        var lanesWindow = UIBuild.Rect("LaneKeys", page, new Vector2(FrameWidth - 60, 400));
        lanesWindow.Anchor(0.5f, 0).anchoredPosition = Vector2.Zero;
        var otherWindow = UIBuild.Rect("OtherKeys", page, new Vector2(FrameWidth - 60, 400));
        // Takes the same place as the lane keys, as only one of the two is shown at a time. Their
        // height of 400 in a 470 page leaves 70 for the tab buttons above.
        otherWindow.Anchor(0.5f, 0).anchoredPosition = Vector2.Zero;
        keys.keybindWindows.Add(lanesWindow.gameObject);
        keys.keybindWindows.Add(otherWindow.gameObject);

        var lanesTab = UIControls.Button("LaneKeysTab", page, "Lane keys", new Vector2(220, 48), null, null, 22);
        lanesTab.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(0, 0);
        var otherTab = UIControls.Button("OtherKeysTab", page, "Game keys", new Vector2(220, 48), null, null, 22);
        otherTab.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(232, 0);
        // Attached once both tabs exist, since each handler refers to its own button.
        lanesTab.onClick.AddListener(() => { keys.ChangeKeybindWindow(lanesWindow.gameObject); keys.ChangeTab(lanesTab); });
        otherTab.onClick.AddListener(() => { keys.ChangeKeybindWindow(otherWindow.gameObject); keys.ChangeTab(otherTab); });
        keys.keybindTabs.Add(lanesTab);
        keys.keybindTabs.Add(otherTab);
        keys.selectedTabColor = new Color(1.5f, 1.3f, 0.75f, 1);
        keys.unselectedTabColor = Color.white;

        for (int lane = 0; lane < 4; lane++)
        {
            var name = UIBuild.Text(LaneNames[lane] + "Label", lanesWindow, LaneNames[lane], 26, new Vector2(240, 40), TextAnchor.MiddleCenter, Theme.accent);
            name.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(200 + lane * 230, -10);
        }
        var primaryLabel = UIBuild.Text("PrimaryLabel", lanesWindow, "Primary", 24, new Vector2(180, 60), TextAnchor.MiddleLeft, Theme.textColor);
        primaryLabel.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(10, -70);
        var secondaryLabel = UIBuild.Text("SecondaryLabel", lanesWindow, "Secondary", 24, new Vector2(180, 60), TextAnchor.MiddleLeft, Theme.textColor);
        secondaryLabel.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(10, -160);
        for (int lane = 0; lane < 4; lane++)
        {
            // Numbers the bindings 1 to 4 for primary keys and 5 to 8 for secondary ones: lane 2
            // (Up) gives 3 and 7. ChangeKeybind takes KeybindSet values cast to int for the game
            // keys below, so these sums have to agree with that enum. Being declared inside the
            // loop, p and s keep their values for the lambdas.
            int p = 1 + lane, s = 5 + lane;
            var pb = UIControls.Button("Primary" + LaneNames[lane], lanesWindow, "", new Vector2(210, 64), () => keys.ChangeKeybind(p), null, 24);
            pb.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(200 + lane * 230, -66);
            // The button starts with an empty caption; its text object is kept, at the lane's
            // index, for KeybindOptions to fill in.
            keys.fourKeyPrimaryText.Add(pb.GetComponentInChildren<Text>()!);
            var sb = UIControls.Button("Secondary" + LaneNames[lane], lanesWindow, "", new Vector2(210, 64), () => keys.ChangeKeybind(s), null, 24);
            sb.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(200 + lane * 230, -156);
            keys.fourKeySecondaryText.Add(sb.GetComponentInChildren<Text>()!);
        }
        var laneHint = UIBuild.Text("Hint", lanesWindow, "Click a key, then press the new one. Escape cancels.", 20, new Vector2(900, 40), TextAnchor.MiddleLeft, Theme.dimText);
        laneHint.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(10, -250);

        (string label, int set)[] others = { ("Pause", (int)KeybindOptions.KeybindSet.Pause), ("Reset", (int)KeybindOptions.KeybindSet.Reset), ("Start song", (int)KeybindOptions.KeybindSet.StartSong) };
        for (int i = 0; i < others.Length; i++)
        {
            // A separate variable in each pass, so every button's lambda keeps its own binding
            // number.
            int set = others[i].set;
            var label = UIBuild.Text(others[i].label.Replace(" ", "") + "Label", otherWindow, others[i].label, 26, new Vector2(220, 60), TextAnchor.MiddleLeft, Theme.textColor);
            label.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(10, -20 - i * 84);
            var b = UIControls.Button(others[i].label.Replace(" ", "") + "KeyButton", otherWindow, "", new Vector2(260, 64), () => keys.ChangeKeybind(set), null, 24);
            b.rectTransform().Anchor(0, 1).anchoredPosition = new Vector2(240, -18 - i * 84);
            var t = b.GetComponentInChildren<Text>()!;
            if (set == (int)KeybindOptions.KeybindSet.Pause) keys.pauseKeybindText = t;
            else if (set == (int)KeybindOptions.KeybindSet.Reset) keys.resetKeybindText = t;
            else keys.startSongKeybindText = t;
        }

        // The prompt covers the whole screen so nothing else is clicked while a key is awaited.
        var prompt = UIBuild.Fill("SettingKeybindMessage", window);
        // The prompt's parent is window, not the Controls page, so it also covers the tabs and the
        // Back button and disappears when the window is hidden.
        var promptDim = prompt.gameObject.AddComponent<Image>();
        promptDim.color = new Color(0, 0, 0, 0.6f);
        var box = UIControls.Panel("Box", prompt, new Vector2(640, 180));
        var promptText = UIBuild.Text("Text", box.transform, "Press the new key\n(Escape cancels; mouse buttons, F11 and F12 are ignored)", 30, new Vector2(600, 150), TextAnchor.MiddleCenter, Theme.textColor);
        promptText.rectTransform.Stretch(20, 10, 20, 10);
        prompt.gameObject.SetActive(false);
        keys.settingKeybindMessage = prompt.gameObject;

        // Hidden from the start because it overlaps the lane keys, whose tab is chosen on the next
        // line.
        otherWindow.gameObject.SetActive(false);
        // Runs while the template is still being built, so ChangeTab has to work before
        // KeybindOptions' creation step. The tab list and both tab colours are already set by now.
        keys.ChangeTab(lanesTab);
        return keys;
    }
}
