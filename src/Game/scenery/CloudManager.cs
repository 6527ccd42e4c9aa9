/*
 * Scatters cloud sprites over a rectangle as child objects and drifts them to the right at run
 * time. PopulateClouds makes the children while authoring and lists them in Clouds, which Fields
 * passes on together with the area and settings. In play, Start draws new speeds for the listed
 * clouds and Update moves them, both relying on Clouds not being null.
 */
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>A cloud of a <see cref="CloudManager"/> and its drift in local units per second.</summary>
public class CloudData
{
    public Transform cloud;
    public float moveSpeed;
}

/// <summary>
/// Clouds scattered over an area (made when authoring) that drift right and wrap around to the area's
/// left edge at the same height.
/// </summary>
public class CloudManager : Behaviour, ISceneryRecord
{
    public Sprite[] CloudSprites = Array.Empty<Sprite>();
    public int CloudAmount = 50;
    public Color GizmoColor = Color.White;
    /// <summary>
    /// In this object's local units; Update also wraps by its left and right edges, so it matters
    /// after the clouds are made.
    /// </summary>
    public Rect CloudArea;
    public Vector3 UpperRight, LowerLeft;
    public List<CloudData> Clouds = new();
    public int SortingOrder = SceneryOrders.Clouds;

    public void Fields(SceneryFields f)
    {
        f.Sprites("CloudSprites", ref CloudSprites);
        f.Int("CloudAmount", ref CloudAmount, 0, 10000);
        f.Color("GizmoColor", ref GizmoColor);
        f.Rect("CloudArea", ref CloudArea);
        f.Vec3("UpperRight", ref UpperRight);
        f.Vec3("LowerLeft", ref LowerLeft);
        f.Records("Clouds", Clouds, (g, c) =>
        {
            g.Child("cloud", ref c.cloud);
            g.Float("moveSpeed", ref c.moveSpeed, 0f, 100f);
        });
        f.Int("SortingOrder", ref SortingOrder, -1000, 1000);
    }

    private readonly float minSpeed = 0.5f;
    private readonly float maxSpeed = 1.5f;

    public void PopulateClouds()
    {
        ClearClouds();
        // ClearClouds leaves a null list null, so a new one is set before the early return below.
        Clouds = new List<CloudData>();
        if (CloudSprites == null || CloudSprites.Length == 0) return;
        for (int i = 0; i < CloudAmount; i++)
        {
            var o = new SceneObject("Cloud", Transform);
            o.Transform.LocalPosition = new Vector3(Rng.Range(CloudArea.XMin, CloudArea.XMax), Rng.Range(CloudArea.YMin, CloudArea.YMax), 0f);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = CloudSprites[Rng.Range(0, CloudSprites.Length)];
            // Copied when a cloud is made; a later change to the field shows only after populating
            // again.
            r.SortingOrder = SortingOrder;
            Clouds.Add(new CloudData { cloud = o.Transform, moveSpeed = Rng.Range(minSpeed, maxSpeed) });
        }
    }

    public void ClearClouds()
    {
        if (Clouds == null) return;
        foreach (var c in Clouds)
            if (c?.cloud != null && !c.cloud.SceneObject.IsDestroyed) SceneObject.DestroyImmediate(c.cloud.SceneObject);
        Clouds.Clear();
    }

    protected override void Start()
    {
        // Replaces the speeds that came with the records, so those do not affect the drift.
        for (int i = 0; i < Clouds.Count; i++) Clouds[i].moveSpeed = Rng.Range(minSpeed, maxSpeed);
    }

    protected override void Update()
    {
        float dt = Time.Delta;
        for (int i = 0; i < Clouds.Count; i++)
        {
            var c = Clouds[i];
            if (c.cloud == null) continue;
            var p = c.cloud.LocalPosition;
            p.X += c.moveSpeed * dt;
            // Any overshoot is dropped: with edges -10 and 10, a cloud reaching 10.02 restarts at
            // exactly -10.
            if (p.X > CloudArea.XMax) p.X = CloudArea.XMin;
            c.cloud.LocalPosition = p;
        }
    }
}
