using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Snowflakes drifting down around the camera. The flakes stay where they are in the world while the
/// camera moves, and one that leaves the box around the camera comes back in on the other side.
/// </summary>
public class SnowFall : Behaviour, ISceneryRecord
{
    public Sprite[] FlakeSprites = Array.Empty<Sprite>();
    public int Amount = 60;
    /// <summary>The box around the camera the flakes fill (a little larger than the view).</summary>
    public Vector2 Size = new(44f, 26f);
    public float MinSpeed = 0.6f, MaxSpeed = 1.4f;
    /// <summary>How far a flake sways from side to side, in units.</summary>
    public float Sway = 0.5f;
    public int Seed = 1;
    public int SortingOrder = SceneryOrders.Snow;

    private Transform[] flakes = Array.Empty<Transform>();
    private float[] speed = Array.Empty<float>(), phase = Array.Empty<float>(), baseX = Array.Empty<float>();
    private float time;
    private Transform target;

    public int FlakeCount => flakes.Length;

    public void Fields(SceneryFields f)
    {
        f.Sprites("FlakeSprites", ref FlakeSprites);
        f.Int("Amount", ref Amount, 0, 1000);
        f.Vec2("Size", ref Size);
        f.Float("MinSpeed", ref MinSpeed, 0f, 100f);
        f.Float("MaxSpeed", ref MaxSpeed, 0f, 100f);
        f.Float("Sway", ref Sway, 0f, 100f);
        f.Int("Seed", ref Seed);
        f.Int("SortingOrder", ref SortingOrder, -1000, 1000);
    }

    protected override void Start()
    {
        target = Camera.Main?.Transform;
        var centre = target?.Position.XY() ?? Transform.Position.XY();
        int n = FlakeSprites.Length == 0 ? 0 : Amount;
        flakes = new Transform[n];
        speed = new float[n]; phase = new float[n]; baseX = new float[n];
        var random = new Random(Seed);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Flake", Transform);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = FlakeSprites[random.Next(FlakeSprites.Length)];
            r.SortingOrder = SortingOrder;
            float size = R(0.6f, 1.1f);
            o.Transform.LocalScale = new Vector3(size, size, 1f);
            baseX[i] = centre.X + R(-Size.X / 2f, Size.X / 2f);
            o.Transform.Position = new Vector3(baseX[i], centre.Y + R(-Size.Y / 2f, Size.Y / 2f), Transform.Position.Z);
            speed[i] = R(MinSpeed, MaxSpeed);
            phase[i] = R(0f, MathF.PI * 2f);
            flakes[i] = o.Transform;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.Delta;
        time += dt;
        var centre = target != null && !target.SceneObject.IsDestroyed ? target.Position.XY() : Transform.Position.XY();
        float halfW = Size.X / 2f, halfH = Size.Y / 2f;
        for (int i = 0; i < flakes.Length; i++)
        {
            var p = flakes[i].Position;
            p.Y -= speed[i] * dt;
            if (p.Y < centre.Y - halfH) p.Y += Size.Y;
            else if (p.Y > centre.Y + halfH) p.Y -= Size.Y;
            if (baseX[i] < centre.X - halfW) baseX[i] += Size.X;
            else if (baseX[i] > centre.X + halfW) baseX[i] -= Size.X;
            p.X = baseX[i] + MathF.Sin(time * 0.8f + phase[i]) * Sway;
            flakes[i].Position = p;
        }
    }
}
