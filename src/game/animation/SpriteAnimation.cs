namespace Tunelark.Animation;

/// <summary>A flip-book clip: frames shown in order at a fixed rate, looping or played once.</summary>
public sealed class SpriteAnimation
{
    public string animationName = "animation";
    public int fps = 24;
    public List<SpriteAnimationFrame?> frames = new();
    public SpriteAnimationType spriteAnimationType = SpriteAnimationType.Looping;
    /// <summary>Set when the clip is unloaded (an editor discarding its clips); players then treat it as gone.</summary>
    public bool destroyed;

    public string Name { get => animationName; set => animationName = value; }
    public int FPS { get => fps; set => fps = value; }
    public List<SpriteAnimationFrame?> Frames { get => frames; set => frames = value; }
    public SpriteAnimationType SpriteAnimationType { get => spriteAnimationType; set => spriteAnimationType = value; }
}
