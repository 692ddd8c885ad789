using System.Numerics;
using Tunelark.Animation;
using Tunelark.Platform;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>The singers and the dancer of the play scene: character tables, applying the chart's characters, poses and idles.</summary>
public partial class Song
{
    public const string IdleClip = "Idle";
    public const string IdleLoopClip = "Idle Loop";
    public const string BoyfriendPrefix = "BF ";
    public const string BoyfriendIdleClip = "BF Idle";
    public const string BoyfriendIdleLoopClip = "BF Idle Loop";
    public const string GirlfriendDanceLeft = "GF Dance Left";
    public const string GirlfriendDanceRight = "GF Dance Right";
    public const string GirlfriendDanceLoop = "GF Dance Loop";

    /// <summary>The four sing poses by lane (left, down, up, right).</summary>
    public static readonly string[] SingPoses = { "Sing Left", "Sing Down", "Sing Up", "Sing Right" };

    // Opponent and protagonist tables (parallel arrays, scene content) and their lookups built at start-up.
    public string[] characterNames = Array.Empty<string>();
    public Character[] characters = Array.Empty<Character>();
    public string[] protagonistNames = Array.Empty<string>();
    public Protagonist[] protagonists = Array.Empty<Protagonist>();
    public Dictionary<string, Character> charactersDictionary = new(StringComparer.Ordinal);
    public Dictionary<string, Protagonist> protagonistsDictionary = new(StringComparer.Ordinal);

    /// <summary>The opponent in use: preset with the scene, replaced when the chart names a known opponent.</summary>
    public Character? enemy;
    /// <summary>The protagonist in use: preset with the scene, replaced when the chart names a known protagonist.</summary>
    public Protagonist? protagonist;

    public GameObject? opponentObject;
    public SpriteAnimator? opponentAnimator;
    public GameObject? boyfriendObject;
    public SpriteAnimator? boyfriendAnimator;
    public GameObject? girlfriendObject;
    public SpriteAnimator? girlfriendAnimator;

    /// <summary>Seconds a pose holds before an idle may replace it.</summary>
    public float enemyIdleTimer = 0.3f;
    public float boyfriendIdleTimer = 0.3f;
    internal float _currentEnemyIdleTimer;
    internal float _currentBoyfriendIdleTimer;
    internal float _bfRandomDanceTimer;
    internal float _enemyRandomDanceTimer;
    /// <summary>The opponent object's local position at start-up (the bob moves its local y).</summary>
    internal Vector3 _enemyDefaultPos;
    internal Tween? _enemyFloat;

    public Image? boyfriendHealthIcon;
    public RectTransform? boyfriendHealthIconRect;
    public Image? boyfriendHealthBar;
    public Image? playerOneCornerImage;
    public Image? enemyHealthIcon;
    public RectTransform? enemyHealthIconRect;
    public Image? enemyHealthBar;
    public Image? playerTwoCornerImage;

    // "BF " + pose name, built once per pose so that note hits allocate nothing; the poses of play are made up front.
    private static readonly Dictionary<string, string> _boyfriendClipNames = BuildBoyfriendClipNames();

    private static Dictionary<string, string> BuildBoyfriendClipNames()
    {
        var names = new Dictionary<string, string>(32, StringComparer.Ordinal);
        foreach (var pose in SingPoses)
        {
            names[pose] = BoyfriendPrefix + pose;
            names[pose + MissSuffix] = BoyfriendPrefix + pose + MissSuffix;
        }
        names[IdleClip] = BoyfriendPrefix + IdleClip;
        return names;
    }

    /// <summary>
    /// Builds the name lookups from the tables and remembers the opponent's resting place. Fails (throws) when a
    /// table's names array is shorter than its records, a name is repeated, or an entry is missing.
    /// </summary>
    public void BuildCharacterTables()
    {
        charactersDictionary = BuildTable(characterNames, characters, "opponent");
        protagonistsDictionary = BuildTable(protagonistNames, protagonists, "protagonist");
        if (opponentObject != null) _enemyDefaultPos = opponentObject.transform.localPosition;
    }

