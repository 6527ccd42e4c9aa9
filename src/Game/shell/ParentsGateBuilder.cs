/*
 * Assembles the parents' gate as one object tree and hands back the ParentsGate that runs it.
 * Build makes the root first, then the panel, shapes and corner marks, wiring each into the gate's
 * fields or back to it; the private helpers turn named textures into sprites of a given world
 * width. The gate's Start reads the panel and shapes, so the wiring has to be complete by then.
 * ParentsGateCorners runs separately: each frame it reads the static ParentsGate.state and places
 * the marks to match the corner test in PositionIsInCorrectCorner.
 */
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Kivo.Trellan;

/// <summary>
/// Puts the parents' gate into a shell view: the calm panel with the instruction, the three shapes, the
/// language and close buttons, and the four corner marks. Units are the shell camera's (half-height about 6.5).
/// </summary>
public static class ParentsGateBuilder
{
    public const string PicturesFolder = "Shell/Gate/";

    public static ParentsGate Build(int layer, Camera shellCamera)
    {
        var root = new SceneObject(ParentsGate.ObjectName) { Layer = layer };
        root.Transform.Position = new Vector3(0, 0, 2);
        // The whole screen catches drags and releases, behind the shapes.
        root.AddComponent<BoxCollider>().Size = new Vector3(400, 400, 0.1f);
        var gate = root.AddComponent<ParentsGate>();
        gate.shellCamera = shellCamera;

        var panel = new SceneObject("Gate Panel", root.Transform) { Layer = layer };
        // Sorting orders stack the gate: panel 60, corner marks 61, lock, buttons and instruction
        // 62, the language label 64, shapes 66, so a dragged shape stays drawn above the rest.
        Sprite(panel, "panel", 14.5f, 60);
        var instruction = new SceneObject("Instruction", panel.Transform) { Layer = layer };
        instruction.Transform.LocalPosition = new Vector3(0, 2.55f, -0.1f);
        var text = instruction.AddComponent<TextMesh>();
        text.CharacterSize = 0.02f; text.FontSize = 32; text.Color = Palette.Outline; text.SortingOrder = 62;
        gate.instructionText = text;

        var lockObj = new SceneObject("Lock", panel.Transform) { Layer = layer };
        lockObj.Transform.LocalPosition = new Vector3(-5.7f, 3.1f, -0.1f);
        Sprite(lockObj, "lock", 1.3f, 62);
        gate.lockObject = lockObj;

        var lang = new SceneObject("Language Button", panel.Transform) { Layer = layer };
        lang.Transform.LocalPosition = new Vector3(-4.2f, -3.55f, -0.1f);
        Sprite(lang, "pill", 3.8f, 62);
        lang.AddComponent<BoxCollider>().Size = new Vector3(3.8f, 1.2f, 0.1f);
        lang.AddComponent<ParentGateLanguageButton>().parentsGate = gate;
        var langLabel = new SceneObject("Label", lang.Transform) { Layer = layer };
        langLabel.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        var lt = langLabel.AddComponent<TextMesh>();
        lt.CharacterSize = 0.017f; lt.FontSize = 32; lt.Color = Palette.Outline; lt.SortingOrder = 64;
        gate.languageText = lt;

        var close = new SceneObject("Close Button", panel.Transform) { Layer = layer };
        close.Transform.LocalPosition = new Vector3(6.3f, 3.7f, -0.1f);
        Sprite(close, "close", 1.3f, 62);
        close.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 0.1f);
        close.AddComponent<ParentGatePullButton>().parentsGate = gate;
        // Showing, hiding and scaling the gate act on this panel and carry its children along. The
        // shapes and corner marks hang from the root instead, so they are moved on their own.
        gate.displayParent = panel;

