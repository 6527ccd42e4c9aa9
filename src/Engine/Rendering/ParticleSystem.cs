using System.Numerics;
using Zibworks.Engine.Core;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// A simple particle effect: particles leave the object's position in a cone around its up axis
/// (or in every direction), live for <see cref="StartLifetime"/> seconds, fall with
/// <see cref="GravityModifier"/> × 9.81 units/s², and change size, rotation and colour over their
/// lives. They are emitted at <see cref="RateOverTime"/> per second while playing and in bursts at
/// set times. Particles are in world space, so they stay behind when the emitter moves.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Burst
    {
        public float Time;
        public int Count;
        public Burst(float time, int count) { Time = time; Count = count; }
    }

    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, AngularVelocity;
        public Color Color;
    }

    private readonly List<Particle> particles = new();
    private readonly List<int> burstsDone = new();
    private float time, emitAccumulator;
    private bool playing;

    public Sprite Sprite { get; set; }
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public Vector2 StartLifetime { get; set; } = new(1f, 1f);
    public Vector2 StartSpeed { get; set; } = new(2f, 2f);
    /// <summary>Size in world units (the sprite's width at scale 1), chosen between the two values.</summary>
    public Vector2 StartSize { get; set; } = new(0.3f, 0.3f);
    /// <summary>Starting rotation in radians, between the two values.</summary>
    public Vector2 StartRotation { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    public float RateOverTime { get; set; } = 10f;
    public List<Burst> Bursts { get; } = new();
    /// <summary>Half-angle of the emission cone in degrees; 180 sends particles in every direction.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the circle particles start in.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Size multiplier at birth and at death, blended linearly over the life.</summary>
    public Vector2 SizeOverLifetime { get; set; } = new(1f, 1f);
    /// <summary>Angular velocity about z in radians per second over the whole life.</summary>
    public float RotationOverLifetime { get; set; }
    /// <summary>Colour multiplier at birth and at death.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White;
    public bool UseUnscaledTime { get; set; }
    public int MaxParticles { get; set; } = 1000;

    public bool IsPlaying => playing;
    public int ParticleCount => particles.Count;
    public IReadOnlyList<Particle> Particles => particles;
    public bool IsAlive => playing || particles.Count > 0;

    protected override void Start()
    {
        if (PlayOnAwake && !playing && time == 0) Play();
    }

    public void Play()
    {
        playing = true;
        time = 0; emitAccumulator = 0;
        burstsDone.Clear();
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> removes the living particles too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < MaxParticles; i++) particles.Add(NewParticle());
    }

    private Particle NewParticle()
    {
        var t = Transform;
        float angle = Rng.Range(-ConeAngle, ConeAngle) * Mathf.Deg2Rad;
        var dirLocal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        var dir = Vector3.Normalize(t.TransformDirection(dirLocal));
        var start = t.Position;
        if (ShapeRadius > 0)
        {
            float a = Rng.Range(0f, MathF.PI * 2), r = ShapeRadius * MathF.Sqrt(Rng.Value);
            start += t.TransformDirection(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
        }
        return new Particle
        {
            Position = start,
            Velocity = dir * Rng.Range(StartSpeed.X, StartSpeed.Y),
            Lifetime = Math.Max(0.01f, Rng.Range(StartLifetime.X, StartLifetime.Y)),
            Size = Rng.Range(StartSize.X, StartSize.Y),
            Rotation = Rng.Range(StartRotation.X, StartRotation.Y),
            AngularVelocity = RotationOverLifetime,
            Color = StartColor,
        };
    }

    protected override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDelta : Time.Delta;
        Simulate(dt);
    }

    /// <summary>Advances the effect by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (playing)
        {
            time += dt;
            for (int i = 0; i < Bursts.Count; i++)
                if (!burstsDone.Contains(i) && time >= Bursts[i].Time)
                {
                    burstsDone.Add(i);
                    Emit(Bursts[i].Count);
                }
            emitAccumulator += RateOverTime * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
            if (time >= Duration)
            {
                if (Loop) { time -= Duration; burstsDone.Clear(); }
                else playing = false;
            }
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            particles[i] = p;
        }
    }

    /// <summary>Changes the angular velocity of the living particles and of those to come.</summary>
    public void SetRotationOverLifetime(float radiansPerSecond)
    {
        RotationOverLifetime = radiansPerSecond;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.AngularVelocity = radiansPerSecond;
            particles[i] = p;
        }
    }

    protected internal override void Emit(DrawList list, Camera camera)
    {
        if (particles.Count == 0) return;
        var tex = TextureOr(Sprite?.Texture ?? Texture.White);
        var uv = Sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
        float aspect = Sprite == null || Sprite.Rect.Width == 0 ? 1f : Sprite.Rect.Height / Sprite.Rect.Width;
        var tint = Tint(Color.White);
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            float k = p.Age / p.Lifetime;
            float size = p.Size * Mathf.LerpUnclamped(SizeOverLifetime.X, SizeOverLifetime.Y, k);
            var color = p.Color * Color.LerpUnclamped(ColorOverLifetimeStart, ColorOverLifetimeEnd, k) * tint;
            float hx = size / 2f, hy = size * aspect / 2f;
            float c = MathF.Cos(p.Rotation), s = MathF.Sin(p.Rotation);
            Vector3 Corner(float x, float y) => p.Position + new Vector3(x * c - y * s, x * s + y * c, 0);
            list.AddQuad(tex, Corner(-hx, -hy), Corner(-hx, hy), Corner(hx, hy), Corner(hx, -hy), uv, color, this,
                blend: Material?.Blend ?? BlendMode.Alpha);
        }
    }

    public override Rect Bounds
    {
        get
        {
            if (particles.Count == 0) return new Rect(Transform.Position.XY(), Vector2.Zero);
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var p in particles) { min = Vector2.Min(min, p.Position.XY()); max = Vector2.Max(max, p.Position.XY()); }
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }
}
