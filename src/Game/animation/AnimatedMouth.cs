namespace Zibworks.Game;

/// <summary>
/// Lip-sync for a figure whose body is animated elsewhere: the mouth animation on this object sits on
/// the body's "mouth" layer (whose own picture is made invisible but keeps moving) and talks while
/// the character's voice lines play.
/// </summary>
public class AnimatedMouth : Behaviour
{
    public string lipFlapID;
    public MirelCanvasAnimator mirelCharAnim;
    public bool centerMouth;
    public MirelCanvasAnimator mirelMouthAnim;
    public bool isTalking;

    protected override void Start()
    {
        mirelMouthAnim = GetComponent<MirelCanvasAnimator>();
        mirelMouthAnim?.Play("default");
        if (mirelCharAnim == null || mirelMouthAnim == null) return;
        mirelMouthAnim.SetLayerVisibility(AnimatedCharacter.MouthLayer, false);
        var bodyMouth = mirelCharAnim.GetLayerMirelSprite(AnimatedCharacter.MouthLayer);
        if (bodyMouth != null)
        {
            bodyMouth.colorMode = MirelSpriteColorMode.OverrideAlpha;
            bodyMouth.SetColor(0f, Color.White, 1f);
        }
    }

    // After the animators have drawn this frame, so the mouth sits where the body's mouth is shown.
    protected override void LateUpdate()
    {
        if (mirelMouthAnim == null) return;
        if (mirelCharAnim != null)
        {
            var bodyMouth = mirelCharAnim.GetLayerMirelSprite(AnimatedCharacter.MouthLayer);
            bool shown = bodyMouth != null && bodyMouth.SceneObject.ActiveSelf;
            mirelMouthAnim.SetLayerVisibility(AnimatedCharacter.MouthLayer, shown);
            if (shown)
            {
                Transform.Position = bodyMouth.Transform.Position;
                Transform.LocalRotation = bodyMouth.GetRotationQuaternion();
                if (centerMouth) AnimatedCharacter.CenterMouth(mirelMouthAnim);
            }
        }
        LipFlaps.Update(mirelMouthAnim, lipFlapID, ref isTalking);
    }
}
