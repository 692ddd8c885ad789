using System.Numerics;
using Tunelark.Animation;
using Tunelark.Menus;
using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;
using Tunelark.Story;

namespace Tunelark.Gameplay;

/// <summary>
/// Builds the scene "Game_Backup3": the stage camera and the note camera, both strum lines, the note pools, the
/// battle interface (health bar, icons, scores, combos, remaining time), the figures, the pause screen, the death
/// scene and the on-screen arrows. Every tuning value of play lives here, with its unit.
/// </summary>
public static class PlaySceneBuilder
{
    public const int NotesLayer = 8;
    /// <summary>Layer of the death figure: only the death camera draws it, and it draws nothing else.</summary>
    public const int DeathLayer = 9;

    // Scene values.
    /// <summary>Resting half-height of the stage camera, world units.</summary>
    public const float DefaultGameZoom = 5f;
    /// <summary>Half-height of the note camera, world units.</summary>
    public const float NoteCameraSize = 5f;
    /// <summary>Fractions of the remaining distance eased per frame after a beat bop.</summary>
    public const float CameraBopLerpSpeed = 0.05f, PortraitBopLerpSpeed = 0.12f;
    /// <summary>Horizontal spacing of the receptors of one strum line, world units.</summary>
    public const float LaneSpacing = 1.1f;
    /// <summary>Scale of a receptor and a head arrow (pictures are about 160 px at 100 px per unit).</summary>
    public const float ArrowScale = 0.7f;
    /// <summary>Seconds a computer-played receptor shows a hit.</summary>
    public const float AutoPlayPressTime = 0.15f;
    public const float NotesOffset = 1000f, NoteDelay = 1f, SpeedDifference = 0f;
    /// <summary>Prepared objects per lane pool and in the hold pool.</summary>
    public const int LanePoolSize = 48, HoldPoolSize = 320;
    public const float SafeFrames = Judgement.DefaultSafeFrames;

    // Layout by scroll direction ("Up" = Downscroll off). Canvas units for panels, world units for the note camera,
    // strum lines and rating pictures. The play controller moves things between these at each set-up.
    /// <summary>
    /// Anchored position of the health bar. With Downscroll it sits near the top edge, above the remaining time,
    /// which its icons would otherwise cover.
    /// </summary>
    public static readonly Vector2 HealthBarUp = new(0, -140), HealthBarDown = new(0, 272);
    /// <summary>World position of the note camera (it looks down on the strum lines from further up with Downscroll).</summary>
    public static readonly Vector3 NoteCameraUp = new(0, 2, -10), NoteCameraDown = new(0, 7, -10);
    /// <summary>Anchored positions of the scoring panels, measured from the bottom edge (with Downscroll just under the remaining time).</summary>
    public static readonly Vector2 ScorePanelOneUp = new(-160, 45), ScorePanelOneDown = new(-160, 420);
    public static readonly Vector2 ScorePanelTwoUp = new(160, 45), ScorePanelTwoDown = new(160, 420);
    /// <summary>Anchored position of the remaining-time panel, measured from the top edge.</summary>
    public static readonly Vector2 SongDurationUp = new(0, -12), SongDurationDown = new(0, -165);
    /// <summary>Strum lines: player 1 on the right, player 2 on the left, or the played side alone in the middle.</summary>
    public static readonly Vector3 StrumLineOne = new(3.6f, 4.45f, 15), StrumLineTwo = new(-3.6f, 4.45f, 15), StrumLineMiddle = new(0, 4.45f, 15);
    /// <summary>World height of the rating pictures.</summary>
    public const float RatingY = 1f, RatingYDownscroll = 6f;
    /// <summary>
    /// World x of each side's rating picture, and the canvas position of its combo count just above it: beyond the
    /// outer side of each singer, which the stage camera moves towards the middle while that side sings, so neither
    /// covers a face.
    /// </summary>
    public const float RatingXOne = 7.2f, RatingXTwo = -7.2f;
    public static readonly Vector2 ComboOne = new(518, 0), ComboTwo = new(-518, 0);
    /// <summary>Width of the health bar's fills, canvas units.</summary>
    public const float HealthBarWidth = 600f;
    /// <summary>Each health icon's x off the point where the two fills meet, canvas units.</summary>
    public const float HealthIconOffset = 50f;
    /// <summary>Half-height of the stage camera when the music starts (it eases back out to the resting zoom).</summary>
    public const float StartZoom = 4f;
    /// <summary>Fraction of the remaining distance a combo counter's scale eases back to 1 per frame.</summary>
    public const float ComboLerpSpeed = 0.15f;
    /// <summary>Beat bop: icon scale and how much the cameras zoom in (world units) on every fourth beat.</summary>
    public const float BeatIconScale = 1.25f, BeatZoomIn = 0.1f;

