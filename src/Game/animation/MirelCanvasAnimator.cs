using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The game's animator: every layer object carries a <see cref="MirelCanvasSprite"/> whose
/// <see cref="MirelImage"/> shows the symbol frame's picture from <see cref="librarySprites"/>.
/// </summary>
public class MirelCanvasAnimator : MirelBaseAnimator
{
    /// <summary>Every picture of every symbol, named "symbol-0001" and on.</summary>
    public Sprite[] librarySprites;

    public override void Rebuild() => base.Rebuild();

    protected override IMirelSprite SpriteForLayer(in MirelLayerData layer) => layer.canvasSprite;

    protected override SceneObject SetupLayerObject(string goName)
    {
        var go = base.SetupLayerObject(goName);
        // Earlier layers are drawn in front: each new one goes behind the others.
        go.Transform.SetAsFirstSibling();
        return go;
    }

    protected override IMirelSprite CreateSpriteForLayer(SceneObject layerGO)
    {
        var sprite = layerGO.AddComponent<MirelCanvasSprite>();
        sprite.Setup();
        return sprite;
    }

    protected override IMirelSprite AssignLayerToSprite(MirelLayerData layer, IMirelSprite sprite)
    {
        if (sprite is MirelCanvasSprite cs) cs.layerData = layer;
        return sprite;
    }

    protected override MirelLayerData AssignSpriteToLayer(IMirelSprite sprite, MirelLayerData layer)
    {
        layer.canvasSprite = sprite as MirelCanvasSprite;
        return layer;
    }

    protected override void UpdateSprite(IMirelSprite sprite, string libraryItemName, int frameIndex)
    {
        if (sprite is MirelCanvasSprite cs) cs.UpdateSprite(librarySprites, libraryItemName, frameIndex);
    }

    /// <summary>Whole-animator visibility; a keyframe's own visible flag has no lasting effect here.</summary>
    protected override void AdjustLayerVisibility()
    {
        if (layers == null) return;
        if (layerSprites == null || layerSprites.Count != layers.Count || !ReferenceEquals(layerSpritesOf, layers))
        {
            // Looked up once per set of layer objects, not on every draw.
            layerSprites = layers.Select(go => go == null ? null : go.GetComponent<MirelCanvasSprite>()).ToList();
            layerSpritesOf = layers;
        }
        for (int i = 0; i < layerSprites.Count; i++)
        {
            var image = layerSprites[i]?.spriteImage;
            if (image != null && image.Enabled != visible) image.Enabled = visible;
        }
    }

    private List<MirelCanvasSprite> layerSprites;
    private object layerSpritesOf;

    public override void ResetSpriteOverrideNames()
    {
        if (layers == null) return;
        foreach (var go in layers)
        {
            var sprite = go?.GetComponent<MirelCanvasSprite>();
            if (sprite != null) sprite.overrideSpriteName = null;
        }
    }

    public MirelCanvasSprite GetLayerMirelSprite(string layerName)
    {
        var seqLayers = currentSequence?.layers;
        if (seqLayers == null) return null;
        for (int i = 0; i < seqLayers.Length; i++)
            if (seqLayers[i].name == layerName) return seqLayers[i].canvasSprite;
        return null;
    }

    public override IMirelSprite GetLayerSprite(string layerName) => GetLayerMirelSprite(layerName);

    public override IMirelSprite[] GetLayerSprites(string layerName) => CollectSprites(n => n == layerName);

    public override IMirelSprite[] GetLayerSpritesContaining(string layerName) =>
        CollectSprites(n => n != null && n.Contains(layerName, StringComparison.Ordinal));

    private IMirelSprite[] CollectSprites(Func<string, bool> match)
    {
        var list = new List<IMirelSprite>();
        var seqLayers = currentSequence?.layers;
        if (seqLayers == null) return list.ToArray();
        foreach (var l in seqLayers)
            if (match(l.name) && l.canvasSprite != null) list.Add(l.canvasSprite);
        return list.ToArray();
    }

    public MirelLayerData[] GetLayersContaining(string layerName)
    {
        var seqLayers = currentSequence?.layers;
        if (seqLayers == null) return Array.Empty<MirelLayerData>();
        return seqLayers.Where(l => l.name != null && l.name.Contains(layerName, StringComparison.Ordinal)).ToArray();
    }

    public override MirelBounds GetCurrentBounds()
    {
        if (!boundsHaveBeenFound) Draw(true);
        bool any = false;
        var box = new MirelBounds(Vector3.Zero, Vector3.Zero);
        var seqLayers = currentSequence?.layers;
        if (seqLayers != null)
        {
            foreach (var l in seqLayers)
            {
                if (l.layerObject == null || !l.layerObject.ActiveInHierarchy || l.canvasSprite == null) continue;
                var b = l.canvasSprite.GetBounds();
                if (!any) { box = b; any = true; }
                else box.Encapsulate(b);
            }
        }
        boundsHaveBeenFound = true;
        return box;
    }

    /// <summary>The current bounds with their size divided by the enclosing canvas's scale factor.</summary>
    public MirelBounds GetCurrentBoundsScaled()
    {
        var b = GetCurrentBounds();
        float scale = CanvasScaleFactor();
        if (scale > 0f) b.size /= scale;
        return b;
    }

    private float CanvasScaleFactor()
    {
        var canvas = SceneObject.Parent?.GetComponentInParent<Canvas>();
        return canvas != null ? canvas.ScaleFactor : 1f;
    }

    /// <summary>
    /// Loads the pictures of every symbol of the imported document from a resource folder
    /// ("Animations/face-happy" holds "eye-0001" …); missing pictures are left out. With a
    /// <see cref="MirelBaseAnimator.pixelsPerMeter"/> other than 1 the pictures are scaled by it too, so a
    /// figure drawn at twice its screen size shows at its screen size with pixelsPerMeter 2.
    /// </summary>
    public void LoadLibrarySprites(string folder)
    {
        var list = new List<Sprite>();
        if (libraryItemsByIDValues != null)
            foreach (var item in libraryItemsByIDValues)
                for (int f = 0; f < item.frames; f++)
                {
                    var sprite = Assets.Load<Sprite>(folder + "/" + MirelUtils.FrameName(item.name, f));
                    if (sprite == null) continue;
                    // Positions are divided by pixelsPerMeter; the pictures shrink with them.
                    if (pixelsPerMeter != 1f && pixelsPerMeter > 0f)
                        sprite = new Sprite(sprite.Texture, sprite.Rect, sprite.PivotNormalized, sprite.PixelsPerUnit * pixelsPerMeter) { Name = sprite.Name };
                    list.Add(sprite);
                }
        librarySprites = list.ToArray();
    }
}
