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
    public enum CurrentState { CharacterSelecting = 0, PreEditMenu = 1, AnimationTesting = 2, AnimationEditing = 3, MetaEditing = 4 }

    public const string SceneName = "CharacterCreator";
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

    public CurrentState state = CurrentState.CharacterSelecting;
    public string charactersDir = "";
    public string charDir = "";
    public string charMetaPath = "";
    public Dictionary<string, List<Sprite>> CharacterAnimations = new(StringComparer.Ordinal);
    public CharacterMeta? currentMeta;
    public SpriteAnimation? currentAnim;
    public int editingCurrentFrame;
    public bool enableOnion = true;
    public EngineStopwatch beatWatch = new();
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
        ShowOnly(selectCharScreen);
        if (ControllManager.Instance is { } arrows) CharacterEditorBuilder.TintArrows(arrows);
        LoadingTransition.instance?.Hide();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (EventSystem.current != null) EventSystem.current.keyboardNavigation = true;
        UnloadTextures();
    }

    public void ShowMessage(string text)
    {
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
        listedCharacters.Clear();
        listedLabels.Clear();
        foreach (var folder in Folders(charactersDir))
        {
            string name = Path.GetFileName(folder);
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
        if (selectCharListRect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(selectCharListRect);
    }

    /// <summary>Opens the characters folder with the system's file manager; where that cannot be done, says where it is.</summary>
    public void OpenCharactersFolder()
    {
        bool opened;
        try
        {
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
            ShowMessage($"'{CharacterMeta.FileName}' could not be read ({error}); it was kept as '{Path.GetFileName(bad)}' and a fresh record was made.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage($"'{CharacterMeta.FileName}' could not be read ({error}) nor set aside ({e.Message}); it is left as it is until you save.");
            return false;
        }
    }

    private void ClearAnimationList()
    {
        if (editAnimListRect == null) return;
        for (int i = editAnimListRect.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(editAnimListRect.GetChild(i).gameObject);
    }

    private void UnloadTextures()
    {
        foreach (var t in _loadedTextures) t.Unload();
        _loadedTextures.Clear();
    }

    private void ApplyScale(float scale)
    {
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
    }

    public void EditAnimation(string animationName)
    {
        ShowOnly(editAnimScreen);
        currentAnim = characterAnimator?.GetAnimationByName(animationName);
        editingCurrentFrame = 0;
        if (characterAnimator != null) characterAnimator.enabled = false;
        state = CurrentState.AnimationEditing;
        ShowFrame();
        UpdateEditInfo();
        RefreshOnionLayer();
    }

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
        editingAnimInfoText.text = string.Format(CultureInfo.InvariantCulture, "Frame: {0}\nOffset: {1},{2}\nOnion Layer: {3}",
            editingCurrentFrame, f.offset.X, f.offset.Y, enableOnion ? "Enabled" : "Disabled");
    }

    public void RefreshOnionLayer()
    {
        if (onionSprite != null)
        {
            bool show = enableOnion && FrameCount > 0 && editingCurrentFrame > 0 && currentAnim!.frames[editingCurrentFrame - 1] != null;
            if (show)
            {
                var prev = currentAnim!.frames[editingCurrentFrame - 1]!;
                onionSprite.sprite = prev.sprite;
                onionSprite.transform.localPosition = new Vector3(prev.offset, 0);
            }
            onionSprite.enabled = show;
        }
        UpdateEditInfo();
    }

    public void UpdateOffset(Vector2 change, bool additive)
    {
        if (FrameCount == 0 || currentMeta == null || currentAnim!.frames[editingCurrentFrame] is not { } f) return;
        var v = additive ? change + f.offset : change;
        v = new Vector2(RoundHundredths(v.X), RoundHundredths(v.Y));
        if (currentMeta.Offsets.TryGetValue(currentAnim.animationName, out var list))
        {
            while (list.Count <= editingCurrentFrame) list.Add(Vector2.Zero);
            list[editingCurrentFrame] = v;
        }
        f.offset = v;
        if (animationSprite != null) animationSprite.transform.localPosition = new Vector3(v, 0);
        UpdateEditInfo();
    }

    /// <summary>Rounds to hundredths, halves to the even neighbour, as the float nearest the decimal.</summary>
    public static float RoundHundredths(float v) => (float)(Math.Round((double)v * 100, MidpointRounding.ToEven) / 100.0);

    public void ChangeFrame(int val)
    {
        int n = FrameCount;
        if (n == 0) return;
        editingCurrentFrame += val;
        if (editingCurrentFrame < 0) editingCurrentFrame = n - 1;
        else if (editingCurrentFrame >= n) editingCurrentFrame = 0;
        ShowFrame();
        UpdateEditInfo();
        RefreshOnionLayer();
    }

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
        if (currentMeta != null) currentMeta.Character.characterName = newName;
    }

    /// <summary>A finite invariant decimal number, not zero; anything else changes nothing.</summary>
    public void OnCharScaleFieldChanged(string newScale)
    {
        if (currentMeta == null) return;
        if (!float.TryParse(newScale, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || MathF.Abs(v) < 0.001f) return;
        currentMeta.Character.scale = v;
        ApplyScale(v);
    }

    public void OnHealthColorFieldChanged(string colorString)
    {
        if (currentMeta == null || !HealthColorText.TryParse(colorString, out var c)) return;
        currentMeta.Character.healthColor = c;
        healthColorPicker?.SetColorWithoutNotify(c);
    }

    public void OnHealthColorPicked(Color newColor)
    {
        var opaque = new Color(newColor.r, newColor.g, newColor.b, 1);
        healthColorField?.SetTextWithoutNotify(opaque.ToHtmlRGB());
        if (currentMeta != null) currentMeta.Character.healthColor = opaque;
    }

    // ----- per frame -----

    private static bool Typing => EventSystem.current?.currentSelectedGameObject?.GetComponent<ITextEditing>() is { isEditing: true };

    private static bool Arrow(ControllManager.Key key, KeyCode keyboard) => ControllManager.GetKeyDown(key) || Input.GetKeyDown(keyboard);

    protected override void Update()
    {
        bool typing = Typing;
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
        if (state != CurrentState.MetaEditing) return;
        state = CurrentState.PreEditMenu;
        if (characterAnimator != null) characterAnimator.enabled = true;
        SaveCharMeta();
        ShowOnly(preEditScreen);
    }

    /// <summary>From the animation list (test mode) to the pre-edit menu.</summary>
    public void BackFromAnimations()
    {
        if (state != CurrentState.AnimationTesting) return;
        ShowOnly(preEditScreen);
        state = CurrentState.PreEditMenu;
    }

    /// <summary>From the frame editor to the animation list; the record is saved.</summary>
    public void BackFromFrames()
    {
        if (state != CurrentState.AnimationEditing) return;
        state = CurrentState.AnimationTesting;
        if (characterAnimator != null) characterAnimator.enabled = true;
        if (onionSprite != null) { onionSprite.sprite = null; onionSprite.enabled = false; }
        SaveCharMeta();
        ShowOnly(selectAnimScreen);
    }

    /// <summary>Turns the onion layer on or off.</summary>
    public void ToggleOnion()
    {
        enableOnion = !enableOnion;
        if (onionSprite != null) onionSprite.enabled = enableOnion;
        RefreshOnionLayer();
    }

    /// <summary>Leaves the character: its clips and pictures are let go; the list is built afresh.</summary>
    public void BackToList()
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
        ClearAnimationList();
        UnloadTextures();
        if (selectCharListRect != null)
            for (int i = selectCharListRect.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(selectCharListRect.GetChild(i).gameObject);
        BuildCharacterList();
    }

    private void TestMode(bool typing)
    {
        if (beatWatch.ElapsedMilliseconds >= BopMilliseconds && characterHoldTimer <= 0)
        {
            characterAnimator?.Play(Song.IdleClip);
            beatWatch.Restart();
        }
        // Leaving still lets the rest of this frame run, as the test mode has always done.
        if (!typing && Input.GetKeyDown(KeyCode.Escape)) BackFromAnimations();
        if (characterHoldTimer > 0) characterHoldTimer -= Time.deltaTime;
        if (typing) return;
        if (Arrow(ControllManager.Key.left, KeyCode.LeftArrow)) Pose(0);
        if (Arrow(ControllManager.Key.down, KeyCode.DownArrow)) Pose(1);
        if (Arrow(ControllManager.Key.up, KeyCode.UpArrow)) Pose(2);
        if (Arrow(ControllManager.Key.right, KeyCode.RightArrow)) Pose(3);
    }

    private void Pose(int lane)
    {
        characterHoldTimer = PoseHoldSeconds;
        characterAnimator?.Play(Song.SingPoses[lane]);
    }

    private void FrameEditor()
    {
        float step = Input.GetKey(KeyCode.LeftControl) ? 0.1f : 0.01f;
        if (Arrow(ControllManager.Key.left, KeyCode.LeftArrow)) UpdateOffset(new Vector2(-step, 0), true);
        if (Arrow(ControllManager.Key.right, KeyCode.RightArrow)) UpdateOffset(new Vector2(step, 0), true);
        if (Arrow(ControllManager.Key.up, KeyCode.UpArrow)) UpdateOffset(new Vector2(0, step), true);
        if (Arrow(ControllManager.Key.down, KeyCode.DownArrow)) UpdateOffset(new Vector2(0, -step), true);
        if (Input.GetKeyDown(KeyCode.S)) SaveCharMetaAndTell();
        if (Input.GetKeyDown(KeyCode.Tab)) ToggleOnion();
        if (Input.GetKeyDown(KeyCode.A)) ChangeFrame(-1);
        else if (Input.GetKeyDown(KeyCode.D)) ChangeFrame(1);
        if (Input.GetKeyDown(KeyCode.LeftAlt) && editingCurrentFrame > 0 && FrameCount > 0 && currentAnim!.frames[editingCurrentFrame - 1] is { } prev)
            UpdateOffset(prev.offset, false);
        if (Input.GetKeyDown(KeyCode.Escape)) BackFromFrames();
    }
}
