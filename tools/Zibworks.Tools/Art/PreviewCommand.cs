/*
 * Paints a contact sheet of a built animation, one row per sequence and one column per sampled
 * time. Run loads each exported PNG in two forms joined by file name: a bitmap holding the pixels,
 * and a Sprite that gives the animator only a size and a name. The pictures and the JSON are
 * assigned before Rebuild, and each cell calls SetSequence before DrawAnimator, which reads the
 * animator's current layers back and paints the matching bitmaps. All cells share one animator, so
 * a cell must be drawn before the next time is set.
 */
using SkiaSharp;
using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Game;
using Sprite = Zibworks.Engine.Rendering.Sprite;
using Texture = Zibworks.Engine.Rendering.Texture;

namespace Zibworks.Tools.Art;

/// <summary>
/// Draws sampled frames of a built animation document into one PNG, one row per sequence, by running
/// the game's own animator headless and painting each layer's picture through its corners.
/// </summary>
public static class PreviewCommand
{
    [CliCommand("preview", "Draws frames of built animation documents into a PNG sheet (authoring aid): preview NAME [SEQUENCE…] [--out FILE] [--samples N] [--cell PX] [--bg RRGGBB]")]
    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: preview NAME [SEQUENCE…] [--out FILE] [--samples N] [--cell PX] [--bg RRGGBB]"); return 2; }
        string name = args[0], output = Path.Combine(Path.GetTempPath(), name + "-preview.png");
        int samples = 8, cell = 220;
        var background = new SKColor(0xd8, 0xec, 0xf6);
        var wanted = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            // Each known option also consumes the argument after it; whatever is left counts as a
            // sequence name. "preview NAME walk --samples 4" therefore draws only the row "walk",
            // with four cells.
            if (args[i] == "--out") output = args[++i];
            else if (args[i] == "--samples") samples = int.Parse(args[++i]);
            else if (args[i] == "--cell") cell = int.Parse(args[++i]);
            else if (args[i] == "--bg") background = SKColor.Parse(args[++i]);
            else wanted.Add(args[i]);
        }
        Log.Console = false;
        new HeadlessHost();
        var bitmaps = new Dictionary<string, SKBitmap>();
        string folder = Path.Combine(ArtCommand.OutputRoot, name);
        var pictures = new List<Sprite>();
        foreach (var png in Directory.GetFiles(folder, "*.png").OrderBy(p => p, StringComparer.Ordinal))
        {
            var bmp = SKBitmap.Decode(png);
            string key = Path.GetFileNameWithoutExtension(png);
            bitmaps[key] = bmp;
            // The texture is given a size but no pixels. Name must equal the bitmap's key, since
            // DrawAnimator finds the pixels through it.
            pictures.Add(new Sprite(new Texture(bmp.Width, bmp.Height), new Rect(0, 0, bmp.Width, bmp.Height), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = key });
        }
        var go = new SceneObject("preview");
        var anim = go.AddComponent<MirelCanvasAnimator>();
        anim.librarySprites = pictures.ToArray();
        anim.jsonText = new TextAsset(name, File.ReadAllText(Path.Combine(ArtCommand.OutputRoot, name + ".json")));
        anim.Rebuild();
        // With no names given, the animator's own list is drawn, one row for each.
        var sequences = wanted.Count > 0 ? wanted : anim.sequencesByNameKeys;

        // The extra 140 pixels are the label column on the left. The defaults give 220 × 8 + 140 =
        // 1900 pixels of width and 220 of height per row.
        using var sheet = new SKBitmap(cell * samples + 140, cell * sequences.Count);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(background);
        using var label = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 16);
        for (int row = 0; row < sequences.Count; row++)
        {
            var seq = anim.sequencesByName[sequences[row]];
            canvas.DrawText(seq.name, 8, row * cell + cell / 2, font, label);
            for (int s = 0; s < samples; s++)
            {
                // Samples are evenly spaced from the start and stop short of the end: a duration
                // of 2 with 8 samples gives 0, 0.25 … 1.75.
                float t = samples == 1 ? 0 : seq.duration * s / samples;
                anim.SetSequence(seq.name, t, true, false, MirelLoopType.Once, -1);
                canvas.Save();
                // Puts the canvas origin at the cell's centre, where DrawAnimator expects the
                // animator to be. With 220-pixel cells the first centre is (250, 110).
                canvas.Translate(140 + s * cell + cell / 2f, row * cell + cell / 2f);
                // A cell spans 340 animator units whatever its pixel size, so --cell changes the
                // resolution and not the framing. Nothing clips to the cell, so a larger figure
                // runs into its neighbours.
                float scale = cell / 340f;
                canvas.Scale(scale);
                DrawAnimator(canvas, anim, bitmaps);
                canvas.Restore();
            }
        }
        using (var image = SKImage.FromBitmap(sheet))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(output))
            data.SaveTo(file);
        Console.WriteLine("preview: " + output);
        return 0;
    }

    /// <summary>Paints the layers back to front; canvas origin is the animator, y down.</summary>
    public static void DrawAnimator(SKCanvas canvas, MirelCanvasAnimator anim, Dictionary<string, SKBitmap> bitmaps)
    {
        var layers = anim.currentSequence.layers;
        // Runs from the last index down, so layer 0 is painted last and ends up on top.
        for (int i = layers.Length - 1; i >= 0; i--)
        {
            var go = layers[i].layerObject;
            var sprite = layers[i].canvasSprite;
            if (go == null || !go.ActiveSelf || sprite?.spriteImage == null || !sprite.spriteImage.Enabled) continue;
            var pic = sprite.spriteImage.picture;
            // A picture with no bitmap of the same name is skipped without a message.
            if (pic == null || !bitmaps.TryGetValue(pic.Name, out var bmp)) continue;
            var c = sprite.spriteImage.corners;
            var p = go.Transform.LocalPosition;
            // Corners are y up around the layer's position; the sheet is y down.
            SKPoint P(int k) => new(c[k].X + p.X, -(c[k].Y + p.Y));
            // Corner 0 is bottom-left, 1 top-left and 2 top-right. Three points fix an affine map,
            // so the fourth corner is not read and the picture is taken to be a parallelogram.
            SKPoint tl = P(1), tr = P(2), bl = P(0);
            float w = bmp.Width, h = bmp.Height;
            // Maps bitmap pixels to the canvas: (0, 0) goes to tl, (w, 0) to tr and (0, h) to bl,
            // so rotation, skew and mirroring all come from the corners. For example, w = 100 with
            // an unrotated top edge from x = -50 to 50 gives a scale of 1 and a shift of -50.
            var m = new SKMatrix((tr.X - tl.X) / w, (bl.X - tl.X) / h, tl.X, (tr.Y - tl.Y) / w, (bl.Y - tl.Y) / h, tl.Y, 0, 0, 1);
            var col = sprite.spriteImage.Color;
            using var paint = new SKPaint { IsAntialias = true };
            paint.ColorFilter = SKColorFilter.CreateBlendMode(SKColors.White, SKBlendMode.Dst);
            // Multiplies each channel by the layer's colour, one row each for red, green, blue and
            // alpha; 1 leaves a channel as it is, and an alpha of 0.5 halves the picture's
            // opacity.
            paint.ColorFilter = SKColorFilter.CreateColorMatrix(new float[]
            {
                col.R, 0, 0, 0, 0,
                0, col.G, 0, 0, 0,
                0, 0, col.B, 0, 0,
                0, 0, 0, col.A, 0,
            });
            // The layer's matrix is added to the cell's shift and scale; without the matching
            // Restore it would carry over into the next layer.
            canvas.Save();
            canvas.Concat(in m);
            using var img = SKImage.FromBitmap(bmp);
            canvas.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }
    }
}
