using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Small pictures (flowers, tufts, shells) sprinkled along the surface of paths' terrain, standing out from
/// it. Made when authoring; a decoration that would overlap one made before is dropped.
/// </summary>
public class TerrainDecorator : Component, ISceneryRecord
{
    public const float Chance = 0.01f;

    public Sprite[] Sprites = Array.Empty<Sprite>();
    public PathNode[] Paths = Array.Empty<PathNode>();
    public List<SceneObject> Objects = new();
    public int SortingOrder = SceneryOrders.Decorations;

    public void Fields(SceneryFields f)
    {
        f.Sprites("Sprites", ref Sprites);
        f.Paths("Paths", ref Paths);
        f.Children("Objects", Objects);
        f.Int("SortingOrder", ref SortingOrder, -1000, 1000);
    }

    public void PopulateDecorations()
    {
        ClearDecorations();
        Objects = new List<SceneObject>();
        if (Sprites == null || Sprites.Length == 0 || Paths == null) return;
        foreach (var path in Paths)
        {
            if (path == null) continue;
            var points = path.pathVec3;
            if (points.Count == 0) continue;
            // The segment turned a quarter so that it points away from the surface, which faces up: to the
            // left along a path that runs rightwards, to the right along one whose points run leftwards.
            float turn = points[^1].X >= points[0].X ? 1f : -1f;
            for (int i = 0; i < points.Count; i++)
            {
                var previous = points[i == 0 ? 0 : i - 1];
                var d = points[i] - previous;
                var n = new Vector3(-d.Y, d.X, 0f) * turn;
                if (Rng.Value > Chance) continue;
                var o = new SceneObject("Decoration", Transform);
                o.Transform.LocalScale = Vector3.One;
                Objects.Add(o);
                o.Transform.Position = points[i] + n;
                float angle = n.LengthSquared() > 0f ? MathF.Atan2(-n.X, n.Y) * Mathf.Rad2Deg : 0f;
                o.Transform.EulerAngles = new Vector3(0f, 0f, angle);
                var w = o.Transform.Position;
                float terrainZ = path.Terrain != null ? path.Terrain.Transform.Position.Z : path.Transform.Position.Z;
                o.Transform.Position = new Vector3(w.X, w.Y, terrainZ + 0.1f);
                o.Transform.LocalScale = new Vector3(Rng.Value > 0.5f ? -1f : 1f, 1f, 1f);
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = Sprites[Rng.Range(0, Sprites.Length)];
                r.SortingOrder = SortingOrder;
                var bounds = r.Bounds;
                for (int k = 0; k < Objects.Count - 1; k++)
                {
                    var other = Objects[k].GetComponent<SpriteRenderer>();
                    if (other != null && other.Bounds.Overlaps(bounds))
                    {
                        Objects.RemoveAt(Objects.Count - 1);
                        SceneObject.DestroyImmediate(o);
                        break;
                    }
                }
            }
        }
    }

    public void ClearDecorations()
    {
        RowFilling.Clear(Objects);
        for (int i = Transform.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(Transform.GetChild(i).SceneObject);
    }
}
