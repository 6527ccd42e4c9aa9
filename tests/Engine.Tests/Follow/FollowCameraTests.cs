/*
 * Checks the 2D follow camera against hand-worked positions and zoom sizes. Make builds a camera,
 * a view and one target; a test then places targets and calls CenterOnTargets to arrive at once,
 * or Step to advance by a given time. Forward focus and zoom are switched off where they would
 * disturb the numbers. The offset tween is driven by host frames instead of Step.
 */
using Zibworks.Engine.Follow;

namespace Zibworks.Engine.Tests.Follow;

public class FollowCameraTests
{
    /// <summary>
    /// The view reaches 10 up and 20 sideways from its centre (size 10, aspect 2), and the expected
    /// values below rest on that. BaseSize equals the view's size, so it starts out unzoomed.
    /// </summary>
    private static (FollowCamera2D cam, PlainView view, Transform a) Make()
    {
        new HeadlessHost();
        var view = new PlainView { OrthographicSize = 10f, Aspect = 2f };
        var cam = new SceneObject("cam").AddComponent<FollowCamera2D>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.View = view;
        cam.ZoomToFit.BaseSize = 10f;
        var a = new SceneObject("a").Transform;
        return (cam, view, a);
    }

    [Fact]
    public void CentresOnWeightedTargetsWithOffsetAndKeepsItsDepth()
    {
        var (cam, view, a) = Make();
        cam.ForwardFocus.Enabled = false;
        cam.ZoomToFit.Enabled = false;
        var b = new SceneObject("b").Transform;
        a.Position = new Vector3(0, 0, 0);
        b.Position = new Vector3(12, 6, 0);
        // Weights act per axis: X is (0 × 1 + 12 × 2) / 3 = 8, while Y counts this target alone, 0
        // + 1 from its offset.
        cam.AddCameraTarget(a, 1f, 1f, 0f, new Vector2(0, 1));
        cam.AddCameraTarget(b, 2f, 0f);     // pulls only sideways, twice as hard
        cam.CenterOnTargets();
        Assert.Equal(new Vector3(8, 1, -10), cam.Transform.Position);

        cam.IsRelativeOffset = true;
        cam.CameraOffset = new Vector2(0.5f, 0f);   // half of the half width (10 × 2)
        cam.CenterOnTargets();
        Assert.Equal(18f, cam.Transform.Position.X, 3);

        cam.RemoveCameraTarget(b);
        cam.IsRelativeOffset = false;
        cam.CameraOffset = Vector2.Zero;
        cam.CenterOnTargets();
        Assert.Equal(new Vector3(0, 1, -10), cam.Transform.Position);
        cam.RemoveAllCameraTargets();
        cam.Step(0.1f);                              // nothing to follow: stays
        Assert.Equal(new Vector3(0, 1, -10), cam.Transform.Position);
    }

    [Fact]
    public void EasesTowardMovingTargetsAndFadesNewOnesIn()
    {
        var (cam, view, a) = Make();
        cam.ForwardFocus.Enabled = false;
        cam.ZoomToFit.Enabled = false;
        cam.AddCameraTarget(a);
        cam.CenterOnTargets();
        a.Position = new Vector3(10, 0, 0);
        cam.Step(1f / 60f);
        // A single step has to start the move without jumping to the target; two seconds of steps
        // then bring it there.
        Assert.InRange(cam.Transform.Position.X, 0.1f, 5f);
        for (int i = 0; i < 120; i++) cam.Step(1f / 60f);
        Assert.Equal(10f, cam.Transform.Position.X, 1);

        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(30, 0, 0);
        cam.AddCameraTarget(b, 1f, 1f, duration: 1f);
        // Half of the one-second duration gives half of the full weight.
        cam.Step(0.5f);
        Assert.Equal(0.5f, cam.CameraTargets[1].Weight, 3);
    }

