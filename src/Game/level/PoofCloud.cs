namespace Zibworks.Game;

/// <summary>The puff of cloud that hides a tool coming or going: plays once from its start, then removes itself.</summary>
public class PoofCloud : Behaviour
{
    public MirelCanvasAnimator mirelAnim;

    protected override void Start()
    {
        mirelAnim = Transform.Find("Mirel")?.GetComponent<MirelCanvasAnimator>();
        if (mirelAnim == null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        mirelAnim.AnimationCompleted += HandleComplete;
        mirelAnim.Play(mirelAnim.currentSequence?.name, 0f, MirelLoopType.Once);
    }

    private void HandleComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        mirelAnim.AnimationCompleted -= HandleComplete;
        SceneObject.Destroy(SceneObject);
    }
}
