using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Rendering;

/// <summary>
/// Drawing's part in the engine, installed by the host: picture loaders for
/// <c>Assets.Load&lt;Texture&gt;</c> and <c>Assets.Load&lt;Sprite&gt;</c> (PNG files under the
/// resources folder) and the reset of its statics. It works in no phase: the host draws.
/// </summary>
public static class RenderingModule
{
    public static void Install()
    {
        Assets.RegisterLoader<Texture>(LoadTexture);
        Assets.RegisterLoader<Sprite>(LoadSprite);
        Runtime.Resetting += ResetStatics;
    }

    private static void ResetStatics()
    {
        Camera.ResetAll();
        RenderPipeline.Reset();
        RenderTarget.Active = null;
    }

    private static Texture LoadTexture(string path)
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
        {
            var file = Assets.ResourceFile(path, ext);
            if (File.Exists(file))
            {
                var t = Texture.LoadFile(file);
                t.Name = Path.GetFileName(path);
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// A whole picture as a sprite, pivot in the middle, 100 pixels per unit. A text file beside it,
    /// "name.sprite" with lines "pivot=x,y", "ppu=N" and "border=l,b,r,t", changes those.
    /// </summary>
    private static Sprite LoadSprite(string path)
    {
        var tex = Assets.Load<Texture>(path);
        if (tex == null) return null;
        var pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        float ppu = 100f;
        var border = System.Numerics.Vector4.Zero;
        var meta = Assets.ResourceFile(path, ".sprite");
        if (File.Exists(meta))
        {
            foreach (var raw in File.ReadAllLines(meta))
            {
                var line = raw.Trim();
                int eq = line.IndexOf('=');
                if (eq < 0) continue;
                var key = line[..eq].Trim();
                var nums = line[(eq + 1)..].Split(',').Select(v => float.TryParse(v.Trim(), System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : float.NaN).ToArray();
                if (nums.Any(float.IsNaN)) { Log.Warning("Bad value in " + meta + ": " + line); continue; }
                if (key == "pivot" && nums.Length == 2) pivot = new(nums[0], nums[1]);
                else if (key == "ppu" && nums.Length == 1 && nums[0] > 0) ppu = nums[0];
                else if (key == "border" && nums.Length == 4) border = new(nums[0], nums[1], nums[2], nums[3]);
                else Log.Warning("Unknown setting in " + meta + ": " + line);
            }
        }
        return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), pivot, ppu, border) { Name = tex.Name };
    }
}
