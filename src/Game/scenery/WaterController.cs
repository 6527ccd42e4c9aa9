using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Animated water: the wave strip of the child "top" repeats along the object's width and slides
/// sideways, one texture width every 20 seconds.
/// </summary>
public class WaterController : Behaviour, ISceneryRecord
{
    public const string TopName = "top";

    public Material waterMat;
    private readonly float baseTextureSize = 38.68f;
    private readonly float speed = 0.05f;
    public float currOffset;
    private readonly float tilingMultiplier = 1.25f;

    public void Fields(SceneryFields f) => f.Float("currOffset", ref currOffset, 0f, 1f);

    protected override void Start()
    {
        var top = SceneObject.Find(TopName);
        waterMat = top?.GetComponent<Renderer>()?.Material;
    }

    protected override void Update()
    {
        if (waterMat == null) return;
        waterMat.TextureScale = new Vector2(Transform.LocalScale.X / baseTextureSize * tilingMultiplier, 1f);
        currOffset += Time.Delta * speed;
        if (currOffset >= 1f) currOffset = 0f;
        waterMat.TextureOffset = new Vector2(currOffset, 0f);
    }
}
