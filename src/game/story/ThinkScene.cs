using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Story;

/// <summary>
/// Staging of the Overthink stage: the interface is drawn through the second renderer, and from a fixed point of
/// the music the error overlay is shown and pausing is forbidden until the stage is left.
/// </summary>
public class ThinkScene : Component
{
    /// <summary>Seconds of music at which the overlay comes on.</summary>
    public const float CueSeconds = 123.717f;

    public Camera? errorCamera;
    public SpriteRenderer? errorSprite;

    protected override void Awake()
    {
        var ui = Song.instance?.uiCamera;
        if (ui == null) return;
        ui.rendererIndex = 1;
        ui.postProcessing = true;
    }

    protected override void Update()
    {
        var song = Song.instance;
        if (song == null || song.musicSources.Length == 0) return;
        var music = song.musicSources[0];
        if (music == null || music.time < CueSeconds) return;
        if (errorCamera != null) errorCamera.enabled = true;
        if (Pause.instance != null) Pause.instance.canPause = false;
        if (errorSprite != null) errorSprite.enabled = true;
    }
}
