namespace Tunelark.Animation;

/// <summary>The playback position of one player, in frames (rate × elapsed seconds since the clip started).</summary>
public sealed class SpriteAnimationHelper
{
    public float animationTime;
    public SpriteAnimation? CurrentAnimation;

    public SpriteAnimationHelper() { }

    public SpriteAnimationHelper(SpriteAnimation? animation)
    {
        CurrentAnimation = animation;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and returns the frame to show, or null when there is none.</summary>
    public SpriteAnimationFrame? UpdateAnimation(float deltaTime)
    {
        if (CurrentAnimation == null || CurrentAnimation.destroyed) return null;
        animationTime += CurrentAnimation.fps * deltaTime;
        return GetAnimationFrame();
    }

    public void ChangeAnimation(SpriteAnimation? spriteAnimation)
    {
        CurrentAnimation = spriteAnimation;
        animationTime = 0;
    }

    /// <summary>The frame at the current position, or null for a clip without frames.</summary>
    public SpriteAnimationFrame? GetAnimationFrame()
    {
        var clip = CurrentAnimation;
        if (clip == null || clip.frames.Count == 0) return null;
        int index = clip.spriteAnimationType switch
        {
            SpriteAnimationType.PlayOnce => GetPlayOnceFrame(),
            SpriteAnimationType.Looping => GetLoopingFrame(),
            _ => 0,
        };
        return index >= 0 && index < clip.frames.Count ? clip.frames[index] : null;
    }

    public int GetLoopingFrame()
    {
        int count = CurrentAnimation?.frames.Count ?? 0;
        if (count == 0) return 0;
        int whole = (int)animationTime;
        return whole % count;
    }

    public int GetPlayOnceFrame()
    {
        int count = CurrentAnimation?.frames.Count ?? 0;
        return Math.Min((int)animationTime, count - 1);
    }
}
