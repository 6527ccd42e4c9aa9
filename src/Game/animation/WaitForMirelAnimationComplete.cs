namespace Zibworks.Game;

/// <summary>Lets a routine wait for an animator's next completion. Create it before that completion happens.</summary>
public sealed class WaitForMirelAnimationComplete : IWait
{
    public MirelBaseAnimator animator;
    public bool animatorComplete;

    public WaitForMirelAnimationComplete(MirelBaseAnimator animator)
    {
        this.animator = animator;
        animatorComplete = false;
        if (animator != null) animator.AnimationCompleted += HandleComplete;
    }

    private void HandleComplete(MirelBaseAnimator anim, MirelSequenceData sequence)
    {
        animatorComplete = true;
        if (animator != null) animator.AnimationCompleted -= HandleComplete;
    }

    public bool KeepWaiting => !animatorComplete;
}
