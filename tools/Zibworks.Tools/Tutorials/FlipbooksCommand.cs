using SkiaSharp;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Game;
using Zibworks.Tools.Art;
using Sprite = Zibworks.Engine.Rendering.Sprite;
using Texture = Zibworks.Engine.Rendering.Texture;

namespace Zibworks.Tools.Tutorials;

/// <summary>
/// Draws the tool tutorials' flip-books: for every kind of machine, its built animation document played
/// by the game's own animator (a short wait, the action with the tool that solves it, and for the
/// looping kinds the way out), sampled at the panel's four frames a second, cropped to what moves and
/// written as numbered PNG frames to assets/Resources/Assets/Tutorials/KIND/.
/// </summary>
public static class FlipbooksCommand
{
    public const int Width = 500, Height = 360;
    /// <summary>Animation frames between two flip-book frames: the documents run at 24 a second, the panel at 4.</summary>
    public const int Step = 6;

    public static string OutputRoot => Path.Combine(Program.RepoRoot, "assets", "Resources", "Assets", "Tutorials");

    [CliCommand("flipbooks", "Builds the tool tutorials' flip-books (Assets/Tutorials/KIND) from the machines' animation documents")]
    public static int Run(string[] args)
    {
        Log.Console = false;
        new HeadlessHost();
        var kinds = Enum.GetValues<Obstacle._ToolType>().Where(k => k != Obstacle._ToolType.None)
            .Where(k => args.Length == 0 || args.Contains(k.ToString())).ToList();
        foreach (var kind in kinds)
        {
            int n = Build(kind);
            Console.WriteLine($"flipbooks: {kind} {n} frames");
        }
        return 0;
    }