    private static readonly string[] LaneNames = { "left", "down", "up", "right" };
    /// <summary>Side of an on-screen arrow's zone and the gap around it, canvas units.</summary>
    public const float TouchZoneSize = 130f, TouchZoneMargin = 16f;
    /// <summary>Size of a side's colour tab in its top corner, canvas units.</summary>
    public static readonly Vector2 CornerTabSize = new(10, 120);
    private static readonly Dictionary<string, AudioClip> _sounds = new();

    public static void Register()
    {
        Layers.Define(NotesLayer, "Notes");
        Layers.Define(DeathLayer, "Death");
        SortingLayers.Define("Background", "Default", "Characters", "Foreground", "Notes", "Ratings");
        SceneManager.Register(Song.SceneName, Build);
    }

    private static AudioClip Sound(string file)
    {
        if (_sounds.TryGetValue(file, out var clip) && clip.loadState != AudioLoadState.Failed) return clip;
        clip = AudioClip.LoadAsync(Assets.PathOf("sounds/" + file));
        _sounds[file] = clip;
        return clip;
    }

    public static void Build(Scene scene)
    {
        SettingsBootstrap.EnsureCreated();
        LoadingTransition.Build();

        var songObj = new GameObject("Song");
        var song = songObj.AddComponent<Song>();
        song.notesOffset = NotesOffset;
        song.noteDelay = NoteDelay;
        song.speedDifference = SpeedDifference;
        song.defaultGameZoom = DefaultGameZoom;
        song.cameraBopLerpSpeed = CameraBopLerpSpeed;
        song.portraitBopLerpSpeed = PortraitBopLerpSpeed;
        song.playerOneScoreLerpSpeed = ComboLerpSpeed;
        song.playerTwoScoreLerpSpeed = ComboLerpSpeed;

        // Cameras: the stage, the notes over it, the death scene.
        var mainCamObj = new GameObject("Main Camera") { tag = "MainCamera" };
        mainCamObj.transform.position = new Vector3(0, 0, -10);
        var mainCam = mainCamObj.AddComponent<Camera>();
        mainCam.orthographicSize = DefaultGameZoom;
        mainCam.backgroundColor = new Color(0.05f, 0.04f, 0.09f, 1);
        mainCam.cullingMask = ~((1 << NotesLayer) | (1 << DeathLayer));
        var follower = mainCamObj.AddComponent<CameraMovement>();
        song.mainCamera = mainCam;

        var uiCamObj = new GameObject("UI Camera");
        uiCamObj.transform.position = NoteCameraUp;
        var uiCam = uiCamObj.AddComponent<Camera>();
        uiCam.orthographicSize = NoteCameraSize;
        uiCam.depth = 1;
        uiCam.clearFlags = CameraClearFlags.Nothing;
        uiCam.cullingMask = 1 << NotesLayer;
        song.uiCamera = uiCam;

        var deadCamObj = new GameObject("Dead Camera");
        deadCamObj.transform.position = new Vector3(0, 0, -10);
        var deadCam = deadCamObj.AddComponent<Camera>();
        deadCam.depth = 2;
        deadCam.backgroundColor = Color.black;
        deadCam.cullingMask = 1 << DeathLayer;
        deadCam.enabled = false;
        song.deadCamera = deadCam;

        // Figures, character tables and the death figure.
        var stageRoot = new GameObject("Stage");
        follower.speed = 0.04f;
        PlaySceneCharacters.Build(song, stageRoot.transform, follower);
        if (song.deadBoyfriend != null) SetLayer(song.deadBoyfriend.transform, DeathLayer);

        BuildStrumLines(song);
        BuildPools(song);
        BuildRatings(song);

        song.holdNoteSprite = HoldPieceSprite("hold-piece");
        song.holdNoteSpriteOutline = HoldPieceSprite("hold-piece-outline");
        song.holdNoteEnd = PlayPictures.Get("hold-end", HoldPivot, PlayPictures.HoldEndBorder);
        song.holdNoteEndOutline = PlayPictures.Get("hold-end-outline", HoldPivot, PlayPictures.HoldEndBorder);

        // Audio.
        var music = songObj.AddComponent<AudioSource>();
        song.musicSources = new[] { music };
        song.vocalSource = songObj.AddComponent<AudioSource>();
        song.soundSource = songObj.AddComponent<AudioSource>();
        song.oopsSource = songObj.AddComponent<AudioSource>();
        songObj.AddComponent<PlayVolumes>();
        song.startSound = Sound("start.ogg");
        song.noteMissClip = new[] { Sound("miss1.ogg"), Sound("miss2.ogg"), Sound("miss3.ogg") };
        song.deadNoise = Sound("death.ogg");
        song.deadConfirm = Sound("confirm.ogg");

        var player = new GameObject("Player").AddComponent<Player>();
        player.safeFrames = SafeFrames;
        player.dummyNoteTemplate = NoteTemplate(1, false);

        BuildInterface(song);
        song.resultsScreen = ResultsScreenBuilder.Build();
        song.ApplyPresets(follower);
        var pause = BuildPauseScreen();
        BuildOlderMenu(song, pause);
        BuildDeathScreen(song);
        BuildTouchControls();
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    // ----- strum lines -----

    private static void BuildStrumLines(Song song)
    {
        song.player1Notes = BuildStrumLine(song, "Player1Notes", true, StrumLineOne);
        song.player2Notes = BuildStrumLine(song, "Player2Notes", false, StrumLineTwo);
        song.hitErrorMeters[0] = HitErrorMeter.Build(song.player1Notes, 1, NotesLayer, OptionsV2.Downscroll);
        song.hitErrorMeters[1] = HitErrorMeter.Build(song.player2Notes, 2, NotesLayer, OptionsV2.Downscroll);
        song.laneCovers = LaneCovers.Build(song.gameObject, song.player1Notes, song.player2Notes, NotesLayer);
    }

    /// <summary>Drawing order on the notes layer: hold pieces (and their outlines) under the receptors, head arrows over them.</summary>
    public const int HoldPieceOrder = 0, ReceptorOrder = 2, HeadArrowOrder = 3;

    /// <summary>Size of the dark plate under a strum line's receptors (world units), and its colour.</summary>
    public static readonly Vector2 ReceptorBackingSize = new(4.7f, 1.35f);
    public static readonly Color ReceptorBackingColor = new(0, 0, 0, 0.32f);

    private static Transform BuildStrumLine(Song song, string name, bool playerOne, Vector3 position)
    {
        var line = new GameObject(name) { layer = NotesLayer };
        line.transform.position = position;
        // A dark plate under the receptors keeps their grey pictures readable over any stage (grey speakers
        // behind a centred line included), under the hold trails that run into them.
        var backingObj = new GameObject("ReceptorBacking", line.transform) { layer = NotesLayer };
        backingObj.transform.localScale = new Vector3(ReceptorBackingSize.X, ReceptorBackingSize.Y, 1);
        var backing = backingObj.AddComponent<SpriteRenderer>();
        backing.sprite = Sprite.Create(Texture2D.white, 1f);
        backing.color = ReceptorBackingColor;
        backing.sortingLayerName = "Notes";
        backing.sortingOrder = HoldPieceOrder - 1;
        song.receptorBackings[playerOne ? 0 : 1] = backing;
        for (int lane = 0; lane < 4; lane++)
        {
            var receptor = new GameObject("Receptor " + LaneNames[lane], line.transform) { layer = NotesLayer };
            receptor.transform.localPosition = new Vector3((lane - 1.5f) * LaneSpacing, 0, 0);
            receptor.transform.localScale = new Vector3(ArrowScale, ArrowScale, 1);
            var pictureObj = new GameObject("Picture", receptor.transform) { layer = NotesLayer };
            var sr = pictureObj.AddComponent<SpriteRenderer>();
            sr.sortingLayerName = "Notes";
            // Over the hold trails (which reach into the receptor while held), under the head arrows.
            sr.sortingOrder = ReceptorOrder;
            var animator = pictureObj.AddComponent<SpriteAnimator>();
            animator.spriteAnimations = ReceptorClips(LaneNames[lane]);
            sr.sprite = animator.spriteAnimations[0].frames.Count > 0 ? animator.spriteAnimations[0].frames[0]?.sprite : null;
            var na = receptor.AddComponent<NoteAnimator>();
            na.animators = new[] { animator };
            na.forPlayerOne = playerOne;
            na.autoPlayPressTime = AutoPlayPressTime;
            var sprites = playerOne ? song.player1NoteSprites : song.player2NoteSprites;
            var animators = playerOne ? song.player1NotesAnimators : song.player2NotesAnimators;
            sprites[lane] = sr;
            animators[lane] = na;
            var t = receptor.transform;
            switch ((playerOne, lane))
            {
                case (true, 0): song.player1Left = t; break;
                case (true, 1): song.player1Down = t; break;
                case (true, 2): song.player1Up = t; break;
                case (true, 3): song.player1Right = t; break;
                case (false, 0): song.player2Left = t; break;
                case (false, 1): song.player2Down = t; break;
                case (false, 2): song.player2Up = t; break;
                case (false, 3): song.player2Right = t; break;
            }
        }
        return line.transform;
    }

    private static readonly Dictionary<string, List<SpriteAnimation>> _receptorClips = new();

    private static List<SpriteAnimation> ReceptorClips(string lane)
    {
        if (_receptorClips.TryGetValue(lane, out var cached)) return cached;
        var normal = new SpriteAnimation { animationName = "Normal", fps = 24, spriteAnimationType = SpriteAnimationType.Looping };
        normal.frames.Add(new SpriteAnimationFrame(PlayPictures.Get($"receptor-{lane}-normal"), Vector2.Zero));
        var pressed = new SpriteAnimation { animationName = "Pressed", fps = 24, spriteAnimationType = SpriteAnimationType.PlayOnce };
        var activated = new SpriteAnimation { animationName = "Activated", fps = 24, spriteAnimationType = SpriteAnimationType.PlayOnce };
        for (int i = 0; i < 8; i++)
        {
            if (PlayPictures.Exists($"receptor-{lane}-pressed-{i}")) pressed.frames.Add(new SpriteAnimationFrame(PlayPictures.Get($"receptor-{lane}-pressed-{i}"), Vector2.Zero));
            if (PlayPictures.Exists($"receptor-{lane}-activated-{i}")) activated.frames.Add(new SpriteAnimationFrame(PlayPictures.Get($"receptor-{lane}-activated-{i}"), Vector2.Zero));
        }
        if (pressed.frames.Count == 0) pressed.frames.AddRange(normal.frames);
        if (activated.frames.Count == 0) activated.frames.AddRange(normal.frames);
        var list = new List<SpriteAnimation> { normal, pressed, activated };
        _receptorClips[lane] = list;
        return list;
    }

    // ----- notes -----

    /// <summary>
    /// A note object on the notes layer, hidden until taken from a pool: a head arrow is one sprite (the arrow
    /// baked with its outline); a hold piece keeps its outline as a second sprite, as its translucent tint needs.
    /// </summary>
    private static Template NoteTemplate(int lane, bool hold) => new("Note", parent =>
    {
        var obj = new GameObject(hold ? "HoldPiece" : "Note " + LaneNames[lane], parent) { layer = NotesLayer };
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Notes";
        sr.sortingOrder = hold ? HoldPieceOrder : HeadArrowOrder;
        SpriteRenderer? outline = null;
        if (!hold)
        {
            sr.sprite = PlayPictures.Get($"arrow-{LaneNames[lane]}");
            obj.transform.localScale = new Vector3(ArrowScale, ArrowScale, 1);
        }
        else
        {
            var outlineObj = new GameObject("Outline", obj.transform) { layer = NotesLayer };
            outline = outlineObj.AddComponent<SpriteRenderer>();
            outline.sortingLayerName = "Notes";
            outline.sortingOrder = HoldPieceOrder + 1;
            obj.AddComponent<SusNoteObject>();
        }
        var note = obj.AddComponent<NoteObject>();
        note.sprite = sr;
        note.outlineSprite = outline;
        note.type = lane;
        note.baseScale = new Vector3(ArrowScale, ArrowScale, 1);
        return obj;
    });

    /// <summary>
    /// A hold piece sits at its own time and reaches back one step towards its head: the pivot is the picture's
    /// bottom edge, and Downscroll's vertical flip mirrors the picture about it, so it reaches the other way.
    /// </summary>
    public static readonly Vector2 HoldPivot = new(0.5f, 0f);

    /// <summary>
    /// Pixel height of a middle hold piece's picture at 100 pixels per unit. A piece is stretched by
    /// 0.56 × 1.84 × step × scroll, and a note travels 0.45 × step × scroll in a step: at this height a piece is
    /// exactly one step long, so the pieces of a trail meet without gaps or overlaps.
    /// </summary>
    public const float HoldPiecePixels = -NoteObject.TravelFactor * 100f / (0.56f * 1.84f);

    /// <summary>A middle piece of a hold trail: a plain strip of the picture (from the play atlas), cut to <see cref="HoldPiecePixels"/>.</summary>
    private static Sprite? HoldPieceSprite(string name)
    {
        var whole = PlayPictures.Get(name, HoldPivot);
        if (whole == null) return null;
        var r = whole.rect;
        float height = MathF.Min(r.height, HoldPiecePixels);
        return new Sprite(whole.texture, new RectF(r.x, r.y, r.width, height), HoldPivot, whole.pixelsPerUnit) { name = name };
    }

    private static void BuildPools(Song song)
    {
        var poolRoot = new GameObject("NotePools") { layer = NotesLayer };
        ObjectPool<NoteObject> Pool(int lane, bool hold, int size)
        {
            var template = NoteTemplate(lane, hold);
            return new ObjectPool<NoteObject>(
                () => template.Instantiate(poolRoot.transform).GetComponent<NoteObject>()!,
                static n => n.gameObject.SetActive(true),
                static n =>
                {
                    n.StopWaitingPulse();
                    n.dummyNote = true;
                    n.gameObject.SetActive(false);
                },
                size);
        }
        song.leftNotesPool = Pool(0, false, LanePoolSize);
        song.downNotesPool = Pool(1, false, LanePoolSize);
        song.upNotesPool = Pool(2, false, LanePoolSize);
        song.rightNotesPool = Pool(3, false, LanePoolSize);
        song.holdNotesPool = Pool(0, true, HoldPoolSize);
    }

    private static void BuildRatings(Song song)
    {
        RatingObject Make(string name, float x)
        {
            var obj = new GameObject(name) { layer = NotesLayer };
            obj.transform.position = new Vector3(x, RatingY, 0);
            var sr = obj.AddComponent<SpriteRenderer>();
            sr.sortingLayerName = "Ratings";
            sr.enabled = false;
            var r = obj.AddComponent<RatingObject>();
            r.sprite = sr;
            r.lerpSpeed = 0.12f;
            return r;
        }
        song.liteRatingObjectP1 = Make("RatingP1", RatingXOne);
        song.liteRatingObjectP2 = Make("RatingP2", RatingXTwo);
        song.sickSprite = PlayPictures.Get("rating-sick");
        song.goodSprite = PlayPictures.Get("rating-good");
        song.badSprite = PlayPictures.Get("rating-bad");
        song.shitSprite = PlayPictures.Get("rating-shit");
    }

    // ----- interface -----

    private static void BuildInterface(Song song)
    {
        var canvas = UIBuild.Canvas("BattleCanvas", sortingOrder: 10);
        song.battleCanvas = canvas.gameObject;

        // The health bar: a frame and two fills meeting where the icons sit.
        var bar = UIBuild.Rect("HealthBar", canvas.transform, new Vector2(HealthBarWidth, 26), HealthBarUp);
        song.healthBar = bar.gameObject;
        var frame = UIBuild.Image("Frame", bar, new Vector2(616, 40), Color.white, Assets.LoadSprite("ui/healthbar.png"));
        frame.raycastTarget = false;
        var enemyFill = UIBuild.Image("EnemyFill", bar, new Vector2(HealthBarWidth, 26), Color.red, Assets.LoadSprite("ui/healthbar-fill.png"));
        enemyFill.type = ImageType.Filled;
        enemyFill.fillOrigin = 0;
        enemyFill.raycastTarget = false;
        var bfFill = UIBuild.Image("BoyfriendFill", bar, new Vector2(HealthBarWidth, 26), Color.cyan, Assets.LoadSprite("ui/healthbar-fill.png"));
        bfFill.type = ImageType.Filled;
        bfFill.fillOrigin = 1;
        bfFill.raycastTarget = false;
        song.enemyHealthBar = enemyFill;
        song.boyfriendHealthBar = bfFill;
        var enemyIcon = UIBuild.Image("EnemyIcon", bar, new Vector2(110, 110), Color.white, null, new Vector2(-HealthIconOffset, 0));
        enemyIcon.preserveAspect = true;
        enemyIcon.raycastTarget = false;
        var bfIcon = UIBuild.Image("BoyfriendIcon", bar, new Vector2(110, 110), Color.white, null, new Vector2(HealthIconOffset, 0));
        bfIcon.preserveAspect = true;
        bfIcon.raycastTarget = false;
        bfIcon.transform.localScale = new Vector3(-1, 1, 1);
        song.enemyHealthIcon = enemyIcon;
        song.enemyHealthIconRect = enemyIcon.rectTransform;
        song.boyfriendHealthIcon = bfIcon;
        song.boyfriendHealthIconRect = bfIcon.rectTransform;

        // Scores, anchored to the bottom edge.
        Text Score(string name, Vector2 position, TextAnchor align, out GameObject panel)
        {
            var rt = UIBuild.Rect(name, canvas.transform, new Vector2(300, 90));
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
            rt.pivot = new Vector2(0.5f, 0);
            rt.anchoredPosition = position;
            panel = rt.gameObject;
            var t = UIBuild.Text("Text", rt, "", 22, new Vector2(300, 90), align, Theme.textColor);
            t.rectTransform.Stretch();
            t.shadow = true;
            return t;
        }
        song.playerOneScoringText = Score("PlayerOneScore", ScorePanelOneUp, TextAnchor.MiddleRight, out var p1);
        song.playerTwoScoringText = Score("PlayerTwoScore", ScorePanelTwoUp, TextAnchor.MiddleLeft, out var p2);
        song.playerOneScorePanel = p1;
        song.playerTwoScorePanel = p2;

        Text Combo(string name, Vector2 position)
        {
            var t = UIBuild.Text(name, canvas.transform, "000", 54, new Vector2(170, 70), TextAnchor.MiddleCenter, Theme.accent, position);
            t.shadow = true;
            t.gameObject.SetActive(false);
            return t;
        }
        song.playerOneComboText = Combo("PlayerOneCombo", ComboOne);
        song.playerTwoComboText = Combo("PlayerTwoCombo", ComboTwo);

        // Each side's colour as a short tab in its top corner, not a band down the whole edge of the stage.
        Image Corner(string name, float ax)
        {
            var img = UIBuild.Image(name, canvas.transform, CornerTabSize, Color.white);
            img.rectTransform.Anchor(ax, 1);
            img.raycastTarget = false;
            return img;
        }
        var c1 = Corner("PlayerOneCorner", 1);
        var c2 = Corner("PlayerTwoCorner", 0);
        song.playerOneCornerImage = c1;
        song.playerTwoCornerImage = c2;
        song.playerOneCornerObject = c1.gameObject;
        song.playerTwoCornerObject = c2.gameObject;

        // Remaining time, at the top edge.
        var durationPanel = UIBuild.Rect("SongDuration", canvas.transform, new Vector2(420, 36));
        durationPanel.anchorMin = durationPanel.anchorMax = new Vector2(0.5f, 1);
        durationPanel.pivot = new Vector2(0.5f, 1);
        durationPanel.anchoredPosition = SongDurationUp;
        var back = UIBuild.Image("Back", durationPanel, new Vector2(420, 36), new Color(0, 0, 0, 0.55f));
        back.raycastTarget = false;
        var fill = UIBuild.Image("Fill", durationPanel, new Vector2(416, 32), new Color(1f, 0.78f, 0.25f, 0.8f));
        fill.type = ImageType.Filled;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        var durationText = UIBuild.Text("Time", durationPanel, "0:00", 24, new Vector2(420, 36), TextAnchor.MiddleCenter, Theme.textColor);
        durationText.shadow = true;
        song.songDurationPanel = durationPanel;
        song.songDurationText = durationText;
        song.songDurationBar = fill;

        var generating = UIBuild.Text("Generating", canvas.transform, "Generating song...", 40, new Vector2(800, 80), TextAnchor.MiddleCenter, Theme.textColor);
        generating.shadow = true;
        song.generatingMessage = generating.gameObject;
        song.practiceHud = PracticeHud.Build(canvas.transform);
        song.playHud = PlayHud.Build(canvas.transform);

        var errorPanel = UIBuild.Image("ChartError", canvas.transform, new Vector2(900, 320), Theme.panelColor, Assets.LoadSprite("ui/panel.png", null, 100, new Vector4(16, 16, 16, 16)));
        // The reason is the chart reader's own sentence, which can be long: a smaller size than the other panels.
        var errorText = UIBuild.Text("Message", errorPanel.transform, "", 22, new Vector2(840, 210), TextAnchor.MiddleCenter, Theme.textColor, new Vector2(0, 40));
        errorText.wrap = true;
        UIBuild.Button("Back", errorPanel.transform, "Back", new Vector2(300, 60), song.ReturnToTitle, new Vector2(0, -110));
        errorPanel.gameObject.SetActive(false);
        song.chartErrorPanel = errorPanel.gameObject;

        PlayerKeyLabels.Build(canvas.transform);

        // "Replay" in the top-left corner while a replay plays (the corner is free in both scroll directions).
        var badge = UIBuild.Image("ReplayBadge", canvas.transform, new Vector2(150, 48), new Color(0, 0, 0, 0.7f));
        badge.rectTransform.Anchor(0, 1).anchoredPosition = new Vector2(30, -16);
        badge.raycastTarget = false;
        var badgeText = UIBuild.Text("Text", badge.transform, "Replay", 30, new Vector2(150, 48), TextAnchor.MiddleCenter, Theme.accent);
        badgeText.rectTransform.Stretch();
        badgeText.shadow = true;
        badge.gameObject.SetActive(false);
        song.replayBadge = badge.gameObject;

        var subtitles = SubtitleDisplayer.Build(canvas.transform);
        song.subtitleDisplayer = subtitles;
    }

    private static Pause BuildPauseScreen()
    {
        var canvas = UIBuild.Canvas("PauseCanvas", sortingOrder: 50);
        var screen = UIBuild.Fill("PauseScreen", canvas.transform);
        var dim = screen.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.6f);
        var title = UIBuild.Text("Title", screen, "Paused", 72, new Vector2(600, 110), TextAnchor.MiddleCenter, Theme.accent, new Vector2(0, 220));
        title.shadow = true;
        var pause = new GameObject("Pause").AddComponent<Pause>();
        pause.pauseScreen = screen.gameObject;
        string[] labels = { "Continue", "Restart", "Volume", "Quit song", "Quit game" };
        Action[] actions =
        {
            () => pause.ContinueSong(),
            () => pause.RestartSong(),
            () => pause.EditVolume(),
            () => pause.QuitSong(),
            () => Song.instance?.QuitGame(),
        };
        var buttonSprite = Assets.LoadSprite("ui/button.png", null, 100, new Vector4(16, 16, 16, 16));
        for (int i = 0; i < labels.Length; i++)
        {
            var button = UIBuild.Button(labels[i], screen, labels[i], new Vector2(340, 64), actions[i], new Vector2(0, 110 - i * 80), buttonSprite, 28);
            if (i == 0) pause.continueButton = button;
        }
        var hint = UIBuild.Text("Hint", screen, "Esc  continue", 22, new Vector2(400, 40), TextAnchor.LowerRight, Theme.dimText);
        hint.rectTransform.Anchor(1, 0).anchoredPosition = new Vector2(-30, 20);
        hint.shadow = true;
        screen.gameObject.SetActive(false);
        return pause;
    }

