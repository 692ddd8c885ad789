using System.Numerics;

namespace Tunelark.Platform;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>An orthographic camera. Cameras draw in ascending depth over a 16:9 view letterboxed in the window.</summary>
public class Camera : Component
{
    internal static readonly List<Camera> _all = new();

    [ResetAtBoot]
    internal static void ResetStatics() => _all.Clear();

    /// <summary>Half of the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public float depth;
    public Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Bit mask of the layers drawn.</summary>
    public int cullingMask = -1;
    /// <summary>0: plain; 1: draws a visible post effect over the camera's picture (scan lines and a colour shift).</summary>
    public int rendererIndex;
    /// <summary>Whether the post effect of renderer 1 is applied.</summary>
    public bool postProcessing = true;

    public static Camera? main
    {
        get
        {
            for (int i = 0; i < _all.Count; i++) if (_all[i].gameObject.tag == "MainCamera") return _all[i];
            return _all.Count > 0 ? _all[0] : null;
        }
    }

    public static IReadOnlyList<Camera> allCameras => _all;

    protected internal override void OnEnable() => _all.Add(this);
    protected internal override void OnDisable() => _all.RemoveSame(this);

    public void SetRenderer(int index) => rendererIndex = index;

    /// <summary>A window-pixel position as a world position on this camera's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var view = Rendering.RenderPipeline.ViewFor(this);
        return new Vector3(view.ScreenToWorld(screen), 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => Rendering.RenderPipeline.ViewFor(this).WorldToScreen(new Vector2(world.X, world.Y));
}
