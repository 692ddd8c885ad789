namespace Tunelark.Animation;

/// <summary>How a clip behaves past its last frame.</summary>
public enum SpriteAnimationType
{
    /// <summary>Starts again at frame 0, without end.</summary>
    Looping = 0,
    /// <summary>Stops on its last frame and holds it while it stays current.</summary>
    PlayOnce = 1,
}

/// <summary>Whether a player advances.</summary>
public enum SpriteAnimationState
{
    Playing = 0,
    Paused = 1,
}
