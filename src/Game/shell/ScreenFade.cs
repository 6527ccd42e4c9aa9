using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Kivo.Trellan;

/// <summary>
/// A picture over the whole screen, in front of everything, that fades in or out: every frame its alpha
/// moves by <see cref="fadeSpeed"/> per second in <see cref="fadeDirection"/> (+1 toward covered, −1
/// toward clear), kept within 0..1. With the defaults a scene starts covered and clears in 2 s.
/// </summary>
public sealed class ScreenFade : Behaviour
{
    public Texture fadeTexture;
    public int fadeDirection = -1;
    public bool startClear;
    public float alpha = 1f;
    public float fadeSpeed = 0.5f;
    /// <summary>Negative draws in front: −1000 is over every other screen drawing.</summary>
    public int drawDepth = -1000;
    /// <summary>The drawing colour whose red, green and blue tint the picture.</summary>
    public Color color = Color.White;

    private RawImage cover;

    protected override void Awake()
    {
        if (startClear)
        {
            alpha = 0f;
            fadeDirection = -1;
        }
        var canvasObj = new SceneObject("Screen Fade", null, rect: true);
        canvasObj.Layer = LayerMask.NameToLayer("UI");
        if (SceneObject.Scene == Scene.Persistent) SceneObject.DontDestroyOnLoad(canvasObj);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingLayerName = "Tutorial";
        canvas.SortingOrder = -drawDepth;
        var imageObj = SceneObject.CreateUI("Fade", canvasObj.Transform);
        var rt = imageObj.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        cover = imageObj.AddComponent<RawImage>();
        cover.RaycastTarget = false;
        Apply();
    }

    protected override void LateUpdate()
    {
        alpha = Math.Clamp(alpha + fadeSpeed * fadeDirection * Time.Delta, 0f, 1f);
        Apply();
    }

    protected override void OnDestroy()
    {
        if (cover != null) SceneObject.Destroy(cover.SceneObject.Root);
    }

    private void Apply()
    {
        if (cover == null) return;
        cover.Texture = fadeTexture;
        cover.Color = new Color(color.R, color.G, color.B, alpha);
        // Nothing to draw once clear: the picture is switched off rather than drawn invisible.
        cover.Enabled = alpha > 0f;
    }
}
