using Tunelark.Platform;
using Tunelark.Platform.Audio;
using Tunelark.Platform.UI;
using Tunelark.Settings;

namespace Tunelark.Menus;

/// <summary>
/// The interface sounds of every menu: a tick when the keyboard focus moves, a chime when a control is pressed, and a
/// lower sound when a panel is closed or left. They play at the interface ("Other sounds") volume. At most one plays
/// per frame, the back sound before the press and the press before the move, so a Back button only sounds as a back.
/// One object for the whole run.
/// </summary>
public sealed class MenuSounds : Component
{
    public enum Cue { None, Move, Confirm, Back }

    public static MenuSounds? instance;
    /// <summary>The cues played and their volumes, oldest first (tests read it).</summary>
    public static readonly List<(Cue cue, float volume)> played = new();

    public const string MoveFile = "sounds/scroll.ogg", ConfirmFile = "sounds/select.ogg", BackFile = "sounds/cancel.ogg";

    private AudioSource? _source;
    private AudioClip? _move, _confirm, _back;
    private Cue _pending;
    private EventSystem? _hooked;
    private readonly Action _onMove, _onPress;

    public MenuSounds()
    {
        _onMove = () => Play(Cue.Move);
        _onPress = () => Play(Cue.Confirm);
    }

    /// <summary>Creates the run's interface sounds once; later calls do nothing.</summary>
    public static void Ensure()
    {
        if (instance != null && !instance.isDestroyed) return;
        var obj = new GameObject("MenuSounds");
        GameObject.DontDestroyOnLoad(obj);
        obj.AddComponent<MenuSounds>();
    }

    /// <summary>Whether every sound has finished loading (they decode on a worker).</summary>
    internal bool isLoaded => _move is not { isDone: false } && _confirm is not { isDone: false } && _back is not { isDone: false };

    /// <summary>Asks for a cue this frame (nothing happens without the run's sounds).</summary>
    public static void Play(Cue cue)
    {
        var s = instance;
        if (s == null || s.isDestroyed) return;
        if (cue > s._pending) s._pending = cue;
    }

    // Sounds whose decoding the boot started while the window opened, for the first instance to take.
    private static AudioClip? _moveAhead, _confirmAhead, _backAhead;
    internal static AudioClip?[] loadedAhead => new[] { _moveAhead, _confirmAhead, _backAhead };
    internal AudioClip?[] clips => new[] { _move, _confirm, _back };

    private static void ResetAhead() => _moveAhead = _confirmAhead = _backAhead = null;

    [ResetAtBoot]
    internal static void ResetStatics()
    {
        ResetAhead();
        instance = null;
        played.Clear();
    }

    /// <summary>Starts decoding the sounds before the run's instance is made (the boot does it while the window opens).</summary>
    public static void LoadAhead()
    {
        if (instance != null && !instance.isDestroyed) return;
        _moveAhead ??= Load(MoveFile);
        _confirmAhead ??= Load(ConfirmFile);
        _backAhead ??= Load(BackFile);
    }

    protected override void Awake()
    {
        instance = this;
        played.Clear();
        _source = gameObject.AddComponent<AudioSource>();
        _move = _moveAhead ?? Load(MoveFile);
        _confirm = _confirmAhead ?? Load(ConfirmFile);
        _back = _backAhead ?? Load(BackFile);
        ResetAhead();
        Follow();
    }

    /// <summary>Decodes on a worker, so the first frame does not wait for the sounds; a cue before they are ready is silent.</summary>
    private static AudioClip? Load(string relative)
    {
        string path = Assets.PathOf(relative);
        return File.Exists(path) ? AudioClip.LoadAsync(path) : null;
    }

    protected override void OnDestroy()
    {
        Unhook();
        if (instance == this) instance = null;
    }

    private void Unhook()
    {
        if (_hooked == null) return;
        _hooked.focusMovedByKeys -= _onMove;
        _hooked.controlPressed -= _onPress;
        _hooked = null;
    }

    protected override void Update() => Follow();

    /// <summary>Listens to the engine run's event system (made anew at each boot).</summary>
    private void Follow()
    {
        var es = EventSystem.current;
        if (es == _hooked) return;
        Unhook();
        if (es == null) return;
        es.focusMovedByKeys += _onMove;
        es.controlPressed += _onPress;
        _hooked = es;
    }

    protected override void LateUpdate()
    {
        if (_pending == Cue.None) return;
        var cue = _pending;
        _pending = Cue.None;
        var clip = cue switch { Cue.Move => _move, Cue.Confirm => _confirm, _ => _back };
        float volume = OptionsV2.miscVolume;
        played.Add((cue, volume));
        if (clip == null || clip.loadState != AudioLoadState.Loaded || _source == null || volume <= 0) return;
        _source.volume = volume;
        _source.PlayOneShot(clip);
    }
}
