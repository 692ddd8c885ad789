using System.Numerics;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>
/// The stage camera follower: while a song runs it eases towards the singer of the section played last (plus that
/// character's camera offset); otherwise, and in lite mode, middlescroll or when a stage switches it off, it eases
/// back to where it started. One per play scene, on the stage camera's object.
/// </summary>
public class CameraMovement : Component
{
    public static CameraMovement? instance;

    [ResetAtBoot]
    internal static void ResetStatics() => instance = null;

    /// <summary>Follow the protagonist (true) or the opponent (false); set by note hits and misses.</summary>
    public bool focusOnPlayerOne;
    public Transform? playerOne;
    public Transform? playerTwo;
    public Vector3 playerOneOffset = new(-2f, 2f, -10f);
    public Vector3 playerTwoOffset = new(2f, 2f, -10f);
    /// <summary>Fraction of the remaining distance covered per frame (clamped to 0..1).</summary>
    public float speed = 0.05f;
    /// <summary>Following allowed; a story stage may switch it off.</summary>
    public bool enableMovement = true;

    internal Vector3 _defaultPos;
    internal Camera? _camera;
    private bool _started;

    /// <summary>The camera on the follower's own object.</summary>
    public Camera? followedCamera => _camera;

    /// <summary>The camera's position when the follower started.</summary>
    public Vector3 defaultPosition => _started ? _defaultPos : transform.position;

    protected override void Awake()
    {
        instance = this;
        _camera = GetComponent<Camera>();
    }

    protected override void Start()
    {
        _defaultPos = transform.position;
        _started = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void LateUpdate()
    {
        var song = Song.instance;
        if (song == null) return;
        float f = Math.Clamp(speed, 0f, 1f);
        Vector3 target = _defaultPos;
        if (song.songStarted && !OptionsV2.LiteMode && !Song.MiddlescrollApplies && enableMovement)
        {
            var figure = focusOnPlayerOne ? playerOne : playerTwo;
            var offset = focusOnPlayerOne ? playerOneOffset : playerTwoOffset;
            if (figure != null)
            {
                var p = figure.position;
                target = new Vector3(p.X + offset.X, p.Y + offset.Y, -10f);
            }
        }
        var pos = transform.position;
        transform.position = pos + (target - pos) * f;
    }
}
