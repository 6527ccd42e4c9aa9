using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>Rows of hill pictures across an area of its object. The rows are made when authoring and stored with the level.</summary>
public class HillManager : Component, ISceneryRecord
{
    public Sprite[] HillSprites = Array.Empty<Sprite>();
    public int HillAmount = 25;
    public float MinOffset = 0f, MaxOffset = 50f;
    public Color GizmoColor = Color.White;
    /// <summary>The area to fill, in the object's local units.</summary>
    public Rect HillArea;
    /// <summary>Kept with the level; nothing reads them.</summary>
    public Vector3 UpperRight, LowerLeft;
    public List<SceneObject> Hills = new();
    /// <summary>Sorting order of the hills made.</summary>
    public int SortingOrder = SceneryOrders.NearHills;

    public void Fields(SceneryFields f)
    {
        f.Sprites("HillSprites", ref HillSprites);
        f.Int("HillAmount", ref HillAmount, 0, 10000);
        f.Float("MinOffset", ref MinOffset);
        f.Float("MaxOffset", ref MaxOffset);
        f.Color("GizmoColor", ref GizmoColor);
        f.Rect("HillArea", ref HillArea);
        f.Vec3("UpperRight", ref UpperRight);
        f.Vec3("LowerLeft", ref LowerLeft);
        f.Children("Hills", Hills);
        f.Int("SortingOrder", ref SortingOrder, -1000, 1000);
    }

    public void PopulateHills()
    {
        ClearHills();
        Hills = new List<SceneObject>();
        RowFilling.Fill(Transform, "Hill", HillAmount, MinOffset, MaxOffset, HillArea, SortingOrder, Hills, Choose);
    }

    private Sprite Choose(out bool mirror)
    {
        mirror = false;
        return HillSprites == null || HillSprites.Length == 0 ? null : HillSprites[Rng.Range(0, HillSprites.Length)];
    }

    public void ClearHills() => RowFilling.Clear(Hills);
}