    private static Dictionary<string, T> BuildTable<T>(string[]? names, T[]? records, string what) where T : Character
    {
        names ??= Array.Empty<string>();
        records ??= Array.Empty<T>();
        if (names.Length < records.Length)
            throw new InvalidOperationException($"The {what} table has {records.Length} records but only {names.Length} names.");
        var table = new Dictionary<string, T>(records.Length, StringComparer.Ordinal);
        for (int i = 0; i < records.Length; i++)
        {
            string name = names[i];
            if (string.IsNullOrEmpty(name)) throw new InvalidOperationException($"The {what} table has no name at index {i}.");
            if (records[i] == null) throw new InvalidOperationException($"The {what} table has no record for '{name}'.");
            if (!table.TryAdd(name, records[i])) throw new InvalidOperationException($"The {what} table names '{name}' twice.");
        }
        return table;
    }

    /// <summary>
    /// Applies the chart's characters (its "player1" and "player2" names). A name that is not in its table keeps the
    /// scene's preset figure. Does nothing in desperate mode.
    /// </summary>
    public void ApplyCharacters(string? player1, string? player2)
    {
        if (OptionsV2.DesperateMode) return;
        player1 ??= "";
        player2 ??= "";

        bool hasEnemy = charactersDictionary.TryGetValue(player2, out var foundEnemy);
        Log.Info("Checking for and applying " + player2 + ". Result is " + (hasEnemy ? "True" : "False"));
        if (hasEnemy) ApplyEnemy(foundEnemy!);

        bool hasProtagonist = protagonistsDictionary.TryGetValue(player1, out var foundProtagonist);
        Log.Info("Checking for and applying " + player1 + ". Result is " + (hasProtagonist ? "True" : "False"));
        if (hasProtagonist) ApplyProtagonist(foundProtagonist!);
        ApplyChosenCharacters();
    }

    private void ApplyEnemy(Character record)
    {
        enemy = record;
        if (opponentAnimator != null) SwapClips(opponentAnimator, record.animations);

        if (opponentObject != null)
        {
            var t = opponentObject.transform;
            if (_enemyFloat is { isActive: true })
            {
                // A new bob starts from the resting place; a non-floating opponent goes back to it.
                _enemyFloat.Cancel();
                _enemyFloat = null;
                t.localPosition = _enemyDefaultPos;
            }
            if (record.doesFloat)
            {
                float from = t.localPosition.Y;
                _enemyFloat = Tweens.Value(from, record.floatToOffset, record.floatSpeed, y =>
                    {
                        var p = t.localPosition;
                        p.Y = y;
                        t.localPosition = p;
                    }, opponentObject)
                    .SetEase(Ease.InOutExpo)
                    .SetLoops(LoopType.PingPong);
            }
        }

        if (enemyHealthIcon != null) enemyHealthIcon.sprite = record.portrait;
        if (enemyHealthIconRect != null) enemyHealthIconRect.sizeDelta = record.portraitSize;
        if (enemyHealthBar != null) enemyHealthBar.color = record.healthColor;
        if (playerTwoCornerImage != null) playerTwoCornerImage.color = record.healthColor;
        record.cameraOffset.Z = -10f;
        EnemyPlayAnimation(IdleClip);
        if (opponentAnimator != null) opponentAnimator.transform.localScale = FigureScale(record.scale);
        if (CameraMovement.instance != null) CameraMovement.instance.playerTwoOffset = record.cameraOffset;
    }

    private void ApplyProtagonist(Protagonist record)
    {
        protagonist = record;
        if (boyfriendAnimator != null) SwapClips(boyfriendAnimator, record.animations);
        if (boyfriendHealthIcon != null) boyfriendHealthIcon.sprite = record.portrait;
        if (boyfriendHealthIconRect != null) boyfriendHealthIconRect.sizeDelta = record.portraitSize;
        if (boyfriendHealthBar != null) boyfriendHealthBar.color = record.healthColor;
        if (playerOneCornerImage != null) playerOneCornerImage.color = record.healthColor;
        record.cameraOffset.Z = -10f;
        if (deadBoyfriendAnimator != null) deadBoyfriendAnimator.runtimeAnimatorController = record.deathAnimator;
        BoyfriendPlayAnimation(IdleClip);
        if (boyfriendAnimator != null) boyfriendAnimator.transform.localScale = FigureScale(record.scale);
        if (CameraMovement.instance != null) CameraMovement.instance.playerOneOffset = record.cameraOffset;
    }