    [Theory]
    [InlineData(0f, 5f)]      // one target: zoom in as far as allowed (base 10 / 2)
    [InlineData(8f, 16f)]     // spread 8 up and down: fits with the target at 1 − 0.5 of the half height
    [InlineData(40f, 30f)]    // too far: zoom out stops at 3 × base
    public void ZoomFitsTheTargetsWithinItsLimits(float spread, float expectedSize)
    {
        var (cam, view, a) = Make();
        cam.ZoomToFit.ZoomOutBorder = 0.5f;
        cam.ZoomToFit.ZoomInBorder = 0.3f;
        cam.ZoomToFit.MaxZoomInAmount = 2f;
        cam.ZoomToFit.MaxZoomOutAmount = 3f;
        var b = new SceneObject("b").Transform;
        a.Position = new Vector3(0, -spread, 0);
        b.Position = new Vector3(0, spread, 0);
        cam.AddCameraTarget(a);
        // Without spread there is one target, at distance 0 from the centre, so the zoom-in limit
        // alone decides the size. A spread of 40 would need 40 / 0.5 = 80, past the limit of 30.
        if (spread > 0f) cam.AddCameraTarget(b);
        cam.CenterOnTargets();
        Assert.Equal(expectedSize, view.OrthographicSize, 2);
    }

    [Fact]
    public void ZoomKeepsStillBetweenItsBorders()
    {
        var (cam, view, a) = Make();
        cam.ZoomToFit.ZoomOutBorder = 0.3f;
        cam.ZoomToFit.ZoomInBorder = 0.3f;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(0, 10, 0);      // each 5 from the centre: half of the half height
        a.Position = new Vector3(0, 0, 0);
        cam.AddCameraTarget(a);
        cam.AddCameraTarget(b);
        cam.CenterOnTargets();
        Assert.Equal(10f, view.OrthographicSize, 3);   // 0.5 lies between 0.3 and 1 − 0.3: no change
        // The zoom-in limit keeps its default here, which has to allow a factor of 10 / 6.67 =
        // 1.5.
        b.Position = new Vector3(0, 4, 0);             // now 0.2: zoom in until it sits at 0.3
        cam.CenterOnTargets();
        Assert.Equal(2f / 0.3f, view.OrthographicSize, 2);
    }

    [Fact]
    public void ForwardFocusLeadsInTheDirectionOfTravelAndCanBeSwitchedOff()
    {
        var (cam, view, a) = Make();
        cam.ZoomToFit.Enabled = false;
        cam.AddCameraTarget(a);
        cam.CenterOnTargets();
        for (int i = 0; i < 120; i++)
        {
            a.Position += new Vector3(0.25f, 0, 0);   // 15 units per second to the right
            cam.Step(1f / 60f);
        }
        // 20 is the view's half width, which turns the fraction into world units.
        float lead = cam.ForwardFocus.FocusFraction * 20f;
        Assert.Equal(lead, cam.ForwardFocus.Lead, 1);
        // Half the lead is enough, because the camera may still trail a target that keeps moving.
        Assert.True(cam.Transform.Position.X > a.Position.X + lead * 0.5f);
        for (int i = 0; i < 60; i++) cam.Step(1f / 60f);   // standing still: the lead keeps its side
        Assert.Equal(lead, cam.ForwardFocus.Lead, 1);

        cam.ForwardFocus.Enabled = false;
        for (int i = 0; i < 240; i++) cam.Step(1f / 60f);
        Assert.Equal(0f, cam.ForwardFocus.Lead, 1);
        Assert.Equal(a.Position.X, cam.Transform.Position.X, 1);
    }

    [Fact]
    public void OffsetTweenEasesOverItsDurationAndANewOneReplacesIt()
    {
        var (cam, view, a) = Make();
        // This host must not reset, or the scene built by Make would be lost. Two frames of 0.0625
        // s make 0.125 s, half of the tween's duration.
        var host = new HeadlessHost(reset: false) { Step = 0.125f / 2f };
        cam.AddCameraTarget(a);
        cam.TweenOffset(new Vector2(4, -2), 0.25f, "CamOffsetX", "CamOffsetY");
        host.Frame(2);
        Assert.Equal(-1f, cam.CameraOffset.Y, 3);           // in-out sine is halfway at half time
        Assert.Equal(2f, cam.CameraOffset.X, 3);
        // Passing the same names replaces the tweens halfway. Four more frames complete the new
        // 0.25 s, and the exact comparison leaves no room for a write from the first pair.
        cam.TweenOffset(Vector2.Zero, 0.25f, "CamOffsetX", "CamOffsetY");
        host.Frame(4);
        Assert.Equal(Vector2.Zero, cam.CameraOffset);
    }
}
