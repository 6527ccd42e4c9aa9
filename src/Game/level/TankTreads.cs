using Zibworks.Engine.Paths;

namespace Zibworks.Game;

/// <summary>One link of the tread loop and its place on the loop (fraction of the curve's length).</summary>
[Serializable]
public class TankTreadData
{
    public Transform pip;
    public float time;
}

/// <summary>The tread loop under the robot: links that run around a closed curve at <see cref="speed"/> loops per second.</summary>
public class TankTreads : Behaviour
{
    public const int LinkCount = 12;

    public SplineMath math;
    public SceneObject TreadPipTemplate;
    public float speed;
    public List<TankTreadData> pips = new();

    protected override void Start()
    {
        for (int k = 0; k < LinkCount; k++)
        {
            var pip = TreadPipTemplate != null
                ? SceneObject.Instantiate(TreadPipTemplate, Transform)
                : new SceneObject("pip", Transform);
            pip.Name = "pip";
            pip.Transform.LocalScale = Vector3.One;
            var data = new TankTreadData { pip = pip.Transform, time = (float)k / LinkCount };
            pips.Add(data);
            Place(data);
        }
    }

    protected override void LateUpdate()
    {
        foreach (var data in pips)
        {
            float t = data.time + Time.Delta * speed;
            data.time = t - MathF.Floor(t);
            Place(data);
        }
    }

    private void Place(TankTreadData data)
    {
        if (math == null || data.pip == null) return;
        var p = math.GetPosition(data.time);
        data.pip.LocalPosition = new Vector3(p.X, p.Y, -0.001f);
        var tangent = math.GetTangent(data.time);
        float angle = MathF.Atan2(tangent.Y, tangent.X) * Mathf.Rad2Deg + 180f;
        data.pip.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }
}
