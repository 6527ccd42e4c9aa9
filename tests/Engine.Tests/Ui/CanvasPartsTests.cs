/*
 * Draws a small scene, makes one named change to it, draws again, and compares that with a second
 * scene that got the same change before its first draw. Build makes the scene, Change applies the
 * change by name, and Drawn turns the draw list into strings that can be compared.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

/// <summary>
/// The canvas walk remembers what an object's components are for drawing. Every change of them after
/// a draw must show in the next one exactly as if the object had been built that way.
/// </summary>
public class CanvasPartsTests
{
    /// <summary>
    /// These names are the keys of the switch in Change. A name without a case there throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a group fading it", "a mask", "its graphic destroyed", "a second graphic, the first turned off",
        "a nested canvas turned off", "a graphic on an empty object", "its graphic turned off",
    };

    private sealed class Parts
    {
        public SceneObject Part, Empty;
        public Image Image;
    }

    /// <summary>
    /// The child is wider than its parent, reaching from -70 to 130 against -50 to 50, so changes
    /// that act on what lies below the part have something to act on.
    /// </summary>
    private static Parts Build()
    {
        new HeadlessHost();
        var canvas = OverlayCanvas();
        var p = new Parts { Image = Box<Image>(canvas.Transform, "Part", Vector2.Zero, new Vector2(100, 80)) };
        p.Part = p.Image.SceneObject;
        p.Image.Color = new Color(1f, 0.2f, 0.2f, 1f);
        Box<Image>(p.Part.Transform, "Child", new Vector2(30, 0), new Vector2(200, 20)).Color = new Color(0.2f, 0.2f, 1f, 1f);
        p.Empty = SceneObject.CreateUI("Empty", canvas.Transform);
        return p;
    }

    private static void Change(string what, Parts p)
    {
        switch (what)
        {
            case "a group fading it": p.Part.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "a mask": p.Part.AddComponent<Mask>(); break;
            // Destroyed at once because no host frame runs between the change and the next draw.
            case "its graphic destroyed": SceneObject.DestroyImmediate(p.Image); break;
            case "a second graphic, the first turned off":
                p.Part.AddComponent<RawImage>().Color = new Color(0.1f, 0.9f, 0.1f, 1f);
                p.Image.Enabled = false;
                break;
            case "a nested canvas turned off": p.Part.AddComponent<Canvas>().Enabled = false; break;
            case "a graphic on an empty object": p.Empty.AddComponent<Image>().Color = new Color(0.5f, 0.5f, 0.5f, 1f); break;
            case "its graphic turned off": p.Image.Enabled = false; break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>What the overlay draws, item by item: whose, how it stencils, and its vertices.</summary>
    private static string[] Drawn()
    {
        // Builds the draw list directly, without a host frame. The last list of the frame is taken
        // as the overlay's.
        RenderPipeline.BuildFrame();
        var list = RenderPipeline.LastFrame[^1];
        return list.Items.Select(i =>
            ((Component)i.Source).SceneObject.Name + " " + i.StencilOp + " " + i.StencilRef + " " + i.ColorWrite + ": " +
            string.Join(" ", list.Vertices.Skip(i.FirstVertex).Take(i.VertexCount).Select(v => v.Position + "/" + v.Color))).ToArray();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAfterADrawShowsAsIfBuiltThatWay(string what)
    {
        var p = Build();
        var before = Drawn();
        // Draws the unchanged scene a second time, so the change meets whatever the walk has
        // remembered by then.
        Drawn();
        Change(what, p);
        var changed = Drawn();

        Change(what, Build());
        var built = Drawn();

        Assert.Equal(built, changed);
        // Guards against an empty pass: if the change altered nothing, the two drawings above
        // would be equal without proving anything.
        Assert.NotEqual(before, changed);
    }
}