    private static int Build(Obstacle._ToolType kind)
    {
        string name = Obstacle.DocumentName(kind);
        var (anim, bitmaps) = Load(name);
        // The machines hold the robot's place with a flat silhouette that the game swaps for the real
        // robot; a flip-book has no robot of its own, so it draws the robot as a new game shows it.
        foreach (var key in bitmaps.Keys.Where(k => k.StartsWith(Obstacle.RobotLayerPrefix, StringComparison.Ordinal)).ToList())
        {
            var stand = bitmaps[key];
            bitmaps[key] = DefaultRobot(stand.Width, stand.Height);
            stand.Dispose();
        }
        var plan = new List<(string Sequence, int Frame)>();
        void Add(string seq, int from, int to, int step)
        {
            if (!anim.sequencesByName.ContainsKey(seq)) return;
            for (int f = from; f <= to; f += step) plan.Add((seq, f));
        }
        int Frames(string seq) => anim.sequencesByName.TryGetValue(seq, out var s) ? (int)Math.Round(s.duration * s.fps) : 0;
        bool once = kind is Obstacle._ToolType.Mirror or Obstacle._ToolType.Scale;
        string action = anim.sequencesByName.ContainsKey("action") ? "action"
            : anim.sequencesByNameKeys.FirstOrDefault(s => s.StartsWith("action", StringComparison.Ordinal)) ?? "idle";
        Add("idle", 0, Frames("idle") - 1, Step * 2);
        Add(action, 0, Frames(action) - 1, Step);
        if (once) plan.Add((action, Math.Max(0, Frames(action) - 1)));
        else Add("exit", 0, Frames("exit") - 1, Step);

        // Draw each frame large, find the box every frame fits in, then crop and scale all alike.
        // The ground is the machines' origin: most of a machine stands above it (a rain cloud 9 units up).
        const int big = 1600;
        var drawn = new List<SKBitmap>();
        SKRectI box = SKRectI.Empty;
        foreach (var (seq, frame) in plan)
        {
            var s = anim.sequencesByName[seq];
            anim.SetSequence(seq, frame / s.fps, true, false, MirelLoopType.Once, -1);
            var bmp = new SKBitmap(big, big);
            using (var canvas = new SKCanvas(bmp))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(big / 2f, big * 0.6f);
                PreviewCommand.DrawAnimator(canvas, anim, bitmaps);
            }
            var b = Bounds(bmp);
            if (!b.IsEmpty) box = box.IsEmpty ? b : SKRectI.Union(box, b);
            drawn.Add(bmp);
        }
        string dir = Path.Combine(OutputRoot, kind.ToString());
        Directory.CreateDirectory(dir);
        foreach (var old in Directory.GetFiles(dir, "*.png")) File.Delete(old);
        box.Inflate(16, 16);
        float scale = Math.Min((Width - 20f) / box.Width, (Height - 20f) / box.Height);
        for (int i = 0; i < drawn.Count; i++)
        {
            using var frame = new SKBitmap(Width, Height);
            using (var canvas = new SKCanvas(frame))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(Width / 2f, Height / 2f);
                canvas.Scale(scale);
                canvas.Translate(-box.MidX, -box.MidY);
                using var img = SKImage.FromBitmap(drawn[i]);
                canvas.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            }
            ShellArtCommand.Save(frame, Path.Combine(dir, $"frame-{i + 1:00}.png"));
            drawn[i].Dispose();
        }
        return drawn.Count;
    }

    /// <summary>
    /// The robot of a new game (the plain body in its default colour, the happy face, plain wheels),
    /// drawn from the menu figure's pictures and fitted, bottom-aligned, into a picture of the given size.
    /// </summary>
    public static SKBitmap DefaultRobot(int width, int height)
    {
        string dir = Path.Combine(CustomizationCommand.OutputRoot, "Figure");
        SKBitmap Picture(string n) => SKBitmap.Decode(Path.Combine(dir, n + ".png"))
            ?? throw new FileNotFoundException("flipbooks: no robot picture " + n + ".png in " + dir);
        using var body = Picture("body-default");
        using var wheel = Picture("wheel-default");
        const int size = 900;
        using var whole = new SKBitmap(size, size);
        using (var canvas = new SKCanvas(whole))
        {
            canvas.Clear(SKColors.Transparent);
            // Origin at the body's centre, y down; the figure's offsets are y up.
            canvas.Translate(size / 2f, size / 2f);
            void Draw(SKBitmap bmp, float x, float y, SKColorFilter filter = null)
            {
                using var paint = new SKPaint { IsAntialias = true, ColorFilter = filter };
                using var img = SKImage.FromBitmap(bmp);
                canvas.DrawImage(img, x - bmp.Width / 2f, -y - bmp.Height / 2f, new SKSamplingOptions(SKFilterMode.Linear), paint);
            }
            float axle = -RobotArt.AxleBelowCentre;
            var c = LoadCustomization.DefaultBodyColor;
            using (var tint = SKColorFilter.CreateColorMatrix(new float[] { c.R, 0, 0, 0, 0, 0, c.G, 0, 0, 0, 0, 0, c.B, 0, 0, 0, 0, 0, c.A, 0 }))
                Draw(body, 0f, 0f, tint);
            Draw(wheel, -RobotArt.WheelSpread, axle);
            Draw(wheel, RobotArt.WheelSpread, axle);
            var (face, faceBitmaps) = Load("face-happy");
            face.SetSequence("default", 0f, true, false, MirelLoopType.Once, -1);
            canvas.Save();
            canvas.Translate(0f, -RobotArt.FaceAboveCentre);
            PreviewCommand.DrawAnimator(canvas, face, faceBitmaps);
            canvas.Restore();
            SceneObject.Destroy(face.SceneObject);
            foreach (var b in faceBitmaps.Values) b.Dispose();
        }
        var box = Bounds(whole);
        var fitted = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(fitted))
        {
            canvas.Clear(SKColors.Transparent);
            float scale = Math.Min((float)width / box.Width, (float)height / box.Height);
            canvas.Translate(width / 2f, height);
            canvas.Scale(scale);
            canvas.Translate(-box.MidX, -box.Bottom);
            using var img = SKImage.FromBitmap(whole);
            canvas.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        return fitted;
    }

    private static SKRectI Bounds(SKBitmap bmp)
    {
        int minX = bmp.Width, minY = bmp.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
                if (bmp.GetPixel(x, y).Alpha > 8)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
        return maxX < 0 ? SKRectI.Empty : new SKRectI(minX, minY, maxX + 2, maxY + 2);
    }

    private static (MirelCanvasAnimator, Dictionary<string, SKBitmap>) Load(string name)
    {
        var bitmaps = new Dictionary<string, SKBitmap>();
        var pictures = new List<Sprite>();
        foreach (var png in Directory.GetFiles(Path.Combine(ArtCommand.OutputRoot, name), "*.png").OrderBy(p => p, StringComparer.Ordinal))
        {
            var bmp = SKBitmap.Decode(png);
            string key = Path.GetFileNameWithoutExtension(png);
            bitmaps[key] = bmp;
            pictures.Add(new Sprite(new Texture(bmp.Width, bmp.Height), new Rect(0, 0, bmp.Width, bmp.Height), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = key });
        }
        var go = new SceneObject(name);
        var anim = go.AddComponent<MirelCanvasAnimator>();
        anim.librarySprites = pictures.ToArray();
        anim.jsonText = new TextAsset(name, File.ReadAllText(Path.Combine(ArtCommand.OutputRoot, name + ".json")));
        anim.Rebuild();
        return (anim, bitmaps);
    }
}
