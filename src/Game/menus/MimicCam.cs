using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>A secondary camera that keeps the zoom of another: every frame it takes the target's orthographic size.</summary>
public class MimicCam : Behaviour
{
    public Camera target;
    public Camera cam;

    protected override void Start() => cam = GetComponent<Camera>();

    protected override void Update()
    {
        if (cam != null && target != null) cam.OrthographicSize = target.OrthographicSize;
    }
}