    private static void BuildOlderMenu(Song song, Pause pause)
    {
        var canvas = UIBuild.Canvas("MenuCanvas", sortingOrder: 60);
        var volumes = InGameVolumeBuilder.Build(canvas.transform);
        volumes.onDone.AddListener(pause.SaveVolume);
        pause.volumePanel = volumes;
        // The song list is built last so that it covers the volume panel, which shows when the pause screen hides the list.
        ClassicMenuBuilder.Build(canvas.transform, canvas.gameObject);
        canvas.gameObject.SetActive(false);
        song.menuCanvas = canvas.gameObject;
    }

    private static void BuildDeathScreen(Song song)
    {
        var canvas = UIBuild.Canvas("DeathCanvas", sortingOrder: 40);
        var blackout = UIBuild.Fill("Blackout", canvas.transform).gameObject.AddComponent<Image>();
        blackout.color = new Color(0, 0, 0, 0);
        blackout.raycastTarget = false;
        song.deathBlackout = blackout;
        var restartSprite = Assets.LoadSprite("ui/death-restart.png");
        var restart = UIBuild.Button("Restart", canvas.transform, restartSprite == null ? "Retry" : "", new Vector2(260, 90), song.OnClickRestart, new Vector2(0, -250), restartSprite);
        restart.gameObject.SetActive(false);
        song.buttonRestartGame = restart.gameObject;
        UIBuild.Text("Hint", restart.transform, "Enter: retry    Esc: leave", 20, new Vector2(400, 30), TextAnchor.MiddleCenter, Theme.dimText, new Vector2(0, -64));
    }

