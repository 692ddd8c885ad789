using System.Globalization;
using System.Numerics;
using Tunelark.Animation;
using Tunelark.Gameplay;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.UI;

namespace Tunelark.Editors;

/// <summary>
/// The character editor: lists the characters under data folder + "/Characters", turns a character's folders of
/// PNG frames into clips, lets the player try the poses, nudge each frame into place against an onion picture of the
/// previous one, and edit the name, scale and health colour; the record is kept in "char-meta.json".
/// </summary>
public sealed class CharacterEditorManager : Component
{
    /// <summary>
    /// Each state belongs to one screen. A method that changes the state also calls ShowOnly;
    /// changing one without the other would leave keys active that do not fit the visible screen.
    /// </summary>
    public enum CurrentState { CharacterSelecting = 0, PreEditMenu = 1, AnimationTesting = 2, AnimationEditing = 3, MetaEditing = 4 }

    public const string SceneName = "CharacterCreator";
    /// <summary>
    /// These two labels carry markup, so BuildCharacterList passes labelIsName as false for them to
    /// have it rendered.
    /// </summary>
    public const string MetaErrorLabel = "<color=red>Meta Error</color>";
    public const string MetaMissingLabel = "<color=blue>Meta Missing</color>";
    public const string NoFramesText = "No frames";
    /// <summary>Seconds a sing pose holds in the test mode; milliseconds between idle bops.</summary>
    public const float PoseHoldSeconds = 0.7f;
    public const double BopMilliseconds = 1000;

    public SpriteAnimator? characterAnimator;
    public SpriteRenderer? animationSprite;
    public SpriteRenderer? onionSprite;
    public Text? editingAnimInfoText;
    public GameObject? selectCharScreen, preEditScreen, selectAnimScreen, editAnimScreen, metaEditorScreen;
    public RectTransform? selectCharListRect, editAnimListRect;
    public InputField? charNameField, charScaleField, healthColorField;
    public ColorPicker? healthColorPicker;
    /// <summary>Messages the player must see (unreadable records, failed saves).</summary>
    public Text? messageText;
    /// <summary>The pre-edit menu's heading: the name of the character that is open.</summary>
    public Text? preEditHeading;
    /// <summary>The open frame's offset typed in image pixels, and the record's camera offset likewise.</summary>
    public InputField? offsetXField, offsetYField, cameraXField, cameraYField;
    /// <summary>The name a new character's folder gets (empty: "New Character", "New Character 2", …).</summary>
    public InputField? newCharacterField;
    public UnsavedPrompt? unsavedPrompt;
    public CameraFramePreview? framePreview;
    /// <summary>The side the camera preview and fields frame the character on (play frames an untouched record by side).</summary>
    public bool framedAsProtagonist;
    public Text? framedSideText;

    /// <summary>The clip folders a new character starts with.</summary>
    public static readonly string[] NewCharacterClips = { "Idle", "Sing Left", "Sing Down", "Sing Up", "Sing Right" };
    public const string NewCharacterName = "New Character";
    /// <summary>Image pixels per world unit of a frame (an offset of 0.01 is one pixel).</summary>
    public const float PixelsPerUnit = 100;

    public CurrentState state = CurrentState.CharacterSelecting;
    public string charactersDir = "";
    public string charDir = "";
    public string charMetaPath = "";
    /// <summary>
    /// Folder name to frames in file order. Ordinal keys keep names apart that differ in case.
    /// </summary>
    public Dictionary<string, List<Sprite>> CharacterAnimations = new(StringComparer.Ordinal);
    /// <summary>
    /// Null while no character is open; OpenAnimations, OpenMeta, the field handlers and saving
    /// then do nothing.
    /// </summary>
    public CharacterMeta? currentMeta;
    public SpriteAnimation? currentAnim;
    /// <summary>
    /// Zero-based index into currentAnim.frames. It has meaning just while FrameCount is above
    /// zero, so that is tested before indexing.
    /// </summary>
    public int editingCurrentFrame;
    /// <summary>
    /// The player's choice, not whether the onion is visible: on frame 0 this can be true while the
    /// sprite is hidden.
    /// </summary>
    public bool enableOnion = true;
    public EngineStopwatch beatWatch = new();
    /// <summary>
    /// Seconds left of a held pose. Above zero it holds back the idle bop; it runs down in
    /// TestMode.
    /// </summary>
    public float characterHoldTimer;

    public static CharacterEditorManager? instance { get; private set; }

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;
    public string lastMessage { get; private set; } = "";
    /// <summary>Folder names of the character list, in list order.</summary>
    public readonly List<string> listedCharacters = new();
    /// <summary>The label shown under each listed character (rich text).</summary>
    public readonly List<string> listedLabels = new();
    private readonly List<Texture2D> _loadedTextures = new();

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        beatWatch.Start();
        charactersDir = Path.Combine(Application.persistentDataPath, "Characters");
        try { Directory.CreateDirectory(charactersDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ShowMessage("The characters folder cannot be made: " + e.Message); }
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = false;
        BuildCharacterList();
        healthColorPicker?.onColorChanged.AddListener(OnHealthColorPicked);
        charNameField?.onValueChanged.AddListener(OnCharNameFieldChanged);
        charScaleField?.onValueChanged.AddListener(OnCharScaleFieldChanged);
        healthColorField?.onValueChanged.AddListener(OnHealthColorFieldChanged);
        offsetXField?.onEndEdit.AddListener(_ => OnOffsetFieldsEdited());
        offsetYField?.onEndEdit.AddListener(_ => OnOffsetFieldsEdited());
        cameraXField?.onEndEdit.AddListener(_ => OnCameraFieldsEdited());
        cameraYField?.onEndEdit.AddListener(_ => OnCameraFieldsEdited());
        ShowOnly(selectCharScreen);
        if (ControllManager.Instance is { } arrows) CharacterEditorBuilder.TintArrows(arrows);
        Application.wantsToQuit = AskBeforeQuit;
        LoadingTransition.instance?.Hide();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (Application.wantsToQuit == AskBeforeQuit) Application.wantsToQuit = null;
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = true;
        UnloadTextures();
    }