    /// <summary>
    /// Shows the preset <see cref="enemy"/> and <see cref="protagonist"/> on the figures, icons, bars and death
    /// figure, and gives the follower their camera offsets, without logging or posing. Call once the scene's
    /// figures and interface exist; the chart's characters are applied over this at set-up.
    /// </summary>
    public void ApplyPresets(CameraMovement? follower = null)
    {
        follower ??= CameraMovement.instance;
        if (enemy != null)
        {
            if (opponentAnimator != null)
            {
                SwapClips(opponentAnimator, enemy.animations);
                opponentAnimator.transform.localScale = FigureScale(enemy.scale);
            }
            if (enemyHealthIcon != null) enemyHealthIcon.sprite = enemy.portrait;
            if (enemyHealthIconRect != null) enemyHealthIconRect.sizeDelta = enemy.portraitSize;
            if (enemyHealthBar != null) enemyHealthBar.color = enemy.healthColor;
            if (playerTwoCornerImage != null) playerTwoCornerImage.color = enemy.healthColor;
            if (follower != null) follower.playerTwoOffset = new Vector3(enemy.cameraOffset.X, enemy.cameraOffset.Y, -10f);
        }
        if (protagonist != null)
        {
            if (boyfriendAnimator != null)
            {
                SwapClips(boyfriendAnimator, protagonist.animations);
                boyfriendAnimator.transform.localScale = FigureScale(protagonist.scale);
            }
            if (boyfriendHealthIcon != null) boyfriendHealthIcon.sprite = protagonist.portrait;
            if (boyfriendHealthIconRect != null) boyfriendHealthIconRect.sizeDelta = protagonist.portraitSize;
            if (boyfriendHealthBar != null) boyfriendHealthBar.color = protagonist.healthColor;
            if (playerOneCornerImage != null) playerOneCornerImage.color = protagonist.healthColor;
            if (deadBoyfriendAnimator != null) deadBoyfriendAnimator.runtimeAnimatorController = protagonist.deathAnimator;
            if (follower != null) follower.playerOneOffset = new Vector3(protagonist.cameraOffset.X, protagonist.cameraOffset.Y, -10f);
        }
    }

    // z stays 1: a zero z scale would make the figure's transform impossible to invert.
    private static Vector3 FigureScale(float scale) => new(scale, scale, 1f);

    /// <summary>
    /// Gives an animator another character's clips. The clip on show is replaced by the new character's clip of the
    /// same name, or cleared, so the previous character's picture never stays behind.
    /// </summary>
    private static void SwapClips(SpriteAnimator animator, List<SpriteAnimation> clips)
    {
        string? showing = animator.CurrentAnimation?.animationName;
        animator.spriteAnimations = clips;
        var same = showing == null ? null : animator.GetAnimationByName(showing);
        animator.Play(same);
        if (same == null && animator.spriteRenderer != null) animator.spriteRenderer.sprite = null;
    }

    /// <summary>The protagonist plays "BF " + <paramref name="animationName"/>; its idle countdown restarts.</summary>
    public void BoyfriendPlayAnimation(string animationName)
    {
        if (OptionsV2.DesperateMode) return;
        if (!_boyfriendClipNames.TryGetValue(animationName, out var clipName))
        {
            clipName = BoyfriendPrefix + animationName;
            _boyfriendClipNames[animationName] = clipName;
        }
        boyfriendAnimator?.Play(clipName);
        _currentBoyfriendIdleTimer = boyfriendIdleTimer;
    }

    /// <summary>The opponent plays <paramref name="animationName"/> unless it is idle-only; its idle countdown restarts.</summary>
    public void EnemyPlayAnimation(string animationName)
    {
        if (OptionsV2.DesperateMode) return;
        if (enemy != null && enemy.idleOnly) return;
        opponentAnimator?.Play(animationName);
        _currentEnemyIdleTimer = enemyIdleTimer;
    }

