using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>Turns its object about z at a steady speed (a sun's rays, a windmill's sails).</summary>
public class ConstantRotation : Behaviour, ISceneryRecord
{
    /// <summary>Degrees per second, anticlockwise.</summary>
    public float speed;

    public void Fields(SceneryFields f) => f.Float("speed", ref speed, -3600f, 3600f);

    protected override void Update() => Transform.Rotate(new Vector3(0f, 0f, speed * Time.Delta));
}
