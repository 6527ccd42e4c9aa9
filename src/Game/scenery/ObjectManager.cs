using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>A picture an <see cref="ObjectManager"/> may place, and the chance that a draw of it is kept.</summary>
public class ObjectSpriteData
{
    public Sprite sprite;
    public float chance = 1f;
}

/// <summary>Rows of scattered pictures (trees, rocks, boats), each kept by its chance and mirrored at random.</summary>
public class ObjectManager : Component, ISceneryRecord
{
    public ObjectSpriteData[] Sprites = Array.Empty<ObjectSpriteData>();
    public int Amount = 25;
    public float MinOffset = 0f, MaxOffset = 50f;
    public Color GizmoColor = Color.White;
    public Rect ObjectArea;
    public Vector3 UpperRight, LowerLeft;
    public List<SceneObject> Objects = new();
    public int SortingOrder = SceneryOrders.Objects;

    public void Fields(SceneryFields f)
    {
        var sprites = Sprites.ToList();
        f.Records("Sprites", sprites, (g, s) =>
        {
            g.Sprite("sprite", ref s.sprite);
            g.Float("chance", ref s.chance, 0f, 1f);
        });
        Sprites = sprites.ToArray();
        f.Int("Amount", ref Amount, 0, 10000);
        f.Float("MinOffset", ref MinOffset);
        f.Float("MaxOffset", ref MaxOffset);
        f.Color("GizmoColor", ref GizmoColor);
        f.Rect("ObjectArea", ref ObjectArea);
        f.Vec3("UpperRight", ref UpperRight);
        f.Vec3("LowerLeft", ref LowerLeft);
        f.Children("Objects", Objects);
        f.Int("SortingOrder", ref SortingOrder, -1000, 1000);
    }

    public void PopulateObjects()
    {
        ClearObjects();
        Objects = new List<SceneObject>();
        // Drawing until a picture is accepted never ends when no picture can be accepted.
        if (Sprites == null || !Sprites.Any(s => s != null && s.sprite != null && s.chance > 0f))
        {
            if (Amount > 0) Log.Warning("No object picture has a chance above 0: " + SceneObject.Path);
            return;
        }
        // The same filling as the hills, children and their names included ("Hill" and the row).
        RowFilling.Fill(Transform, "Hill", Amount, MinOffset, MaxOffset, ObjectArea, SortingOrder, Objects, Choose);
    }

    private Sprite Choose(out bool mirror)
    {
        ObjectSpriteData pick;
        do pick = Sprites[Rng.Range(0, Sprites.Length)];
        while (pick == null || pick.sprite == null || pick.chance <= 0f || Rng.Value > pick.chance);
        mirror = Rng.Value > 0.5f;
        return pick.sprite;
    }

    public void ClearObjects() => RowFilling.Clear(Objects);
}
