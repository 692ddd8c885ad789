using System.Numerics;
using Tunelark.Gameplay;
using Tunelark.Platform;

namespace Tunelark.Story.Stages;

/// <summary>
/// Moves a stage layer against the stage camera: a layer with parallax 1 stays put in the world, 0 travels with
/// the camera, values in between lag behind it (far layers), above 1 run ahead of it (near layers).
/// </summary>
[ExecutionOrder(100)]
public class StageParallax : Component
{
    public float parallax = 1f;

    private Vector3 _basePosition;
    private Vector2 _reference;
    private bool _hasReference;

    protected override void Awake() => _basePosition = transform.localPosition;

    /// <summary>The authored place of the layer, before any camera shift.</summary>
    public Vector3 basePosition => _basePosition;

    protected override void LateUpdate()
    {
        var follower = CameraMovement.instance;
        var camera = follower?.followedCamera ?? Camera.main;
        if (camera == null) return;
        var cam = camera.transform.position;
        Vector2 reference;
        if (follower != null && ReferenceEquals(follower.followedCamera, camera))
        {
            var d = follower.defaultPosition;
            reference = new Vector2(d.X, d.Y);
        }
        else
        {
            if (!_hasReference)
            {
                _reference = new Vector2(cam.X, cam.Y);
                _hasReference = true;
            }
            reference = _reference;
        }
        float k = 1f - parallax;
        transform.localPosition = new Vector3(_basePosition.X + (cam.X - reference.X) * k, _basePosition.Y + (cam.Y - reference.Y) * k, _basePosition.Z);
    }
}
