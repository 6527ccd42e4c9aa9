using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The authoring view of a scenery: each hill, object and cloud filling's area drawn as a wire rectangle
/// in its <c>GizmoColor</c>, over everything, for the level tool's preview. Never part of a level as played.
/// </summary>
public static class SceneryGizmos
{
    public const int Order = 1000;
    /// <summary>Line width in world units.</summary>
    public const float Line = 0.08f;

    /// <summary>Adds the wire rectangles under <paramref name="root"/>; returns how many.</summary>
    public static int Draw(SceneObject root)
    {
        int n = 0;
        foreach (var h in root.GetComponentsInChildren<HillManager>(true)) { Wire(h.Transform, h.HillArea, h.GizmoColor); n++; }
        foreach (var o in root.GetComponentsInChildren<ObjectManager>(true)) { Wire(o.Transform, o.ObjectArea, o.GizmoColor); n++; }
        foreach (var c in root.GetComponentsInChildren<CloudManager>(true)) { Wire(c.Transform, c.CloudArea, c.GizmoColor); n++; }
        return n;
    }

    private static void Wire(Transform owner, Rect area, Color colour)
    {
        var o = new SceneObject("Gizmo", owner);
        var r = o.AddComponent<MeshRenderer>();
        r.Texture = Texture.White;
        r.SortingOrder = Order;
        var v = new List<Vector3>();
        var t = new List<int>();
        void Bar(float x0, float y0, float x1, float y1)
        {
            int i = v.Count;
            v.Add(new(x0, y0, 0f)); v.Add(new(x0, y1, 0f)); v.Add(new(x1, y1, 0f)); v.Add(new(x1, y0, 0f));
            t.AddRange(new[] { i, i + 1, i + 2, i + 2, i + 3, i });
        }
        float w = Line / 2f;
        Bar(area.XMin - w, area.YMin - w, area.XMax + w, area.YMin + w);
        Bar(area.XMin - w, area.YMax - w, area.XMax + w, area.YMax + w);
        Bar(area.XMin - w, area.YMin - w, area.XMin + w, area.YMax + w);
        Bar(area.XMax - w, area.YMin - w, area.XMax + w, area.YMax + w);
        r.Mesh = new Mesh { Name = "gizmo", Vertices = v.ToArray(), Triangles = t.ToArray(), Colors = v.Select(_ => colour).ToArray() };
    }
}
