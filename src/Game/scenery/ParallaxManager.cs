using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>A layer of a <see cref="ParallaxManager"/>: 1 moves with the camera, 0 stays put in the world.</summary>
public class ParallaxData
{
    public Transform layer;
    public float speed;
}

/// <summary>
/// Moves layers by a fraction of the main camera's motion since the start. Every layer is measured
/// from the first layer's starting position; the camera's vertical motion counts up to 15 units.
/// </summary>
public class ParallaxManager : Behaviour, ISceneryRecord
{
    public ParallaxData[] ParallaxLayers = Array.Empty<ParallaxData>();
    public Vector2 ParallaxStart;
    public Vector2 TargetStart;

    private readonly float limitY = 15f;
    private Transform target;

    public void Fields(SceneryFields f)
    {
        var layers = ParallaxLayers.ToList();
        f.Records("ParallaxLayers", layers, (g, l) =>
        {
            g.Child("layer", ref l.layer);
            g.Float("speed", ref l.speed, -10f, 10f);
        });
        ParallaxLayers = layers.ToArray();
        f.Vec2("ParallaxStart", ref ParallaxStart);
        f.Vec2("TargetStart", ref TargetStart);
    }

    protected override void Start()
    {
        if (ParallaxLayers.Length > 0 && ParallaxLayers[0]?.layer != null) ParallaxStart = ParallaxLayers[0].layer.Position.XY();
        target = Engine.Rendering.Camera.Main?.Transform;
        if (target != null) TargetStart = target.Position.XY();
    }

    protected override void LateUpdate()
    {
        // After the follow camera has moved this frame, so the layers never lag a frame behind it.
        if (target == null || target.SceneObject.IsDestroyed) return;
        var d = TargetStart - target.Position.XY();
        float dy = Math.Clamp(d.Y, -limitY, limitY);
        for (int i = 0; i < ParallaxLayers.Length; i++)
        {
            var l = ParallaxLayers[i];
            if (l?.layer == null) continue;
            var p = l.layer.Position;
            l.layer.Position = new Vector3(ParallaxStart.X - d.X * l.speed, ParallaxStart.Y - dy * l.speed, p.Z);
        }
    }
}