        var circle = Picture("circle", 2.4f); var square = Picture("square", 2.4f); var triangle = Picture("triangle", 2.4f);
        var tokens = new ParentsGateToken[3];
        for (int i = 0; i < 3; i++)
        {
            var pos = (ParentsGateToken.TokenPosition)i;
            var t = new SceneObject(pos + " Token", root.Transform) { Layer = layer };
            // World position, giving x of -3.4, 0 and 3.4. ParentsGate.Start saves it as the
            // token's pushedPosition, the place a wrong drop returns to, and then moves the shape
            // out of view.
            t.Transform.Position = new Vector3(-3.4f + 3.4f * i, -0.5f, 0);
            t.AddComponent<BoxCollider>().Size = new Vector3(2.6f, 2.6f, 0.1f);
            var shown = new SceneObject("Shape", t.Transform) { Layer = layer };
            shown.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
            var r = shown.AddComponent<SpriteRenderer>(); r.SortingOrder = 66;
            var token = t.AddComponent<ParentsGateToken>();
            token.parentsGate = gate; token.tokenPosition = pos; token.displayObject = shown;
            token.circleMaterial = circle; token.squareMaterial = square; token.triangleMaterial = triangle;
            // Needs displayObject and the three sprites set first, because it puts the picture on
            // at once. The starting circle, square, triangle order lasts until Push shuffles.
            token.SetTokenType((ParentsGateToken.TokenType)i);
            tokens[i] = token;
        }
        gate.leftToken = tokens[0]; gate.centerToken = tokens[1]; gate.rightToken = tokens[2];

        var corners = new SceneObject("Gate Corners", root.Transform) { Layer = layer };
        var marks = corners.AddComponent<ParentsGateCorners>();
        marks.shellCamera = shellCamera;
        for (int i = 0; i < 4; i++)
        {
            var c = new SceneObject(((ParentsGate.Direction)i) + " Corner", corners.Transform) { Layer = layer };
            var r = Sprite(c, "corner", 1f, 61);
            // Indexes follow ParentsGate.Direction: 1 and 3 are the right corners, 2 and 3 the
            // bottom ones, so one picture serves all four by mirroring.
            r.FlipX = i == 1 || i == 3;
            r.FlipY = i == 2 || i == 3;
            marks.marks[i] = c;
        }
        return gate;
    }

    private static Texture Texture(string name)
    {
        var t = Assets.Load<Texture>("Shell/gate-" + name);
        if (t == null) Log.Warning("Gate picture missing: " + "Shell/gate-" + name + " (run the tools: zibworks-tools shell-art)");
        return t;
    }

    /// <summary>A picture scaled to a width in world units, or null when it is missing.</summary>
    private static Sprite Picture(string name, float width)
    {
        var t = Texture(name);
        // The last argument is pixels per unit: a 480-pixel-wide texture at width 2.4 gives 200.
        // Height follows the texture's own proportions.
        return t == null ? null : Zibworks.Engine.Rendering.Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), t.Width / width);
    }

    private static SpriteRenderer Sprite(SceneObject o, string name, float width, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        // With a missing picture the renderer stays but has no sprite, so the gate is still built.
        r.Sprite = Picture(name, width);
        r.SortingOrder = order;
        return r;
    }
}

/// <summary>Marks the four screen corners (the corner squares the gate checks) while the gate is shown.</summary>
public sealed class ParentsGateCorners : Behaviour
{
    public Camera shellCamera;
    public readonly SceneObject[] marks = new SceneObject[4];

    protected override void LateUpdate()
    {
        bool shown = ParentsGate.state == ParentsGate.State.Pushed;
        var cam = shellCamera;
        for (int i = 0; i < 4; i++)
        {
            var m = marks[i];
            if (m == null) continue;
            if (!shown || cam == null) { m.Transform.Position = new Vector3(0, -1000, 0); continue; }
            // A square of one eighth of the screen width, in its corner.
            float c = Screen.Width / 8;
            // Centre of the square in pixels. On a 1920 by 1080 screen c is 240, so the top right
            // mark is centred at 1800, 960.
            float px = i == 0 || i == 2 ? c / 2 : Screen.Width - c / 2;
            float py = i == 0 || i == 1 ? Screen.Height - c / 2 : c / 2;
            var a = cam.ScreenToWorldPoint(new Vector3(px - c / 2, py, 0));
            var b = cam.ScreenToWorldPoint(new Vector3(px + c / 2, py, 0));
            var w = cam.ScreenToWorldPoint(new Vector3(px, py, 0));
            m.Transform.Position = new Vector3(w.X, w.Y, 1.5f);
            // The corner picture is built one unit wide, so the world distance between the
            // square's left and right edges serves directly as its scale.
            float size = MathF.Abs(b.X - a.X);
            m.Transform.LocalScale = new Vector3(size, size, 1);
        }
    }
}
