using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// Puts the shell's top bar into a scene: its own camera in front of the scene (drawing the shell layer
/// only), the grown-ups' button, the parents' view with its settings rows and link, and the gate.
/// </summary>
public static class ParentsAreaBuilder
{
    public const int ShellLayer = 11;
    private static readonly string[] Rows = { "Sound", "Music", "Voice commands", "Microphone", "One switch", "Full screen" };

    public static TopBarButtonController Build()
    {
        LayerMask.Define(ShellLayer, "Trellan Top Bar");
        var camObj = new SceneObject("Trellan Camera") { Layer = ShellLayer };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.5f;
        cam.Depth = 50;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << ShellLayer;
        camObj.AddComponent<TouchInputHandler>().uiCamera = cam;

        var gate = ParentsGateBuilder.Build(ShellLayer, cam);
        MoreAppsBuilder.Build(ShellLayer, cam, null, gate); // the publisher's other apps: view and corner button

        var controllerObj = new SceneObject(TopBarButtonController.ObjectName) { Layer = ShellLayer };
        var controller = controllerObj.AddComponent<TopBarButtonController>();
        controller.shellCamera = cam;

        var view = new SceneObject("Parents View") { Layer = ShellLayer };
        view.Transform.Position = new Vector3(0, -1000, 4);
        controller.verticalScrollObjectParents = view;
        var panel = new SceneObject("Panel", view.Transform) { Layer = ShellLayer };
        panel.AddComponent<SpriteRenderer>().Sprite = ShellPictures.Sprite("parents-panel", 19f);
        panel.GetComponent<SpriteRenderer>().SortingOrder = 0;
        // Touches on the panel stop here rather than reaching the scene behind.
        view.AddComponent<BoxCollider>().Size = new Vector3(19f, 12.6f, 0.1f);

        var title = Text(view.Transform, "Title", new Vector3(0, 5.35f, -0.1f), "For grown-ups", 0.026f);
        var pull = new SceneObject("Parents Pull Button", view.Transform) { Layer = ShellLayer };
        pull.Transform.LocalPosition = new Vector3(-8.3f, 5.3f, -0.1f);
        var pr = pull.AddComponent<SpriteRenderer>(); pr.Sprite = ShellPictures.Sprite("gate-close", 1.1f); pr.SortingOrder = 2;
        pull.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.4f, 0.1f);
        var pb = pull.AddComponent<ParentsPullButton>();
        pb.topBarButtonController = controller; pb.ParentsView = view;

        var content = new SceneObject("Parents Canvas", view.Transform) { Layer = ShellLayer };
        content.Transform.LocalPosition = new Vector3(0, 4.3f, 0);
        var canvas = content.AddComponent<ParentsCanvas>();
        var area = content.AddComponent<ParentsArea>();
        area.gate = gate;

        float y = -0.6f;
        foreach (var row in Rows)
        {
            var r = Row(content.Transform, row, y);
            area.values[row] = Text(r, "Value", new Vector3(2.2f, 0, -0.1f), "", 0.02f);
            if (row is "Sound" or "Music")
            {
                RowButton(r, "−", new Vector3(5.2f, 0, -0.1f), () => area.Press(row, -1));
                RowButton(r, "+", new Vector3(6.8f, 0, -0.1f), () => area.Press(row, +1));
            }
            else RowButton(r, "Change", new Vector3(6.0f, 0, -0.1f), () => area.Press(row, 0), 2.6f);
            y -= 1.15f;
        }

        var reset = Row(content.Transform, "Reset progress", y);
        area.resetText = Text(reset, "Value", new Vector3(2.2f, 0, -0.1f), "", 0.018f);
        RowButton(reset, "Reset", new Vector3(6.0f, 0, -0.1f), area.AskReset, 2.6f);
        var confirm = new SceneObject("Confirm Reset", reset) { Layer = ShellLayer };
        confirm.Transform.LocalPosition = new Vector3(0, 0, -0.3f);
        var cr = confirm.AddComponent<SpriteRenderer>(); cr.Sprite = ShellPictures.Sprite("parents-row", 16f); cr.SortingOrder = 5;
        Text(confirm.Transform, "Question", new Vector3(-3.2f, 0, -0.1f), "Start again from the first level?", 0.018f).SortingOrder = 6;
        RowButton(confirm.Transform, "Yes", new Vector3(3.6f, 0, -0.1f), () => area.ConfirmReset(true), 1.8f, 6);
        RowButton(confirm.Transform, "No", new Vector3(5.8f, 0, -0.1f), () => area.ConfirmReset(false), 1.8f, 6);
        confirm.SetActive(false);
        area.confirmRow = confirm;
        y -= 1.15f;

        var linkRow = Row(content.Transform, "Our website", y);
        var link = RowButton(linkRow, "Visit", new Vector3(6.0f, 0, -0.1f), null, 2.6f);
        var url = link.SceneObject.AddComponent<URLButton>();
        url.url = ParentsArea.WebsiteUrl;
        link.Enabled = false;

        canvas.BuildText = Text(view.Transform, "Build", new Vector3(0, -5.6f, -0.1f), "", 0.014f);
        return controller;
    }

    private static Transform Row(Transform parent, string name, float y)
    {
        var r = new SceneObject(name + " Row", parent) { Layer = ShellLayer };
        r.Transform.LocalPosition = new Vector3(0, y, -0.1f);
        var sr = r.AddComponent<SpriteRenderer>(); sr.Sprite = ShellPictures.Sprite("parents-row", 16f); sr.SortingOrder = 1;
        Text(r.Transform, "Label", new Vector3(-4.6f, 0, -0.1f), name, 0.02f);
        return r.Transform;
    }

    private static ParentsAreaButton RowButton(Transform parent, string label, Vector3 at, Action press, float width = 1.2f, int order = 2)
    {
        var o = new SceneObject(label + " Button", parent) { Layer = ShellLayer };
        o.Transform.LocalPosition = at;
        var sr = o.AddComponent<SpriteRenderer>(); sr.Sprite = ShellPictures.Sprite("gate-pill", width); sr.SortingOrder = order;
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 0.9f, 0.1f);
        Text(o.Transform, "Label", new Vector3(0, 0, -0.1f), label, 0.018f).SortingOrder = order + 1;
        var b = o.AddComponent<ParentsAreaButton>();
        b.onPressed = press;
        return b;
    }

    private static TextMesh Text(Transform parent, string name, Vector3 at, string text, float size)
    {
        var o = new SceneObject(name, parent) { Layer = ShellLayer };
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<TextMesh>();
        t.Text = text; t.CharacterSize = size; t.FontSize = 32; t.SortingOrder = 3;
        t.Color = Zibworks.Game.Palette.Outline;
        return t;
    }
}
