using Tunelark.Platform;
using Tunelark.Platform.Animation;
using Tunelark.Platform.UI;

namespace Tunelark.Menus;

/// <summary>Shows an animator's current frame in a user-interface image (the animator itself draws only sprites in the world).</summary>
[ExecutionOrder(100)]
public sealed class AnimatorImage : Component
{
    public Animator? animator;
    public Image? image;
    private int _shownFrame = -1;
    private FrameClip? _shownClip;

    protected override void LateUpdate()
    {
        var clip = animator?.currentClip;
        if (clip == null || image == null) return;
        int frame = animator!.currentFrame;
        if (frame < 0 || (frame == _shownFrame && ReferenceEquals(clip, _shownClip))) return;
        _shownFrame = frame;
        _shownClip = clip;
        image.sprite = clip.frames[frame].sprite;
    }
}
