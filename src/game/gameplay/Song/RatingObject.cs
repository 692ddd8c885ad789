/*
 * ShowRating shows the sprite, enlarges it and restarts the countdown that Update runs down to
 * hide it, so a new hit extends the display.
 */
using System.Numerics;
using Tunelark.Platform;
using Tunelark.Settings;

namespace Tunelark.Gameplay;

/// <summary>The rating picture of one side: shown on a judged hit, shrinking back, hidden after its time.</summary>
public sealed class RatingObject : Component
{
    public const float ShowSeconds = 2.5f;
    public SpriteRenderer? sprite;
    public float lerpSpeed = 0.12f;
    public float timer;

    protected override void Awake() => sprite ??= GetComponent<SpriteRenderer>();

    public void ShowRating()
    {
        if (sprite != null) sprite.enabled = true;
        timer = ShowSeconds;
        // Lite mode starts at the resting 0.5, since Update skips the shrinking there.
        float s = OptionsV2.LiteMode ? 0.5f : 0.62f;
        transform.localScale = new Vector3(s, s, 1);
    }

    protected override void Update()
    {
        if (timer > 0) timer -= Time.deltaTime;
        if (timer <= 0 && sprite != null && sprite.enabled) sprite.enabled = false;
        if (!OptionsV2.LiteMode)
        {
            var target = new Vector3(0.5f, 0.5f, 1);
            // A factor above 1 would overshoot the target; at 0.12 the first step takes 0.62 to
            // 0.6056.
            float f = Math.Clamp(lerpSpeed, 0f, 1f);
            transform.localScale += (target - transform.localScale) * f;
        }
    }
}
