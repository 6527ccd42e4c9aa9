using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;

namespace Zibworks.Game;

/// <summary>
/// The wipe that turns the level into a blueprint: a panel moved across its camera's view by a value
/// from 0 (parked wholly left of the view) to 1 (its right edge past the view's right edge). Behind
/// the panel's right edge the blueprint camera shows the level as a drawing. One per level.
/// </summary>
public class BlueprintTransition : Behaviour
{
    public const string GameSet = "Game";
    /// <summary>World units the panel keeps clear of the view's edges at either end of the wipe.</summary>
    public const float Spare = 15f;
    public const float WipeTime = 0.5f;

    public static BlueprintTransition instance;

    public Camera cam;
    public Transform wipe;
    public bool isWiping;
    public float wipeFloat;
    public Tween wipeTween;

    static BlueprintTransition()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool GetIsWiping() => isWiping;

    public void ShowBlueprint()
    {
        isWiping = true;
        wipe?.SceneObject.SetActive(true);
        wipeTween?.Kill();
        wipeTween = Tweens.To(this, () => wipeFloat, v => wipeFloat = v, 1f, WipeTime).SetEase(Ease.Linear);
        LevelServices.Sound.PlaySound(GameSet, "blueprint-slide-in");
    }

    public void HideBlueprint()
    {
        wipeTween?.Kill();
        wipeTween = Tweens.To(this, () => wipeFloat, v => wipeFloat = v, 0f, WipeTime).SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                isWiping = false;
                wipe?.SceneObject.SetActive(false);
            });
        LevelServices.Sound.PlaySound(GameSet, "blueprint-slide-out");
    }

    /// <summary>The panel's world x for a progress value, in the camera's view now.</summary>
    public float WipeX(float progress)
    {
        if (cam == null || wipe == null) return 0f;
        float left = cam.ViewportToWorldPoint(new Vector3(0f, 0f, cam.NearClipPlane)).X;
        float right = cam.ViewportToWorldPoint(new Vector3(1f, 1f, cam.NearClipPlane)).X;
        float h = wipe.LocalScale.X * 0.5f;
        float parked = left - h - Spare;
        return Mathf.Lerp(parked, right - h + Spare, progress);
    }

    /// <summary>The world x of the panel's leading (right) edge.</summary>
    public float LeadingEdge => wipe == null ? 0f : wipe.Position.X + wipe.LocalScale.X * 0.5f;

    protected override void LateUpdate() => Place();

    protected override void Update() => Place();

    public void Place()
    {
        if (cam == null || wipe == null) return;
        float x = WipeX(isWiping ? wipeFloat : 0f);
        var p = wipe.Position;
        wipe.Position = new Vector3(x, p.Y, p.Z);
    }
}
