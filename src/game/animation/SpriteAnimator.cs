using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Animation;

/// <summary>
/// Plays flip-book clips by name. The advance runs in the late per-frame pass, so a <see cref="Play(string)"/>
/// issued during the frame shows at once. Subclasses say where a frame's picture goes.
/// </summary>
public abstract class FlipBookPlayer : Component
{
    public List<SpriteAnimation> spriteAnimations = new();
    public bool playAutomatically = true;
    public SpriteAnimationHelper spriteAnimationHelper = new();
    public SpriteAnimationState state = SpriteAnimationState.Playing;

    public SpriteAnimation? DefaultAnimation => spriteAnimations.Count > 0 ? spriteAnimations[0] : null;
    public SpriteAnimation? CurrentAnimation => spriteAnimationHelper.CurrentAnimation;
    public bool Playing => state == SpriteAnimationState.Playing;
    public bool Paused => state == SpriteAnimationState.Paused;

    /// <summary>Finds the component on this object that shows the pictures.</summary>
    protected abstract void FindTarget();
    /// <summary>Shows a frame's picture.</summary>
    protected abstract void ShowSprite(Sprite? sprite);

    protected override void Awake()
    {
        FindTarget();
        spriteAnimationHelper = new SpriteAnimationHelper();
    }

    protected override void Start()
    {
        if (playAutomatically) Play(DefaultAnimation);
    }

    public void Play()
    {
        if (CurrentAnimation == null) spriteAnimationHelper.ChangeAnimation(DefaultAnimation);
        Play(CurrentAnimation);
    }

    public void Play(string name) => Play(GetAnimationByName(name));

    public void Play(SpriteAnimation? animation)
    {
        state = SpriteAnimationState.Playing;
        spriteAnimationHelper.ChangeAnimation(animation);
    }

    public SpriteAnimation? GetAnimationByName(string name)
    {
        for (int i = 0; i < spriteAnimations.Count; i++)
        {
            var clip = spriteAnimations[i];
            if (clip != null && string.Equals(clip.animationName, name, StringComparison.Ordinal)) return clip;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        if (state != SpriteAnimationState.Playing) return;
        var frame = spriteAnimationHelper.UpdateAnimation(Time.deltaTime);
        if (frame == null) return;
        ShowSprite(frame.sprite);
        transform.localPosition = new Vector3(frame.offset.X, frame.offset.Y, 0);
    }
}

/// <summary>Plays flip-book clips on the sprite renderer of its object.</summary>
[RequireComponent(typeof(SpriteRenderer))]
public class SpriteAnimator : FlipBookPlayer
{
    public SpriteRenderer? spriteRenderer;

    protected override void FindTarget() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void ShowSprite(Sprite? sprite)
    {
        if (spriteRenderer != null) spriteRenderer.sprite = sprite;
    }
}

/// <summary>The same player for a sprite mask: it sets the mask's sprite.</summary>
[RequireComponent(typeof(SpriteMask))]
public class SpriteMaskAnimator : FlipBookPlayer
{
    public SpriteMask? spriteMask;

    protected override void FindTarget() => spriteMask = GetComponent<SpriteMask>();

    protected override void ShowSprite(Sprite? sprite)
    {
        if (spriteMask != null) spriteMask.sprite = sprite;
    }
}