    public void ShowMessage(string text)
    {
        // There is a single message slot. When several frames of a character fail to load, the
        // last message stays visible and the earlier ones are in the log. An empty text clears the
        // line and is not logged.
        lastMessage = text;
        if (messageText != null) messageText.text = text;
        if (text.Length > 0) Log.Info("Character editor: " + text);
    }

    private void ShowOnly(GameObject? screen)
    {
        selectCharScreen?.SetActive(screen == selectCharScreen);
        preEditScreen?.SetActive(screen == preEditScreen);
        selectAnimScreen?.SetActive(screen == selectAnimScreen);
        editAnimScreen?.SetActive(screen == editAnimScreen);
        metaEditorScreen?.SetActive(screen == metaEditorScreen);
        if (screen != metaEditorScreen) framePreview?.Hide();
    }

    /// <summary>Sub-folders of a folder in natural order (none when it cannot be read).</summary>
    private static string[] Folders(string dir)
    {
        try
        {
            var list = Directory.GetDirectories(dir);
            Array.Sort(list, (a, b) => CharacterFolder.CompareNatural(Path.GetFileName(a), Path.GetFileName(b)));
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    private void BuildCharacterList()
    {
        // Clears the two data lists, not the buttons. The caller must have destroyed the old rows,
        // as BackToList does, or the characters would appear twice.
        listedCharacters.Clear();
        listedLabels.Clear();
        foreach (var folder in Folders(charactersDir))
        {
            string name = Path.GetFileName(folder);
            // Readable is the one status that leads to the last arm below, which relies on meta
            // being set. The error text is dropped here; LoadCharacter reads the record again and
            // reports it.
            var status = CharacterMeta.Read(Path.Combine(folder, CharacterMeta.FileName), out var meta, out _);
            string label = status switch
            {
                CharacterMeta.Status.Missing => MetaMissingLabel,
                CharacterMeta.Status.Error => MetaErrorLabel,
                _ => meta!.Character.characterName,
            };
            listedCharacters.Add(name);
            listedLabels.Add(label);
            if (selectCharListRect != null)
                // A record without a name yet gets no second line rather than an empty "()".
                CharacterEditorBuilder.ListButton(selectCharListRect, name, label.Length == 0 ? null : label, status == CharacterMeta.Status.Readable, () => LoadCharacter(name));
        }
        // Lays the rows out now, in the same frame they were added.
        if (selectCharListRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(selectCharListRect);
    }

    /// <summary>Opens the characters folder with the system's file manager; where that cannot be done, says where it is.</summary>
    public void OpenCharactersFolder()
    {
        bool opened;
        try
        {
            // Made again because the folder may have been removed since Start. An exception and a
            // plain refusal by the system end in the same message.
            Directory.CreateDirectory(charactersDir);
            opened = Application.OpenURL(charactersDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { opened = false; }
        if (!opened) ShowMessage("The characters folder could not be opened here. It is at: " + charactersDir);
    }

    // ----- opening a character -----

    public void LoadCharacter(string charFolderName)
    {
        ShowOnly(preEditScreen);
        state = CurrentState.PreEditMenu;
        ShowMessage("");
        if (preEditHeading != null) preEditHeading.text = charFolderName;
        CharacterAnimations = new Dictionary<string, List<Sprite>>(StringComparer.Ordinal);
        ClearAnimationList();
        if (!SafeFiles.IsPlainName(charFolderName))
        {
            ShowMessage("That is not a character folder name.");
            return;
        }
        charDir = Path.Combine(charactersDir, charFolderName);
        if (!Directory.Exists(charDir))
        {
            ShowMessage($"The folder '{charFolderName}' is gone.");
            currentMeta = null;
            return;
        }
        charMetaPath = Path.Combine(charDir, CharacterMeta.FileName);
        var status = CharacterMeta.Read(charMetaPath, out var read, out string? error);
        // The fresh record is written only where the unreadable one was set aside: it is never lost.
        bool mayWriteFresh = status != CharacterMeta.Status.Error || KeepUnreadable(error);

        var fresh = new CharacterMeta();
        var clips = new List<SpriteAnimation>();
        foreach (var folder in CharacterFolder.ClipFolders(charDir))
        {
            string anim = Path.GetFileName(folder);
            // A stored list shorter than the frames (or none) is padded with zeros, never cut; the clip edits that list.
            List<Vector2> offsets;
            if (read != null)
            {
                if (!read.Offsets.TryGetValue(anim, out var stored) || stored == null) read.Offsets[anim] = stored = new List<Vector2>();
                offsets = stored;
            }
            else offsets = new List<Vector2>();
            var clip = CharacterFolder.ReadClip(folder, anim, offsets, CharacterFolder.ClipFps, SpriteAnimationType.PlayOnce, CharacterFolder.PixelsPerUnit,
                null, blankWhenUnreadable: true, _loadedTextures, (frame, why) => ShowMessage($"The frame '{frame}' cannot be shown: {why}"), out _)
                ?? new SpriteAnimation { animationName = anim, fps = CharacterFolder.ClipFps, spriteAnimationType = SpriteAnimationType.PlayOnce };
            while (offsets.Count < clip.frames.Count) offsets.Add(Vector2.Zero);
            var sprites = new List<Sprite>(clip.frames.Count);
            foreach (var f in clip.frames) sprites.Add(f!.sprite!);
            CharacterAnimations[anim] = sprites;
            clips.Add(clip);
            fresh.Offsets[anim] = offsets;
            if (editAnimListRect != null)
            {
                string captured = anim;
                CharacterEditorBuilder.ListButton(editAnimListRect, anim, null, false, () => EditAnimation(captured));
            }
        }
        if (editAnimListRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(editAnimListRect);
        if (characterAnimator != null) characterAnimator.spriteAnimations = clips;

        if (read == null)
        {
            currentMeta = fresh;
            if (mayWriteFresh) SaveCharMeta();
        }
        else currentMeta = read;

        charNameField?.SetTextWithoutNotify(currentMeta.Character.characterName);
        charScaleField?.SetTextWithoutNotify(currentMeta.Character.scale.ToString(CultureInfo.InvariantCulture));
        ApplyScale(currentMeta.Character.scale);
        ShowCameraFields();
        StartHistory(saved: read == null ? mayWriteFresh : true);
        if (characterAnimator != null)
        {
            characterAnimator.enabled = true;
            characterAnimator.Play(Song.IdleClip);
        }
    }

    /// <summary>
    /// An unreadable record is kept beside the folder as "char-meta.json.bad" (".bad.2", … when earlier ones are
    /// there) before a fresh one is written; false when it could not be set aside.
    /// </summary>
    private bool KeepUnreadable(string? error)
    {
        string text;
        try { text = File.ReadAllText(charMetaPath).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = "?"; }
        if (text.Length == 0 || text == "null") return true; // nothing in it to keep
        string bad = charMetaPath + ".bad";
        for (int n = 2; File.Exists(bad); n++) bad = charMetaPath + ".bad." + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(charMetaPath, bad);
            Log.Warning($"Character editor: '{charMetaPath}' could not be read: {error}");
            ShowMessage($"This character's record could not be read; a fresh one was made and the old one kept as {Path.GetFileName(bad)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Character editor: '{charMetaPath}' could not be read ({error}) nor set aside ({e.Message}).");
            ShowMessage("This character's record could not be read nor set aside; it is left as it is until you save.");
            return false;
        }
    }

    private void ClearAnimationList()
    {
        if (editAnimListRect == null) return;
        // Runs backwards because each child is gone at once, which would shift the indices of a
        // forward loop.
        for (int i = editAnimListRect.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(editAnimListRect.GetChild(i).gameObject);
    }

    private void UnloadTextures()
    {
        // Sprites made from these textures must no longer be shown when this runs.
        foreach (var t in _loadedTextures) t.Unload();
        _loadedTextures.Clear();
    }

    private void ApplyScale(float scale)
    {
        // Figure and onion get the same scale, or their outlines could not be compared. A negative
        // scale mirrors and flips both.
        var s = new Vector3(scale, scale, 1);
        if (animationSprite != null) animationSprite.transform.localScale = s;
        if (onionSprite != null) onionSprite.transform.localScale = s;
    }

    // ----- menu actions -----

    public void OpenAnimations()
    {
        if (currentMeta == null) return;
        ShowOnly(selectAnimScreen);
        state = CurrentState.AnimationTesting;
    }

    public void OpenMeta()
    {
        if (currentMeta == null) return;
        ShowOnly(metaEditorScreen);
        state = CurrentState.MetaEditing;
        if (healthColorPicker != null) healthColorPicker.color = currentMeta.Character.healthColor;
        else OnHealthColorPicked(currentMeta.Character.healthColor);
        ShowCameraFields();
    }

    public void EditAnimation(string animationName)
    {
        ShowOnly(editAnimScreen);
        // An unknown name gives null, which FrameCount turns into 0, and the methods below treat
        // that like an empty clip.
        currentAnim = characterAnimator?.GetAnimationByName(animationName);
        editingCurrentFrame = 0;
        // While it runs, the animator would replace the frame and position set by hand.
        if (characterAnimator != null) characterAnimator.enabled = false;
        state = CurrentState.AnimationEditing;
        ShowFrame();
        UpdateEditInfo();
        RefreshOnionLayer();
    }

    /// <summary>
    /// Zero for no clip and for an empty one, so a single test guards both cases before indexing.
    /// </summary>
    private int FrameCount => currentAnim?.frames.Count ?? 0;

    private void ShowFrame()
    {
        if (FrameCount == 0 || currentAnim!.frames[editingCurrentFrame] is not { } f) return;
        if (animationSprite == null) return;
        animationSprite.sprite = f.sprite;
        animationSprite.transform.localPosition = new Vector3(f.offset, 0);
    }

    public void UpdateEditInfo()
    {
        if (editingAnimInfoText == null) return;
        if (FrameCount == 0 || currentAnim!.frames[editingCurrentFrame] is not { } f)
        {
            editingAnimInfoText.text = NoFramesText;
            return;
        }
        editingAnimInfoText.text = string.Format(CultureInfo.InvariantCulture, "Frame: {0}\nOffset: {1}, {2} px\nOnion Layer: {3}",
            editingCurrentFrame, Pixels(f.offset.X), Pixels(f.offset.Y), enableOnion ? "Enabled" : "Disabled");
        if (offsetXField is { isEditing: false }) offsetXField.SetTextWithoutNotify(Pixels(f.offset.X).ToString(CultureInfo.InvariantCulture));
        if (offsetYField is { isEditing: false }) offsetYField.SetTextWithoutNotify(Pixels(f.offset.Y).ToString(CultureInfo.InvariantCulture));
    }

    public void RefreshOnionLayer()
    {
        if (onionSprite != null)
        {
            // The first frame has no onion, even though ChangeFrame wraps round to the last one.
            bool show = enableOnion && FrameCount > 0 && editingCurrentFrame > 0 && currentAnim!.frames[editingCurrentFrame - 1] != null;
            if (show)
            {
                var prev = currentAnim!.frames[editingCurrentFrame - 1]!;
                onionSprite.sprite = prev.sprite;
                onionSprite.transform.localPosition = new Vector3(prev.offset, 0);
            }
            // Set in both cases, so an onion left from the frame before is hidden when there is
            // nothing to show.
            onionSprite.enabled = show;
        }
        UpdateEditInfo();
    }

    public void UpdateOffset(Vector2 change, bool additive)
    {
        if (FrameCount == 0 || currentMeta == null || currentAnim!.frames[editingCurrentFrame] is not { } f) return;
        var v = additive ? change + f.offset : change;
        // Keeps repeated nudges from gathering float errors: 0.29999998 becomes 30 hundredths and
        // is stored as 0.3. A tie goes to the even side, so 0.125 gives 0.12 and 0.375 gives 0.38.
        v = new Vector2(RoundHundredths(v.X), RoundHundredths(v.Y));
        if (currentMeta.Offsets.TryGetValue(currentAnim.animationName, out var list))
        {
            while (list.Count <= editingCurrentFrame) list.Add(Vector2.Zero);
            // The padding above makes this index valid. The clip's name is the folder name, the
            // same key LoadCharacter used for the list.
            list[editingCurrentFrame] = v;
        }
        // The copy in the clip, used for drawing, for playback and as the onion's position on the
        // next frame.
        f.offset = v;
        if (animationSprite != null) animationSprite.transform.localPosition = new Vector3(v, 0);
        UpdateEditInfo();
    }

    /// <summary>A world-unit offset as whole image pixels (offsets are kept in hundredths).</summary>
    public static int Pixels(float units) => (int)Math.Round((double)units * PixelsPerUnit, MidpointRounding.ToEven);

    /// <summary>A typed whole or decimal number of pixels, or null.</summary>
    private static float? ParsePixels(InputField? field)
    {
        if (field == null || !float.TryParse(field.text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || MathF.Abs(v) > 1e6f) return null;
        return v;
    }

    /// <summary>The frame offset typed in pixels becomes the open frame's offset.</summary>
    public void OnOffsetFieldsEdited()
    {
        if (FrameCount == 0 || currentAnim!.frames[editingCurrentFrame] is not { } f) return;
        float x = ParsePixels(offsetXField) ?? Pixels(f.offset.X), y = ParsePixels(offsetYField) ?? Pixels(f.offset.Y);
        UpdateOffset(new Vector2(x / PixelsPerUnit, y / PixelsPerUnit), false);
    }

    /// <summary>
    /// The camera offset play frames the open record with on the side previewed: the record's own offset, or for a
    /// record that keeps a new record's offset the built-in framing of that side (the rule play applies).
    /// </summary>
    public Vector3 FramedCameraOffset() =>
        currentMeta == null ? Vector3.Zero : MadeCharacterFraming.OffsetOf(currentMeta.Character, framedAsProtagonist);

    /// <summary>
    /// The camera offset typed in pixels becomes the record's, and the preview follows. Fields left as they show
    /// change nothing, so an untouched record stays untouched (and keeps framing by side).
    /// </summary>
    public void OnCameraFieldsEdited()
    {
        if (currentMeta == null) return;
        var c = FramedCameraOffset();
        float x = ParsePixels(cameraXField) ?? c.X * PixelsPerUnit, y = ParsePixels(cameraYField) ?? c.Y * PixelsPerUnit;
        var typed = new Vector3(RoundHundredths(x / PixelsPerUnit), RoundHundredths(y / PixelsPerUnit), currentMeta.Character.cameraOffset.Z);
        if (Pixels(typed.X) != Pixels(c.X) || Pixels(typed.Y) != Pixels(c.Y)) currentMeta.Character.cameraOffset = typed;
        ShowCameraFields();
    }

    /// <summary>Switches the side the camera is previewed on.</summary>
    public void ToggleFramedSide()
    {
        framedAsProtagonist = !framedAsProtagonist;
        ShowCameraFields();
    }

    private void ShowCameraFields()
    {
        if (currentMeta == null) return;
        var c = FramedCameraOffset();
        if (cameraXField is { isEditing: false }) cameraXField.SetTextWithoutNotify(Pixels(c.X).ToString(CultureInfo.InvariantCulture));
        if (cameraYField is { isEditing: false }) cameraYField.SetTextWithoutNotify(Pixels(c.Y).ToString(CultureInfo.InvariantCulture));
        if (framedSideText != null) framedSideText.text = framedAsProtagonist ? FramedAsProtagonistLabel : FramedAsOpponentLabel;
        if (state == CurrentState.MetaEditing) framePreview?.Show(new Vector2(c.X, c.Y));
    }

    public const string FramedAsOpponentLabel = "As the opponent", FramedAsProtagonistLabel = "As the protagonist";

    /// <summary>Rounds to hundredths, halves to the even neighbour, as the float nearest the decimal.</summary>
    public static float RoundHundredths(float v) => (float)(Math.Round((double)v * 100, MidpointRounding.ToEven) / 100.0);

    public void ChangeFrame(int val)
    {
        int n = FrameCount;
        if (n == 0) return;
        editingCurrentFrame += val;
        // Wraps at both ends: with 4 frames, 3 + 1 goes to 0 and 0 - 1 goes to 3. A longer jump
        // past an end also lands on the first or last frame, not on a remainder.
        if (editingCurrentFrame < 0) editingCurrentFrame = n - 1;
        else if (editingCurrentFrame >= n) editingCurrentFrame = 0;
        ShowFrame();
        UpdateEditInfo();
        RefreshOnionLayer();
    }

    /// <summary>
    /// The quiet save used when leaving a screen or making a fresh record; a failure is still
    /// shown.
    /// </summary>
    public void SaveCharMeta() => TrySaveCharMeta();

    /// <summary>A save the player asked for (S or a Save button): it says so when it is done.</summary>
    public void SaveCharMetaAndTell()
    {
        if (TrySaveCharMeta()) ShowMessage($"Saved '{CharacterMeta.FileName}' of '{Path.GetFileName(charDir)}'.");
    }

    private bool TrySaveCharMeta()
    {
        if (currentMeta == null || string.IsNullOrEmpty(charMetaPath)) return false;
        try
        {
            AtomicFile.WriteAllText(charMetaPath, currentMeta.ToJson());
            Commit();
            _saved = _committed;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage($"'{CharacterMeta.FileName}' could not be saved: {e.Message}");
            return false;
        }
    }

    // ----- fields -----

    public void OnCharNameFieldChanged(string newName)
    {
        // Changes the record in memory; Save or leaving the screen writes it.
        if (currentMeta != null) currentMeta.Character.characterName = newName;
    }

    /// <summary>A finite invariant decimal number, not zero; anything else changes nothing.</summary>
    public void OnCharScaleFieldChanged(string newScale)
    {
        if (currentMeta == null) return;
        // Runs on each change of the text, so half-typed numbers pass through: on the way to
        // "0.5", both "0" and "0." are ignored and the former scale stays until the 5 arrives.
        // Sizes under 0.001 count as zero, since the figure would vanish; negative values are
        // accepted.
        if (!float.TryParse(newScale, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || MathF.Abs(v) < 0.001f) return;
        currentMeta.Character.scale = v;
        ApplyScale(v);
    }

    public void OnHealthColorFieldChanged(string colorString)
    {
        if (currentMeta == null || !HealthColorText.TryParse(colorString, out var c)) return;
        currentMeta.Character.healthColor = c;
        // Without notification, or OnHealthColorPicked would rewrite the text the player is still
        // typing.
        healthColorPicker?.SetColorWithoutNotify(c);
    }

    public void OnHealthColorPicked(Color newColor)
    {
        // The stored colour is opaque whatever alpha the picker gives, as the text field holds
        // just red, green and blue.
        var opaque = new Color(newColor.r, newColor.g, newColor.b, 1);
        healthColorField?.SetTextWithoutNotify(opaque.ToHtmlRGB());
        if (currentMeta != null) currentMeta.Character.healthColor = opaque;
    }

    // ----- per frame -----

    private static bool Typing => EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };

    /// <summary>
    /// Either source is enough, and both in the same frame still count as one press.
    /// </summary>
    private static bool Arrow(ControllManager.Key key, KeyCode keyboard) => ControllManager.GetKeyDown(key) || Input.GetKeyDown(keyboard);

    protected override void Update()
    {
        if (unsavedPrompt is { isBusy: true }) return;
        bool typing = Typing;
        // A typed value or a drag on the colour picker becomes one step when it is finished.
        if (!typing && !Input.GetMouseButton(0)) Commit();
        if (!typing && currentMeta != null && (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)))
        {
            bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
            if (Input.GetKeyDown(KeyCode.Z)) { if (shift) Redo(); else Undo(); return; }
            if (Input.GetKeyDown(KeyCode.Y)) { Redo(); return; }
        }
        if (Input.droppedPaths.Count > 0) OnDropped(Input.droppedPaths);
        switch (state)
        {
            case CurrentState.CharacterSelecting:
                if (!typing && Input.GetKeyDown(KeyCode.Escape)) LoadingTransition.LoadScene("Title");
                break;
            case CurrentState.PreEditMenu:
                if (!typing && Input.GetKeyDown(KeyCode.Escape)) BackToList();
                break;
            case CurrentState.AnimationTesting:
                TestMode(typing);
                break;
            case CurrentState.AnimationEditing:
                if (!typing) FrameEditor();
                break;
            case CurrentState.MetaEditing:
                if (typing) break;
                if (Input.GetKeyDown(KeyCode.S)) SaveCharMetaAndTell();
                if (Input.GetKeyDown(KeyCode.Escape)) BackFromMeta();
                break;
        }
    }

    // The ways back (Escape, or the screens' Back buttons for a pointer or a touch screen without keys).

    /// <summary>From the record editor to the pre-edit menu; the record is saved.</summary>
    public void BackFromMeta()
    {
        // A call outside this state does nothing, so it cannot save or switch screens at the wrong
        // time. The other two Back methods below do the same.
        if (state != CurrentState.MetaEditing) return;
        state = CurrentState.PreEditMenu;
        if (characterAnimator != null) characterAnimator.enabled = true;
        // A failed save leaves its message visible, since changing the screen does not clear it.
        SaveCharMeta();
        ShowOnly(preEditScreen);
    }

    /// <summary>From the animation list (test mode) to the pre-edit menu.</summary>
    public void BackFromAnimations()
    {
        if (state != CurrentState.AnimationTesting) return;
        ShowOnly(preEditScreen);
        // Nothing is saved here, because trying poses does not alter the record.
        state = CurrentState.PreEditMenu;
    }

    /// <summary>From the frame editor to the animation list; the record is saved.</summary>
    public void BackFromFrames()
    {
        if (state != CurrentState.AnimationEditing) return;
        state = CurrentState.AnimationTesting;
        if (characterAnimator != null) characterAnimator.enabled = true;
        // The onion belongs to the frame editor and would otherwise stand in front of the poses in
        // test mode.
        if (onionSprite != null) { onionSprite.sprite = null; onionSprite.enabled = false; }
        SaveCharMeta();
        ShowOnly(selectAnimScreen);
    }

    /// <summary>Turns the onion layer on or off.</summary>
    public void ToggleOnion()
    {
        enableOnion = !enableOnion;
        if (onionSprite != null) onionSprite.enabled = enableOnion;
        // Has the last word on visibility: switched on at frame 0, the onion is hidden again
        // because there is no previous frame. It also updates the info text.
        RefreshOnionLayer();
    }

    /// <summary>Leaves the character; with changes not saved (undone after a save, say) it first asks.</summary>
    public void BackToList()
    {
        if (unsavedPrompt is { isOpen: true }) return;
        if (hasUnsavedChanges && unsavedPrompt != null)
        {
            unsavedPrompt.Ask($"'{Path.GetFileName(charDir)}' has changes that are not saved. Save them before leaving?", TrySaveCharMeta, CloseCharacter);
            return;
        }
        CloseCharacter();
    }

    /// <summary>The window's close button: with unsaved changes (in any screen) it asks, and quits only if the player says so.</summary>
    public bool AskBeforeQuit()
    {
        Commit();
        if (unsavedPrompt == null || !hasUnsavedChanges) return true;
        if (!unsavedPrompt.isOpen)
            unsavedPrompt.Ask($"'{Path.GetFileName(charDir)}' has changes that are not saved. Save them before quitting?", TrySaveCharMeta, Application.Quit);
        return false;
    }

    /// <summary>Closes the character: its clips and pictures are let go; the list is built afresh.</summary>
    private void CloseCharacter()
    {
        if (characterAnimator != null)
        {
            // The player lets go of its clip too: it would otherwise keep showing frames whose pictures are unloaded below.
            characterAnimator.spriteAnimations = new List<SpriteAnimation>();
            characterAnimator.Play((SpriteAnimation?)null);
        }
        if (animationSprite != null) animationSprite.sprite = null;
        if (onionSprite != null) onionSprite.sprite = null;
        state = CurrentState.CharacterSelecting;
        ShowOnly(selectCharScreen);
        ShowMessage(""); // notes about the character just left do not stay over the list
        currentMeta = null;
        currentAnim = null;
        _history.Clear();
        ClearAnimationList();
        UnloadTextures();
        if (selectCharListRect != null)
            for (int i = selectCharListRect.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(selectCharListRect.GetChild(i).gameObject);
        BuildCharacterList();
    }

    // ----- undo and redo -----

    /// <summary>What a step of the history holds: every frame offset and the edited fields of the record.</summary>
    public sealed class CharacterState
    {
        public readonly Dictionary<string, Vector2[]> offsets = new(StringComparer.Ordinal);
        public string name = "";
        public float scale;
        public Color healthColor;
        public Vector3 cameraOffset;
    }

    private readonly EditHistory<CharacterState> _history = new();
    private CharacterState? _committed, _saved;

    public int undoSteps => _history.undoCount;
    public int redoSteps => _history.redoCount;

    /// <summary>Whether the open record differs from what was last written to its file.</summary>
    public bool hasUnsavedChanges => currentMeta != null && _saved != null && !Matches(_saved);

    private void StartHistory(bool saved)
    {
        _history.Clear();
        _committed = currentMeta == null ? null : Capture();
        // A record that could not be written (an unreadable one kept in place) counts as unsaved from the start.
        _saved = saved ? _committed : new CharacterState();
    }

    private CharacterState Capture()
    {
        var c = currentMeta!.Character;
        var state = new CharacterState { name = c.characterName, scale = c.scale, healthColor = c.healthColor, cameraOffset = c.cameraOffset };
        foreach (var (anim, list) in currentMeta.Offsets) state.offsets[anim] = list?.ToArray() ?? Array.Empty<Vector2>();
        return state;
    }

    /// <summary>Whether the open record still matches <paramref name="state"/>; allocates nothing, so it can run every frame.</summary>
    private bool Matches(CharacterState state)
    {
        var c = currentMeta!.Character;
        if (c.characterName != state.name || c.scale != state.scale || c.healthColor != state.healthColor || c.cameraOffset != state.cameraOffset) return false;
        if (currentMeta.Offsets.Count != state.offsets.Count) return false;
        foreach (var (anim, list) in currentMeta.Offsets)
        {
            if (!state.offsets.TryGetValue(anim, out var kept)) return false;
            int n = list?.Count ?? 0;
            if (n != kept.Length) return false;
            for (int i = 0; i < n; i++) if (list![i] != kept[i]) return false;
        }
        return true;
    }

    /// <summary>Records the change since the last step, if there is one, as a step of its own.</summary>
    public void Commit()
    {
        if (currentMeta == null || _committed == null || Matches(_committed)) return;
        _history.Record(_committed);
        _committed = Capture();
    }

    public void Undo()
    {
        if (currentMeta == null || _committed == null) return;
        Commit();
        if (!_history.Undo(_committed, out var before)) { ShowMessage("Nothing to undo."); return; }
        Restore(before);
        ShowMessage("Undone.");
    }

    public void Redo()
    {
        if (currentMeta == null || _committed == null) return;
        Commit();
        if (!_history.Redo(_committed, out var after)) { ShowMessage("Nothing to redo."); return; }
        Restore(after);
        ShowMessage("Redone.");
    }

    private void Restore(CharacterState step)
    {
        var c = currentMeta!.Character;
        c.characterName = step.name;
        c.scale = step.scale;
        c.healthColor = step.healthColor;
        c.cameraOffset = step.cameraOffset;
        foreach (var (anim, kept) in step.offsets)
        {
            if (!currentMeta.Offsets.TryGetValue(anim, out var list) || list == null) currentMeta.Offsets[anim] = list = new List<Vector2>();
            list.Clear();
            list.AddRange(kept);
            if (characterAnimator?.GetAnimationByName(anim) is not { } clip) continue;
            for (int i = 0; i < clip.frames.Count; i++)
                if (clip.frames[i] is { } frame) frame.offset = i < kept.Length ? kept[i] : Vector2.Zero;
        }
        charNameField?.SetTextWithoutNotify(c.characterName);
        charScaleField?.SetTextWithoutNotify(c.scale.ToString(CultureInfo.InvariantCulture));
        healthColorField?.SetTextWithoutNotify(new Color(c.healthColor.r, c.healthColor.g, c.healthColor.b, 1).ToHtmlRGB());
        healthColorPicker?.SetColorWithoutNotify(c.healthColor);
        ApplyScale(c.scale);
        ShowCameraFields();
        if (state == CurrentState.AnimationEditing)
        {
            ShowFrame();
            RefreshOnionLayer();
        }
        _committed = Capture();
    }

    // ----- new characters and dropped frames -----

    /// <summary>Makes a character folder with the empty clip folders and opens it.</summary>
    public void NewCharacter()
    {
        string typed = newCharacterField?.text.Trim() ?? "";
        string name = typed;
        if (name.Length == 0)
        {
            name = NewCharacterName;
            for (int n = 2; Directory.Exists(Path.Combine(charactersDir, name)); n++) name = NewCharacterName + " " + n.ToString(CultureInfo.InvariantCulture);
        }
        if (!SafeFiles.IsPlainName(name)) { ShowMessage($"'{name}' cannot be a folder name: no slashes, not empty, not starting with a dot."); return; }
        string folder = Path.Combine(charactersDir, name);
        if (Directory.Exists(folder)) { ShowMessage($"There is already a character called '{name}'."); return; }
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var clip in NewCharacterClips) Directory.CreateDirectory(Path.Combine(folder, clip));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage($"The character '{name}' could not be made: {e.Message}");
            return;
        }
        newCharacterField?.SetTextWithoutNotify("");
        RebuildList();
        LoadCharacter(name);
        ShowMessage($"Made '{name}' with the clips {string.Join(", ", NewCharacterClips)}. Drop PNG files on a clip to add frames.");
    }

    private void RebuildList()
    {
        if (selectCharListRect != null)
            for (int i = selectCharListRect.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(selectCharListRect.GetChild(i).gameObject);
        BuildCharacterList();
    }

    /// <summary>Files dropped on the window: PNG files become frames of the clip open or under the pointer.</summary>
    private void OnDropped(IReadOnlyList<string> paths)
    {
        if (currentMeta == null || (state != CurrentState.AnimationEditing && state != CurrentState.AnimationTesting)) return;
        string? clip = state == CurrentState.AnimationEditing ? currentAnim?.animationName : ClipUnderPointer();
        if (clip == null) { ShowMessage("Drop the pictures on a clip of the list to add them as its frames."); return; }
        AddFrames(clip, paths);
    }

    private string? ClipUnderPointer()
    {
        if (editAnimListRect == null) return null;
        var canvas = Platform.Rendering.RenderPipeline.ScreenToCanvas(Input.mousePosition);
        for (int i = 0; i < editAnimListRect.childCount; i++)
        {
            var child = editAnimListRect.GetChild(i);
            if (child is RectTransform rt && child.gameObject.activeInHierarchy && rt.canvasRect.Contains(canvas)) return child.gameObject.name;
        }
        return null;
    }

    /// <summary>Copies PNG files into a clip's folder (in natural name order) and reads the character again.</summary>
    public void AddFrames(string clip, IReadOnlyList<string> paths)
    {
        if (currentMeta == null || !SafeFiles.IsPlainName(clip)) return;
        var pngs = new List<string>();
        foreach (var p in paths) if (p.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && File.Exists(p)) pngs.Add(p);
        if (pngs.Count == 0) { ShowMessage("Only PNG files can become frames."); return; }
        pngs.Sort((a, b) => CharacterFolder.CompareNatural(Path.GetFileName(a), Path.GetFileName(b)));
        if (!TrySaveCharMeta()) return;
        string folder = Path.Combine(charDir, clip);
        int added = 0;
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var source in pngs)
            {
                string name = Path.GetFileName(source);
                string target = Path.Combine(folder, name);
                for (int n = 2; File.Exists(target); n++)
                    target = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + " (" + n.ToString(CultureInfo.InvariantCulture) + ").png");
                File.Copy(source, target);
                added++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage($"Frames could not be added to '{clip}': {e.Message}");
        }
        if (added == 0) return;
        var was = state;
        string character = Path.GetFileName(charDir);
        LoadCharacter(character);
        OpenAnimations();
        if (was == CurrentState.AnimationEditing) EditAnimation(clip);
        ShowMessage($"Added {added} frame(s) to '{clip}'.");
    }

    private void TestMode(bool typing)
    {
        // A bop waits for a held pose. A pose struck at 600 ms lasts until about 1300 ms, so the
        // bop due at 1000 ms comes just after that, and the next second is counted from there. The
        // watch runs since Start, so the first bop usually comes at once on entering.
        if (beatWatch.ElapsedMilliseconds >= BopMilliseconds && characterHoldTimer <= 0)
        {
            characterAnimator?.Play(Song.IdleClip);
            beatWatch.Restart();
        }
        // Leaving still lets the rest of this frame run, as the test mode has always done.
        if (!typing && Input.GetKeyDown(KeyCode.Escape)) BackFromAnimations();
        // May end slightly below zero, which is why the test above uses "<= 0".
        if (characterHoldTimer > 0) characterHoldTimer -= Time.deltaTime;
        if (typing) return;
        // The numbers index Song.SingPoses. If several arrows go down in one frame, the last pose
        // in this order is the one that remains.
        if (Arrow(ControllManager.Key.left, KeyCode.LeftArrow)) Pose(0);
        if (Arrow(ControllManager.Key.down, KeyCode.DownArrow)) Pose(1);
        if (Arrow(ControllManager.Key.up, KeyCode.UpArrow)) Pose(2);
        if (Arrow(ControllManager.Key.right, KeyCode.RightArrow)) Pose(3);
    }

    private void Pose(int lane)
    {
        // Every press starts the full hold again, so quick presses keep the idle clip away.
        characterHoldTimer = PoseHoldSeconds;
        characterAnimator?.Play(Song.SingPoses[lane]);
    }

    private void FrameEditor()
    {
        // One pixel, or ten with Ctrl, at the 100 pixels a unit set in ReadFrames.
        float step = Input.GetKey(KeyCode.LeftControl) ? 0.1f : 0.01f;
        // One nudge a press, not while held. The four tests are independent, so left with up moves
        // diagonally and left with right cancels out.
        if (Arrow(ControllManager.Key.left, KeyCode.LeftArrow)) UpdateOffset(new Vector2(-step, 0), true);
        if (Arrow(ControllManager.Key.right, KeyCode.RightArrow)) UpdateOffset(new Vector2(step, 0), true);
        if (Arrow(ControllManager.Key.up, KeyCode.UpArrow)) UpdateOffset(new Vector2(0, step), true);
        if (Arrow(ControllManager.Key.down, KeyCode.DownArrow)) UpdateOffset(new Vector2(0, -step), true);
        if (Input.GetKeyDown(KeyCode.S)) SaveCharMetaAndTell();
        if (Input.GetKeyDown(KeyCode.Tab)) ToggleOnion();
        // With A and D pressed in the same frame, A wins.
        if (Input.GetKeyDown(KeyCode.A)) ChangeFrame(-1);
        else if (Input.GetKeyDown(KeyCode.D)) ChangeFrame(1);
        // Tested after the frame change, so it refers to the frame now shown. Passing false
        // replaces the offset: if the previous frame has (0.12, -0.03), this one gets exactly
        // that, whatever it had.
        if (Input.GetKeyDown(KeyCode.LeftAlt) && editingCurrentFrame > 0 && FrameCount > 0 && currentAnim!.frames[editingCurrentFrame - 1] is { } prev)
            UpdateOffset(prev.offset, false);
        // Comes last so that nudges made in the same frame are part of the record that
        // BackFromFrames saves.
        if (Input.GetKeyDown(KeyCode.Escape)) BackFromFrames();
    }
}