    /// <summary>
    /// The beat's idle cue, acting on even beats only (so it may be called on every beat): a figure whose pose has
    /// held long enough goes back to its idle. Goes straight to the animators; idle-only does not block it.
    /// </summary>
    public void IdleCue()
    {
        if (OptionsV2.DesperateMode || (currentBeat & 1) != 0) return;
        if (_currentBoyfriendIdleTimer <= 0) boyfriendAnimator?.Play(BoyfriendIdleClip);
        if (_currentEnemyIdleTimer <= 0) opponentAnimator?.Play(IdleClip);
    }

    /// <summary>Per frame: counts the idle countdowns down and, outside a running song, puts both singers on their idle loops.</summary>
    public void UpdateIdleHandling()
    {
        if (OptionsV2.DesperateMode) return;
        float dt = Time.deltaTime;

        _currentEnemyIdleTimer -= dt;
        if (opponentAnimator != null && !songStarted && _currentEnemyIdleTimer <= 0)
        {
            var clip = opponentAnimator.CurrentAnimation;
            if (clip == null || !clip.animationName.Contains(IdleClip, StringComparison.Ordinal))
            {
                opponentAnimator.Play(IdleLoopClip);
                _currentEnemyIdleTimer = enemyIdleTimer;
            }
        }

        _currentBoyfriendIdleTimer -= dt;
        if (boyfriendAnimator != null && _currentBoyfriendIdleTimer <= 0)
        {
            var clip = boyfriendAnimator.CurrentAnimation;
            if (clip == null || (!songStarted && !clip.animationName.Contains(IdleClip, StringComparison.Ordinal)))
            {
                boyfriendAnimator.Play(BoyfriendIdleLoopClip);
                _currentBoyfriendIdleTimer = boyfriendIdleTimer;
            }
        }
    }

    /// <summary>Per frame while no song is set up: both singers strike a random sing pose every 0.5 to 3 seconds.</summary>
    public void UpdateRandomDances()
    {
        if (songSetupDone) return;
        float dt = Time.deltaTime;
        _bfRandomDanceTimer -= dt;
        if (_bfRandomDanceTimer <= 0)
        {
            BoyfriendPlayAnimation(SingPoses[GameRandom.Range(0, SingPoses.Length)]);
            _bfRandomDanceTimer = GameRandom.Range(0.5f, 3f);
        }
        _enemyRandomDanceTimer -= dt;
        if (_enemyRandomDanceTimer <= 0)
        {
            EnemyPlayAnimation(SingPoses[GameRandom.Range(0, SingPoses.Length)]);
            _enemyRandomDanceTimer = GameRandom.Range(0.5f, 3f);
        }
    }

    /// <summary>The beat's dance: the girlfriend sways left and right in turn (not in lite mode).</summary>
    public void DanceGirlfriend()
    {
        if (OptionsV2.LiteMode) return;
        girlfriendAnimator?.Play(altDance ? GirlfriendDanceLeft : GirlfriendDanceRight);
        altDance = !altDance;
    }

    /// <summary>The poses at the end of a song: the girlfriend's dance loop and the protagonist's idle loop.</summary>
    public void PlayEndOfSongPoses()
    {
        girlfriendAnimator?.Play(GirlfriendDanceLoop);
        boyfriendAnimator?.Play(BoyfriendIdleLoopClip);
    }

    /// <summary>The sing pose of a lane (0 left, 1 down, 2 up, 3 right), or null for another lane.</summary>
    public static string? SingPoseOf(int lane) => lane >= 0 && lane < SingPoses.Length ? SingPoses[lane] : null;

    /// <summary>Appended to a sing pose for the protagonist's miss pose.</summary>
    public const string MissSuffix = " Miss";

    private static readonly string[] _missPoses = BuildMissPoses();

    private static string[] BuildMissPoses()
    {
        var poses = new string[SingPoses.Length];
        for (int i = 0; i < poses.Length; i++) poses[i] = SingPoses[i] + MissSuffix;
        return poses;
    }

    /// <summary>
    /// The protagonist's pose for a miss on <paramref name="lane"/>: the sing pose with " Miss", or the plain sing
    /// pose when the protagonist has no miss poses. Null for a lane outside 0 to 3.
    /// </summary>
    public string? MissPoseOf(int lane)
    {
        if (lane < 0 || lane >= SingPoses.Length) return null;
        return protagonist != null && protagonist.noMissAnimations ? SingPoses[lane] : _missPoses[lane];
    }
}