    /// <summary>The on-screen arrows: on touch screens, or on a desktop after F2.</summary>
    private static void BuildTouchControls()
    {
        var canvas = UIBuild.Canvas("TouchCanvas", sortingOrder: 30);
        var root = UIBuild.Fill("Arrows", canvas.transform);
        var manager = root.gameObject.AddComponent<ControllManager>();
        var zoneSprite = Assets.LoadSprite("ui/panel.png", null, 100, new Vector4(16, 16, 16, 16));
        // Each arrow is a zone along the bottom edge, under the singers' feet: a dark square holding the lane-tinted
        // arrow and its outline, so the faint tint reads clearly on any stage. x < 0: from the left edge, x > 0:
        // from the right edge (canvas units, the zone's centre).
        ButtonArrow Arrow(string lane, float x)
        {
            var zone = UIBuild.Image("Zone " + lane, root, new Vector2(TouchZoneSize, TouchZoneSize), new Color(1, 1, 1, 0.75f), zoneSprite);
            zone.rectTransform.Anchor(x < 0 ? 0 : 1, 0);
            zone.rectTransform.pivot = new Vector2(0.5f, 0);
            zone.rectTransform.anchoredPosition = new Vector2(-x, TouchZoneMargin);
            zone.raycastTarget = false;
            var img = UIBuild.Image("Arrow " + lane, root, new Vector2(TouchZoneSize, TouchZoneSize), Color.white, Assets.LoadSprite($"ui/arrow-{lane}.png"));
            img.rectTransform.Anchor(x < 0 ? 0 : 1, 0);
            img.rectTransform.pivot = new Vector2(0.5f, 0);
            img.rectTransform.anchoredPosition = new Vector2(-x, TouchZoneMargin);
            var outline = UIBuild.Image("Outline", img.transform, new Vector2(TouchZoneSize, TouchZoneSize), new Color(1, 1, 1, 0.85f), Assets.LoadSprite($"ui/arrow-{lane}-outline.png"));
            outline.rectTransform.Stretch(14, 14, 14, 14);
            outline.preserveAspect = true;
            outline.raycastTarget = false;
            var arrow = img.gameObject.AddComponent<ButtonArrow>();
            arrow.image = img;
            return arrow;
        }
        manager.leftArrow = Arrow(LaneNames[0], -(TouchZoneMargin + TouchZoneSize / 2));
        manager.downArrow = Arrow(LaneNames[1], -(2 * TouchZoneMargin + TouchZoneSize * 1.5f));
        manager.upArrow = Arrow(LaneNames[2], 2 * TouchZoneMargin + TouchZoneSize * 1.5f);
        manager.rightArrow = Arrow(LaneNames[3], TouchZoneMargin + TouchZoneSize / 2);
        root.gameObject.AddComponent<TouchControlsToggle>().arrows = root.gameObject;
    }
}

/// <summary>Shows the on-screen arrows when the device has a touch screen; F2 shows or hides them on a desktop.</summary>
public sealed class TouchControlsToggle : Component
{
    public GameObject? arrows;
    public static bool shownOnDesktop;

    [ResetAtBoot]
    internal static void ResetStatics() => shownOnDesktop = false;
    private CanvasGroup? _group;

    protected override void Awake()
    {
        _group = arrows?.GetComponent<CanvasGroup>() ?? arrows?.AddComponent<CanvasGroup>();
        Apply();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F2)) shownOnDesktop = !shownOnDesktop;
        Apply();
    }

    private void Apply()
    {
        if (_group == null) return;
        bool shown = Input.touchSupported || shownOnDesktop;
        _group.alpha = shown ? 1 : 0;
        _group.blocksRaycasts = shown;
    }
}
