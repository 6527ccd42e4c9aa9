/*
 * Builds a headless scene of canvas animators and times two parts of each frame separately: the
 * host's frame, and the building of the draw list. Run prints the figures that Measure returns,
 * and Measure gets the animation from Document, which writes it as JSON text. All the animators
 * share that one document and the same four sprites, so the load grows with animators times
 * layers. Measure ends by resetting Runtime, the engine state that the scene was made in.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using Zibworks.Game;

namespace Zibworks.Bench;

/// <summary>
/// Many canvas animators playing at once: every layer tweens its position, rotation, scale, opacity
/// and tint every frame and steps through symbol frames, the worst case for the animator's draw.
/// Reports the mean time of the frame update (clock and draw of every animator) and of building the
/// draw list, and heap bytes allocated per steady-state frame.
/// </summary>
public static class AnimatorBench
{
    /// <summary>
    /// Expects at least one frame, since every mean is a total divided by frames.
    /// </summary>
    public static void Run(int animators, int layers, int frames)
    {
        var r = Measure(animators, layers, frames);
        Console.WriteLine($"animators: {animators} canvas animators x {layers} layers, {frames} frames");
        Console.WriteLine($"mean update time per frame (clock + draw of every animator): {r.UpdateMs:F4} ms");
        Console.WriteLine($"mean draw-list build time per frame: {r.DrawMs:F4} ms");
        Console.WriteLine($"heap bytes allocated per frame: update {r.UpdateBytes:F1}, draw list {r.DrawBytes:F1}");
    }

    /// <summary>
    /// Means per measured frame, in milliseconds and in bytes allocated on the measuring thread.
    /// </summary>
    public readonly record struct Result(double UpdateMs, double DrawMs, double UpdateBytes, double DrawBytes)
    {
        /// <summary>
        /// The two times can be added because their stopwatches never run at the same moment.
        /// </summary>
        public double FrameMs => UpdateMs + DrawMs;
    }

    public static Result Measure(int animators, int layers, int frames)
    {
        var host = new HeadlessHost();
        var camObj = new SceneObject("Camera");
        camObj.AddComponent<Camera>();
        var canvasObj = new SceneObject("Canvas", null, rect: true);
        canvasObj.AddComponent<Canvas>();
        var texture = new Texture(32, 32) { Name = "bench" };
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        // Names and count must agree with the library entry in Document, which declares a symbol
        // "part" with 4 frames.
        var sprites = Enumerable.Range(0, 4).Select(i =>
            new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f)) { Name = MirelUtils.FrameName("part", i) }).ToArray();
        var doc = new TextAsset("bench", Document(layers));
        // The fixed seed gives the same positions and start values on every run, so runs can be
        // compared.
        var rng = new Random(3);
        for (int i = 0; i < animators; i++)
        {
            var go = SceneObject.CreateUI("Animator " + i, canvasObj.Transform);
            go.RectTransform.AnchoredPosition = new Vector2(rng.Next(-600, 600), rng.Next(-340, 340));
            var anim = go.AddComponent<MirelCanvasAnimator>();
            anim.jsonText = doc;
            // Comes after the document is assigned and before Play asks for the sequence "move" by
            // name.
            anim.Rebuild();
            anim.librarySprites = sprites;
            anim.tint = i % 2 == 0;
            anim.tintColor = new Color(0.4f, 0.8f, 1f);
            anim.tintPercent = 0.5f;
            anim.Play("move", (float)rng.NextDouble(), MirelLoopType.Loop);
        }

        // These frames, one draw-list build and a collection come before the counters are read, so
        // first-run costs stay out of the means.
        host.Frame(120);
        RenderPipeline.BuildFrame();
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var update = new Stopwatch();
        var draw = new Stopwatch();
        long updateBytes = 0;
        for (int f = 0; f < frames; f++)
        {
            // Read around the update alone. The draw list's bytes are found at the end by
            // subtraction: with 1000 bytes in all and 400 from updates over 100 frames, the result
            // is 4 and 6 bytes per frame.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            update.Start();
            host.Frame();
            update.Stop();
            updateBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            draw.Start();
            RenderPipeline.BuildFrame();
            draw.Stop();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Runtime.Reset();
        return new Result(update.Elapsed.TotalMilliseconds / frames, draw.Elapsed.TotalMilliseconds / frames,
            (double)updateBytes / frames, (double)(allocated - updateBytes) / frames);
    }

    /// <summary>One looping sequence "move" where every layer tweens between three keys and loops symbol frames.</summary>
    private static string Document(int layers)
    {
        var sb = new StringBuilder();
        sb.Append("{\"library\":[{\"id\":1,\"name\":\"part\",\"frames\":4,\"offsetX\":16,\"offsetY\":16}],");
        // 48 frames at 24 fps make a two-second loop, with the trigger at its middle. Frames count
        // from 0, so the last key below sits at 47.
        sb.Append("\"sequences\":[{\"name\":\"move\",\"fps\":24,\"frames\":48,\"triggers\":[{\"name\":\"half\",\"frame\":24}],\"layers\":[");
        const string curve = "\"tween\":[{\"x\":0,\"y\":0},{\"x\":0.33,\"y\":0},{\"x\":0.66,\"y\":1},{\"x\":1,\"y\":1}]";
        for (int l = 0; l < layers; l++)
        {
            if (l > 0) sb.Append(',');
            sb.Append("{\"name\":\"layer").Append(l).Append("\",\"frames\":[");
            // Layer 3 has x at 18, 38 and 18 in its three keys. The last key repeats the first
            // key's pose, so the loop closes without a jump, and it has no curve because no key
            // follows it.
            sb.Append($"{{\"frameIndex\":0,\"id\":1,\"loop\":\"loop\",\"alpha\":1,\"visible\":true,\"x\":{l * 6},\"y\":0,\"scaleX\":1,\"scaleY\":1,\"skewX\":0,\"skewY\":0,{curve}}},");
            sb.Append($"{{\"frameIndex\":20,\"id\":1,\"loop\":\"loop\",\"alpha\":0.5,\"visible\":true,\"x\":{l * 6 + 20},\"y\":-30,\"scaleX\":1.5,\"scaleY\":0.8,\"skewX\":40,\"skewY\":30,\"tintColor\":\"FF8000\",\"tintPercent\":0.5,{curve}}},");
            sb.Append($"{{\"frameIndex\":47,\"id\":1,\"loop\":\"loop\",\"alpha\":1,\"visible\":true,\"x\":{l * 6},\"y\":0,\"scaleX\":1,\"scaleY\":1,\"skewX\":0,\"skewY\":0}}");
            sb.Append("]}");
        }
        sb.Append("]}]}");
        return sb.ToString();
    }
}
