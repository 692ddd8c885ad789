using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Animation;

/// <summary>
/// Plays flip-book clips on the sprite renderer of its object. The advance runs in the late per-frame pass, so a
/// <see cref="Play(string)"/> issued during the frame shows at once.
/// </summary>
[RequireComponent(typeof(SpriteRenderer))]
public class SpriteAnimator : Component
{
    public List<SpriteAnimation> spriteAnimations = new();
    public bool playAutomatically = true;
    public SpriteRenderer? spriteRenderer;
    public SpriteAnimationHelper spriteAnimationHelper = new();
    public SpriteAnimationState state = SpriteAnimationState.Playing;

    public SpriteAnimation? DefaultAnimation => spriteAnimations.Count > 0 ? spriteAnimations[0] : null;
    public SpriteAnimation? CurrentAnimation => spriteAnimationHelper.CurrentAnimation;
    public bool Playing => state == SpriteAnimationState.Playing;
    public bool Paused => state == SpriteAnimationState.Paused;

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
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
        if (spriteRenderer != null) spriteRenderer.sprite = frame.sprite;
        transform.localPosition = new Vector3(frame.offset.X, frame.offset.Y, 0);
    }
}

/// <summary>The same player for a sprite mask: it sets the mask's sprite.</summary>
[RequireComponent(typeof(SpriteMask))]
public class SpriteMaskAnimator : Component
{
    public List<SpriteAnimation> spriteAnimations = new();
    public bool playAutomatically = true;
    public SpriteMask? spriteMask;
    public SpriteAnimationHelper spriteAnimationHelper = new();
    public SpriteAnimationState state = SpriteAnimationState.Playing;

    public SpriteAnimation? DefaultAnimation => spriteAnimations.Count > 0 ? spriteAnimations[0] : null;
    public SpriteAnimation? CurrentAnimation => spriteAnimationHelper.CurrentAnimation;
    public bool Playing => state == SpriteAnimationState.Playing;
    public bool Paused => state == SpriteAnimationState.Paused;

    protected override void Awake()
    {
        spriteMask = GetComponent<SpriteMask>();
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
        if (spriteMask != null) spriteMask.sprite = frame.sprite;
        transform.localPosition = new Vector3(frame.offset.X, frame.offset.Y, 0);
    }
}
