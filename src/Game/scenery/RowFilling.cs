using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The row filling shared by <see cref="HillManager"/> and <see cref="ObjectManager"/>: objects side by side
/// from the area's left edge with random gaps; past its right edge a new row begins 5 units further right
/// and 0.01 deeper. Authoring only: the level tool runs it with a seeded generator.
/// </summary>
internal static class RowFilling
{
    /// <summary>Draws the next picture and whether to mirror it; null when there is none to give.</summary>
    public delegate Sprite Choose(out bool mirror);

    public static void Fill(Transform parent, string prefix, int amount, float minOffset, float maxOffset, Rect area,
        int order, List<SceneObject> created, Choose choose)
    {
        float c = 0f, z = 0f;
        int row = 0;
        SpriteRenderer previous = null;
        for (int i = 0; i < amount; i++)
        {
            var sprite = choose(out bool mirror);
            if (sprite == null) return;
            var o = new SceneObject(prefix + row, parent);
            created.Add(o);
            if (previous != null) c += previous.Bounds.Width / 2f;
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            if (mirror) o.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            c += sprite.Size.X / 2f;
            o.Transform.LocalPosition = new Vector3(c + area.XMin, Rng.Range(area.YMin, area.YMax), z);
            previous = r;
            c += Rng.Range(minOffset, maxOffset);
            if (area.XMin + c >= area.XMax)
            {
                row++;
                c = row * 5f;
                z += 0.01f;
            }
        }
    }

    /// <summary>Destroys the created objects at once and empties the list.</summary>
    public static void Clear(List<SceneObject> created)
    {
        if (created == null) return;
        foreach (var o in created)
            if (o != null && !o.IsDestroyed) SceneObject.DestroyImmediate(o);
        created.Clear();
    }
}
