/*
 * Measures how fast sprites are drawn, in two separate ways. The windowed run steps a game object
 * through the sprite counts, two passes per count: the engine pass saves its frame rate and CPU
 * time, then the bare SpriteBatch pass adds one result row holding both. Begin prepares each pass,
 * Update moves the sprites, and Draw shows them, counts frames and decides when the pass is over.
 * The headless run only times building the draw list. Both take their scene from the same layout
 * and texture helpers, so the engine and bare passes show matching pictures.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.MonoGame.Rendering;
using Zibworks.Engine.Rendering;
using ECamera = Zibworks.Engine.Rendering.Camera;
using EColor = Zibworks.Engine.Core.Color;
using ETexture = Zibworks.Engine.Rendering.Texture;
using XColor = Microsoft.Xna.Framework.Color;

namespace Zibworks.Bench;

/// <summary>
/// Draws N textured, turning sprites at 1280×720 in a window, first through the engine (scene,
/// draw list, batched GL drawing) and then through a bare MonoGame SpriteBatch loop drawing the same
/// sprites, and prints both frame rates and their ratio. Run it under xvfb-run where there is no display.
/// </summary>
public static class SpriteBench
{
    /// <summary>
    /// Needs at least one count, since the first is repeated as the warm-up: counts 1000 and 5000
    /// run as 1000, 1000, 5000, and the table shows the last two rows.
    /// </summary>
    public static void Run(int[] counts, float seconds)
    {
        // The first round only warms up the JIT and the driver; its figures are dropped.
        using var game = new BenchGame(new[] { counts[0] }.Concat(counts).ToArray(), seconds);
        game.Run();
        Console.WriteLine($"{"sprites",8} {"engine fps",12} {"bare fps",10} {"ratio",7} {"engine frame CPU ms",20}");
        foreach (var r in game.Results.Skip(1))
            Console.WriteLine($"{r.N,8} {r.Engine,12:F1} {r.Bare,10:F1} {r.Engine / r.Bare,7:F2} {r.CpuMs,20:F2}");
    }

    /// <summary>Time to build the draw list of N sprites, headless (no GPU).</summary>
    public static void DrawListBuild(int n, int frames)
    {
        new HeadlessHost();
        MakeScene(n, MakeTexture());
        // One build alone left the JIT's first runs in the figure (about three times the steady cost).
        for (int i = 0; i < Warm.Frames; i++) RenderPipeline.BuildFrame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) RenderPipeline.BuildFrame();
        sw.Stop();
        Console.WriteLine($"draw list: {n} sprites, {sw.Elapsed.TotalMilliseconds / frames:F3} ms per frame to build and sort");
    }

    /// <summary>
    /// An opaque disc of radius 15 about the centre (15.5, 15.5), on transparent ground. The
    /// gradient stays within a byte: at x = 31 red would be 244, at y = 31 green would be 235.
    /// </summary>
    internal static ETexture MakeTexture()
    {
        var t = new ETexture(32, 32) { Name = "bench" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float dx = x - 15.5f, dy = y - 15.5f;
                bool inside = dx * dx + dy * dy < 15 * 15;
                t.SetPixel(x, y, inside ? new Color32((byte)(120 + x * 4), (byte)(80 + y * 5), 200, 255) : new Color32(0, 0, 0, 0));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The fixed seed gives the same n the same sprites on each call, which is what lets the two
    /// passes be compared. Pos is in pixels with y downwards, Rot in radians, and Spin in degrees
    /// per frame, from -1 to 1.
    /// </summary>
    internal static (Vector2 Pos, float Rot, float Spin)[] Layout(int n)
    {
        var rng = new Random(7);
        var list = new (Vector2, float, float)[n];
        for (int i = 0; i < n; i++)
            list[i] = (new Vector2(rng.Next(0, 1280), rng.Next(0, 720)), (float)rng.NextDouble() * 6.28f, (float)rng.NextDouble() * 2f - 1f);
        return list;
    }

    /// <summary>
    /// Returns the renderers in layout order, so index i here and in the layout mean the same
    /// sprite; Update relies on that to find each spin.
    /// </summary>
    internal static List<SpriteRenderer> MakeScene(int n, ETexture tex)
    {
        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<ECamera>();
        // One world unit per pixel, origin at the bottom-left, as the bare loop draws.
        cam.OrthographicSize = 360;
        camObj.Transform.Position = new System.Numerics.Vector3(640, 360, -10);
        cam.BackgroundColor = new EColor(0.1f, 0.1f, 0.15f, 1);
        var sprite = new Sprite(tex, new Rect(0, 0, 32, 32), new System.Numerics.Vector2(0.5f, 0.5f), 1f);
        var list = new List<SpriteRenderer>(n);
        foreach (var (pos, rot, _) in Layout(n))
        {
            var o = new SceneObject("s");
            // The layout counts y from the top and the world from the bottom, so a sprite at y =
            // 100 goes to world y = 620.
            o.Transform.Position = new System.Numerics.Vector3(pos.X, 720 - pos.Y, 0);
            // The engine takes degrees: 57.3 is about 180/π, so 3.14 radians becomes about 180.
            o.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, rot * 57.3f);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            list.Add(r);
        }
        return list;
    }

    private sealed class BenchGame : Microsoft.Xna.Framework.Game
    {
        public readonly List<(int N, double Engine, double Bare, double CpuMs)> Results = new();
        private readonly Stopwatch cpu = new();
        private readonly GraphicsDeviceManager gdm;
        private readonly int[] counts;
        private readonly float seconds;
        private GlBackend backend;
        private SpriteBatch batch;
        private Texture2D bareTexture;
        private int index, frames;
        private bool bare;
        private double engineFps, engineCpu;
        private readonly Stopwatch clock = new();
        private List<SpriteRenderer> sprites;
        private (Vector2 Pos, float Rot, float Spin)[] layout;
        private InputSnapshot input = new() { KeysHeld = new bool[(int)Key.Count] };

        public BenchGame(int[] counts, float seconds)
        {
            this.counts = counts;
            this.seconds = seconds;
            gdm = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8, GraphicsProfile = GraphicsProfile.HiDef,
            };
            // With a fixed time step the frame rate would be held to the target, and Update could
            // run more than once per Draw, which would spoil the CPU time per frame.
            IsFixedTimeStep = false;
        }

        protected override void Initialize()
        {
            base.Initialize();
            backend = new GlBackend(GraphicsDevice);
            RenderBackend.Current = backend;
            batch = new SpriteBatch(GraphicsDevice);
            var tex = MakeTexture();
            bareTexture = new Texture2D(GraphicsDevice, 32, 32);
            bareTexture.SetData(tex.Pixels);
            Begin();
        }

        /// <summary>
        /// Starts a pass for the current index and bare flag, so both must be set before the call.
        /// The clock restarts last, to keep scene building out of the frame rate.
        /// </summary>
        private void Begin()
        {
            new HeadlessHost();
            frames = 0;
            layout = Layout(counts[index]);
            cpu.Reset();
            if (!bare) sprites = MakeScene(counts[index], MakeTexture());
            clock.Restart();
        }

        protected override void Update(GameTime gameTime)
        {
            if (!bare)
            {
                // Turn every sprite a little, as a live scene would move.
                for (int i = 0; i < sprites.Count; i++)
                {
                    var t = sprites[i].Transform;
                    t.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, layout[i].Spin / 57.3f);
                }
                // Covers the engine's frame and the draw list build, but neither the turning above
                // nor the GL drawing in Draw.
                cpu.Start();
                FrameLoop.Frame(1f / 60f, input, () => RenderPipeline.BuildFrame());
                cpu.Stop();
            }
            else
            {
                // The tuples are changed in place in the array, so the turn builds up from frame
                // to frame.
                for (int i = 0; i < layout.Length; i++) layout[i].Rot += layout[i].Spin / 57.3f;
            }
        }

        protected override void Draw(GameTime gameTime)
        {
            if (!bare) backend.DrawFrame(RenderPipeline.LastFrame, EColor.Black, 1280, 720);
            else
            {
                GraphicsDevice.Clear(new XColor(0.1f, 0.1f, 0.15f));
                batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp);
                var origin = new Vector2(16, 16);
                // SpriteBatch turns clockwise on screen for positive angles, so the angle is
                // negated to match the engine's scene.
                foreach (var s in layout) batch.Draw(bareTexture, s.Pos, null, XColor.White, -s.Rot, origin, 1f, SpriteEffects.None, 0);
                batch.End();
            }
            frames++;
            // A pass lasts for the set time and at least 10 frames, so a slow count still gives a
            // usable mean. For example, 480 frames in 2 s give 240 fps.
            if (clock.Elapsed.TotalSeconds >= seconds && frames >= 10)
            {
                double fps = frames / clock.Elapsed.TotalSeconds;
                // The CPU time must be read before Begin, which resets both the stopwatch and the
                // frame count.
                if (!bare) { engineFps = fps; engineCpu = cpu.Elapsed.TotalMilliseconds / frames; bare = true; Begin(); }
                else
                {
                    Results.Add((counts[index], engineFps, fps, engineCpu));
                    bare = false;
                    index++;
                    // Returns before Begin, which would otherwise read past the end of the counts.
                    if (index >= counts.Length) { Exit(); return; }
                    Begin();
                }
            }
        }
    }
}
