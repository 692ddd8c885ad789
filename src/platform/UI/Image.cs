using System.Numerics;

namespace Tunelark.Platform.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>Draws a sprite (or a flat colour without one) into its rectangle; sliced and filled kinds.</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0: fill from the left (or bottom), 1: from the right (or top).</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>With <see cref="preserveAspect"/>: where the picture sits in the spare room, 0..1 from the left and from the bottom (centred by default).</summary>
    public System.Numerics.Vector2 aspectAlignment = new(0.5f, 0.5f);

    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    internal override void Draw(in Rendering.UIView view, RectF r, Color tint)
    {
        var c = color * tint;
        if (c.a <= 0) return;
        if (preserveAspect && sprite != null && sprite.rect.height > 0)
        {
            float aspect = sprite.rect.width / sprite.rect.height;
            float w = r.width, h = r.height;
            if (w / h > aspect) { float nw = h * aspect; r = new RectF(r.x + (w - nw) * aspectAlignment.X, r.y, nw, h); }
            else { float nh = w / aspect; r = new RectF(r.x, r.y + (h - nh) * (1 - aspectAlignment.Y), w, nh); }
        }
        if (type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            var src = sprite?.rect ?? new RectF(0, 0, 1, 1);
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * _fillAmount, sw = src.width * _fillAmount;
                if (fillOrigin == 0) { r.width = w; src.width = sw; }
                else { r.x += r.width - w; r.width = w; src.x += src.width - sw; src.width = sw; }
            }
            else
            {
                float h = r.height * _fillAmount, sh = src.height * _fillAmount;
                // Screen y grows downwards: filling from the bottom keeps the lower part.
                if (fillOrigin == 0) { r.y += r.height - h; r.height = h; src.y += src.height - sh; src.height = sh; }
                else { r.height = h; src.height = sh; }
            }
            view.backend.DrawTexture(sprite?.texture ?? Texture2D.white, src, r, Vector2.Zero, 0, c);
            return;
        }
        if (sprite == null)
        {
            view.backend.DrawRect(r, Vector2.Zero, 0, c);
            return;
        }
        if (type == ImageType.Sliced && sprite.border != Vector4.Zero)
            Rendering.RenderPipeline.DrawSliced(view.backend, sprite, r, view.scale, c);
        else
            view.backend.DrawTexture(sprite.texture, sprite.rect, r, Vector2.Zero, 0, c);
    }
}

/// <summary>Draws a texture (a video frame, a picture loaded at run time) into its rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>Part of the texture shown, as fractions.</summary>
    public RectF uvRect = new(0, 0, 1, 1);

    internal override void Draw(in Rendering.UIView view, RectF r, Color tint)
    {
        var c = color * tint;
        if (c.a <= 0) return;
        if (texture == null) { view.backend.DrawRect(r, Vector2.Zero, 0, c); return; }
        var src = new RectF(uvRect.x * texture.width, uvRect.y * texture.height, uvRect.width * texture.width, uvRect.height * texture.height);
        view.backend.DrawTexture(texture, src, r, Vector2.Zero, 0, c);
    }
}
