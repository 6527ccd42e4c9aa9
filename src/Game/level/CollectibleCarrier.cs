using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The little figure that holds a collectible by an obstacle (the collectible rides its "Derp_Star"
/// layer). It idles until the obstacle plays one of its actions, then plays the action of the same name,
/// which lets the collectible go; after that it idles on, empty-handed.
/// </summary>
public class CollectibleCarrier : Behaviour
{
    public const string DocumentName = "carrier";
    private static readonly string[] Actions = { "action", "actionTop", "actionRight", "actionLeft" };

    /// <summary>The id of the obstacle object whose action the carrier answers.</summary>
    public string ObstacleId;
    public MirelCanvasAnimator Animator;
    private MirelBaseAnimator watched;
    private bool acted;

    protected override void Start()
    {
        Animator ??= Transform.Find("mirel")?.GetComponent<MirelCanvasAnimator>();
        var obstacle = ObstacleId == null ? null : SceneObject.FindByName("Objects/" + ObstacleId);
        watched = obstacle?.Transform.Find("mirel")?.GetComponent<MirelBaseAnimator>();
        if (watched == null) Log.Warning("Carrier has no obstacle to answer: " + ObstacleId);
        if (Animator == null) return;
        Animator.AnimationCompleted += HandleComplete;
        Animator.Play("idle", MirelLoopType.Loop);
    }

    protected override void OnDestroy()
    {
        if (Animator != null) Animator.AnimationCompleted -= HandleComplete;
    }

    protected override void Update()
    {
        if (acted || watched == null || Animator == null) return;
        var playing = watched.currentSequence?.name;
        if (playing == null || Array.IndexOf(Actions, playing) < 0 || !watched.IsPlaying()) return;
        acted = true;
        Animator.Play(playing, 0f, MirelLoopType.Once);
    }

    private void HandleComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        if (sequence != null && Array.IndexOf(Actions, sequence.name) >= 0) Animator.Play("idle-empty", MirelLoopType.Loop);
    }
}
