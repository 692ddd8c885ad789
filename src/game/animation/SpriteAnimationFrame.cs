using System.Numerics;
using Tunelark.Platform;

namespace Tunelark.Animation;

/// <summary>One picture of a clip and the displacement of the rendering object while it shows (world units, y up).</summary>
public sealed class SpriteAnimationFrame
{
    public Sprite? sprite;
    public Vector2 offset;

    public SpriteAnimationFrame() { }

    public SpriteAnimationFrame(Sprite? sprite, Vector2 offset)
    {
        this.sprite = sprite;
        this.offset = offset;
    }

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Vector2 Offset { get => offset; set => offset = value; }
}
