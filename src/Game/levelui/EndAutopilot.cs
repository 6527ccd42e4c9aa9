using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The end of a level played by itself (--autoplay): taps balloons as they float up, a few a second
/// (the Zibs' first), and once the rewards screen's arm is out, taps the next-level button, all
/// through pointer taps like a child's finger.
/// </summary>
public class EndAutopilot : Behaviour
{
    public float PopInterval = 0.3f;
    /// <summary>A look at the rewards before going on.</summary>
    public float RewardsPause = 3f;
    /// <summary>A press that led nowhere (the scene change could not start) is made again after this long, as a child would.</summary>
    public float PressAgainAfter = 3f;
    private float wait;
    private float rewardsSeen;
    private bool pressed;

    protected override void Update()
    {
        var balloons = BalloonCanvas.instance;
        if (balloons != null && balloons.isShowing)
        {
            wait -= Time.Delta;
            if (wait > 0f) return;
            wait = PopInterval;
            var height = Screen.Height;
            // A balloon well inside the screen, riders first.
            var target = balloons.PoppableBalloons()
                .Where(b => b.screen.Y > height * 0.4f && b.screen.Y < height * 0.85f)
                .OrderByDescending(b => b.balloon.IsTwin).FirstOrDefault();
            if (target.balloon != null) Input.QueueTap(target.screen);
            return;
        }
        var end = EndCanvas.instance;
        // A press that started the change turns the screen's touches off: nothing more to press.
        if (end == null || !end.isShowing || ConsoleServices.IsLoading() || end.graphicRaycaster is { Enabled: false }) return;
        var arm = end.EndButton;
        var next = end.NextButton;
        if (arm == null || next == null || !arm.isShowing || arm.isAnimating || !next.SceneObject.ActiveInHierarchy) return;
        rewardsSeen += Time.Delta;
        if (rewardsSeen < RewardsPause) return;
        var corners = new Vector3[4];
        next.RectTransform.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        Log.Info(pressed ? "Autoplay presses the next level again" : "Autoplay presses the next level");
        pressed = true;
        rewardsSeen = RewardsPause - PressAgainAfter;
        Input.QueueTap(new Vector2(centre.X, centre.Y));
    }
}
