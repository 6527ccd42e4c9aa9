/*
 * Passes the follow camera's size and aspect requests straight to one rendering camera, storing no
 * lens values itself.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Follow;

/// <summary>The rendering camera as the follow camera's lens.</summary>
public sealed class CameraFollowView : IFollowView
{
    private readonly Camera camera;

    public CameraFollowView(Camera camera) { this.camera = camera; }

    /// <summary>
    /// FollowCamera2D.Step reads this back as the start of its zoom easing, then writes the eased
    /// size.
    /// </summary>
    public float OrthographicSize
    {
        get => camera.OrthographicSize;
        set => camera.OrthographicSize = value;
    }

    public float Aspect => camera.Aspect;
}
