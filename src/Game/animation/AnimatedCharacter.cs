using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Brings a character to life: its body idles (now and then with a blink), its flag waves, and a
/// separate mouth follows the body's "mouth" layer and talks while the character's voice lines
/// play. In the winter world it breathes frost.
/// </summary>
public class AnimatedCharacter : Behaviour
{
    public const string MouthLayer = "mouth";

    public string lipFlapID;
    public bool centerMouth;
    public float startDelay;
    public bool useWinterBreath;
    public ParticleSystem winterBreath;
    public MirelCanvasAnimator mirelFlagAnim, mirelCharAnim, mirelMouthAnim;
    public bool isTalking;

    protected override void Start()
    {
        if (SceneManager.ActiveSceneName?.Contains("3-") == true) useWinterBreath = true;
        winterBreath = SceneObject.GetComponentInChildren<ParticleSystem>(true);
        if (useWinterBreath) winterBreath?.Play();

        mirelFlagAnim = Animator("flag/anim");
        mirelCharAnim = Animator("anim") ?? Animator("character/anim");
        mirelMouthAnim = Animator("mouth") ?? Animator("character/mouth");

        mirelFlagAnim?.SetSequence("loop", Rng.Range(0.5f, 1f), false, false, MirelLoopType.Loop, -1);
        if (mirelCharAnim != null)
        {
            mirelCharAnim.AnimationCompleted += HandleAnimComplete;
            mirelCharAnim.Play("idle", startDelay, MirelLoopType.Once);
        }
        mirelMouthAnim?.Play("default");
        if (mirelCharAnim != null && mirelMouthAnim != null)
        {
            mirelCharAnim.SetLayerVisibility(MouthLayer, false);
            mirelCharAnim.SetLayerPlaceholder(MouthLayer, true);
        }
    }

    protected override void OnDestroy()
    {
        if (mirelCharAnim != null) mirelCharAnim.AnimationCompleted -= HandleAnimComplete;
    }

    private MirelCanvasAnimator Animator(string path) => Transform.Find(path)?.SceneObject.GetComponent<MirelCanvasAnimator>();

    public void StartWinterBreath() => winterBreath?.Play();
    public void StopWinterBreath() => winterBreath?.Stop();

    private void HandleAnimComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        switch (sequence?.name)
        {
            case "idle":
                mirelCharAnim.Play(Rng.Value > 0.5f ? "idle" : "idleBlink", 0f, MirelLoopType.Once);
                break;
            case "idleBlink":
                mirelCharAnim.Play("idle", 0f, MirelLoopType.Once);
                break;
        }
    }

    // After the animators have drawn this frame, so the mouth sits where the body's mouth is shown.
    protected override void LateUpdate()
    {
        if (mirelCharAnim == null || mirelMouthAnim == null) return;
        var mouthSprite = mirelCharAnim.GetLayerMirelSprite(MouthLayer);
        if (mouthSprite != null)
        {
            var t = mirelMouthAnim.Transform;
            t.Position = mouthSprite.Transform.Position;
            t.LocalRotation = mouthSprite.GetRotationQuaternion();
            t.LocalScale = mirelCharAnim.Transform.LocalScale;
        }
        if (centerMouth) CenterMouth(mirelMouthAnim);
        LipFlaps.Update(mirelMouthAnim, lipFlapID, ref isTalking);
    }

    /// <summary>Keeps the mouth animation's own "mouth" layer at its centre, so the follower places it exactly.</summary>
    internal static void CenterMouth(MirelCanvasAnimator mouth)
    {
        var own = mouth.GetLayerMirelSprite(MouthLayer);
        if (own != null) own.Transform.LocalPosition = Vector3.Zero;
    }
}
