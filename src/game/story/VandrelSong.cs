/*
 * Once, in Awake, moves the parents of the two singers' objects onto the stage's marks, turns
 * camera movement off and sets the zoom; without a running Song it changes nothing.
 */
using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Story;

/// <summary>Staging of the Kindling stage: places the two singers and holds the stage camera still at its own zoom.</summary>
public class VandrelSong : Component
{
    internal GameObject? _playerOne;
    internal GameObject? _playerTwo;
    /// <summary>Stage camera size for this stage.</summary>
    public float gameZoom = 6.4f;
    /// <summary>
    /// Awake reads both marks once, so they must be set before it runs.
    /// </summary>
    public Transform? playerOneTransform;
    public Transform? playerTwoTransform;

    protected override void Awake()
    {
        var song = Song.instance;
        if (song == null)
        {
            Log.Error("VandrelSong needs a running play controller; the stage keeps its default staging.");
            return;
        }
        // The singer's parent is what gets moved; with no singer or no parent this is null and
        // Place skips it.
        _playerOne = song.boyfriendObject?.transform.parent?.gameObject;
        _playerTwo = song.opponentObject?.transform.parent?.gameObject;
        Place(_playerOne, playerOneTransform);
        Place(_playerTwo, playerTwoTransform);
        if (CameraMovement.instance != null) CameraMovement.instance.enableMovement = false;
        song.defaultGameZoom = gameZoom;
        if (song.mainCamera != null) song.mainCamera.orthographicSize = gameZoom;
    }

    private static void Place(GameObject? figure, Transform? mark)
    {
        if (figure == null || mark == null) return;
        // Position is copied in world space but scale as the local value, so differently scaled
        // parents would make the sizes differ.
        figure.transform.position = mark.position;
        figure.transform.localScale = mark.localScale;
    }
}
