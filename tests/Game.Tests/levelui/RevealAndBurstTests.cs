/*
 * Checks the folding button arm and the star burst by running them frame by frame in a
 * HeadlessHost and reading back positions, angles, scales and recorded sounds. The arm tests
 * create the host first, then get their object tree from Arm, which also installs a recorder in
 * the static LevelServices.Sound. They let one frame pass before reading the folded pose, then
 * show and hide the arm and compare angles through Z. The burst test builds its own target and
 * samples one burst at several moments while the static Time.Scale is 0.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game.Tests.levelui;

public class RevealAndBurstTests
{
    /// <summary>An arm with the authored children: base-1/base-2 with gear-1 and gear-2 (and base-3/base-4/gear-3 for a double arm).</summary>
    private static ButtonReveal Arm(bool reversed, bool grouped, out ConsoleRecorder rec)
    {
        // The recorder goes into the static slot before the arm exists, so a sound made while the
        // arm is being set up would be recorded too.
        rec = new ConsoleRecorder();
        LevelServices.Sound = rec;
        var canvas = new SceneObject("Canvas", null, rect: true);
        canvas.AddComponent<Canvas>();
        var arm = SceneObject.CreateUI("Arm", canvas.Transform);
        // This is the shown position. Folding moves only the expected y away from 80, for example
        // to -300, and both show tests demand exactly (100, 80) again.
        arm.RectTransform.AnchoredPosition = new Vector2(100, 80);
        // The arm stays inactive until its children exist and reversed, grouped and the button
        // names are set. ButtonReveal therefore wakes with its final settings when SetActive(true)
        // runs below.
        arm.SetActive(false);
        var b1 = SceneObject.CreateUI("base-1", arm.Transform);
        // Each base hangs under the one before it, so turning base-1 carries the rest along. The
        // angles compared in the tests are local ones, relative to the parent.
        var b2 = SceneObject.CreateUI("base-2", b1.Transform);
        SceneObject.CreateUI("gear-1", b2.Transform);
        SceneObject.CreateUI("gear-2", b2.Transform).AddComponent<Button>();
        if (grouped)
        {
            var b3 = SceneObject.CreateUI("base-3", b2.Transform);
            var b4 = SceneObject.CreateUI("base-4", b3.Transform);
            SceneObject.CreateUI("gear-3", b4.Transform).AddComponent<Button>();
        }
        var reveal = arm.AddComponent<ButtonReveal>();
        reveal.reversed = reversed;
        reveal.grouped = grouped;
        reveal.renameButton1 = "NextButton";
        if (grouped) reveal.renameButton2 = "CustomizeButton";
        arm.SetActive(true);
        return reveal;
    }

    /// <summary>
    /// Maps an angle to the signed range around zero, so that 280 reads as -80 and can be compared
    /// with the table. Rounding to two decimals removes float noise from the exact comparisons.
    /// </summary>
    private static float Z(Transform t) => MathF.Round(Mathf.DeltaAngle(0f, t.LocalEulerAngles.Z), 2);

    [Theory]
    // reversed, grouped, folded y, base-1, base-2, gear-2 folded; base-1 and gear-2 shown
    [InlineData(false, false, -300f, 30f, -80f, 55f, 0f, 0f)]
    [InlineData(true, false, 500f, 110f, -10f, -160f, 130f, -130f)]
    [InlineData(false, true, -350f, 30f, -80f, 0f, 0f, 0f)]
    public void TheArmFoldsToItsPoseAndSwingsOutAndBack(bool reversed, bool grouped, float foldedY, float b1, float b2, float g2, float b1Shown, float g2Shown)
    {
        var host = new HeadlessHost();
        var arm = Arm(reversed, grouped, out var rec);
        host.Frame();
        Assert.Equal("NextButton", arm.gear2.SceneObject.Name);
        Assert.Equal(foldedY, arm.rt.AnchoredPosition.Y);
        Assert.Equal((b1, b2, g2), (Z(arm.base1), Z(arm.base2), Z(arm.gear2)));
        // A half turn can read as 180 or -180, so the sign of base-3 is dropped before comparing.
        if (grouped) Assert.Equal((180f, -70f, new Vector2(-110, 312)), (MathF.Abs(Z(arm.base3)), Z(arm.base4), ((RectTransform)arm.base3).AnchoredPosition));

        arm.ShowButton(0f, false);
        arm.ShowButton(0.1f, false);   // a second call restarts from where it is, without a second sound
        host.Frame();
        Assert.True(arm.isShowing && arm.isAnimating);
        host.Seconds(1.5f);
        Assert.False(arm.isAnimating);
        Assert.Equal(new Vector2(100, 80), arm.rt.AnchoredPosition);
        Assert.Equal(b1Shown, Z(arm.base1), 1);
        Assert.Equal(0f, Z(arm.base2), 1);
        if (!grouped) Assert.Equal(g2Shown, Z(arm.gear2), 1);
        else Assert.Equal((90f, 0f), (MathF.Round(Z(arm.base3)), MathF.Round(Z(arm.base4))));
        Assert.Equal(1, rec.Sounds.Count(s => s == "All/gear-button-in"));
        // Passing true includes inactive children, so a disabled gear cannot escape the check.
        // HideButton must make the same buttons non-interactable at once, before any frame runs.
        Assert.All(arm.SceneObject.GetComponentsInChildren<Button>(true), b => Assert.True(b.Interactable));

        arm.HideButton();
        Assert.All(arm.SceneObject.GetComponentsInChildren<Button>(true), b => Assert.False(b.Interactable));
        host.Seconds(1.5f);
        Assert.False(arm.isShowing);
        Assert.Equal(foldedY, arm.rt.AnchoredPosition.Y, 1);
        Assert.Equal(b1, Z(arm.base1), 1);
        Assert.Equal(new[] { "All/gear-button-in", "All/gear-button-out" }, rec.Sounds);
    }

    [Fact]
    public void AnInstantShowIsThereAtOnceAndStillSoundsWhenTheArmWasIn()
    {
        var host = new HeadlessHost();
        var arm = Arm(false, false, out var rec);
        host.Frame();
        arm.ShowButton(0f, true);
        // The position is checked before a frame has run, which a tweened show could not satisfy.
        // The angles are read one frame later.
        Assert.Equal(new Vector2(100, 80), arm.rt.AnchoredPosition);
        host.Frame();
        Assert.Equal((0f, 0f, 0f), (Z(arm.base1), Z(arm.base2), Z(arm.gear2)));
        Assert.False(arm.isAnimating);
        Assert.Equal(new[] { "All/gear-button-in" }, rec.Sounds);
        // Disabling refolds without a sound and without forgetting that it is out.
        arm.Enabled = false;
        Assert.Equal(-300f, arm.rt.AnchoredPosition.Y);
        Assert.True(arm.isShowing);
        Assert.Single(rec.Sounds);
    }

    [Fact]
    public void ABurstPlaysOnRealTimeWhileTheGameIsPausedAndRemovesItself()
    {
        var host = new HeadlessHost();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(3, 2, 0);
        var burst = BurstParticle.Create();
        Assert.NotNull(burst);
        Assert.Equal("burst", burst.SceneObject.Name);
        Assert.NotNull(burst.StarSprite);
        Assert.NotNull(burst.BurstSprite);
        // With scaled time stopped, only something driven by real time can progress during the
        // host.Seconds calls below.
        Time.Scale = 0f;
        // Three rings of six stars give the 18 counted below. The first ring uses radius 1.5 and
        // scale 0.6, and the second is turned by -15 degrees with scale 0.4.
        burst.CreateBurst(target.Transform, 0f, "UI", 0.6f, 3, 6, 1.5f, -15f, 0.6f, 0.4f);
        var stars = burst.Transform.Children.Where(c => c.SceneObject.Name == "star").ToList();
        Assert.Equal(18, stars.Count);
        Assert.Equal(LayerMask.NameToLayer("UI"), burst.SceneObject.Layer);
        host.Seconds(0.6f);
        // The burst takes the target's x and y but sits at z -0.01 instead of the target's 0.
        Assert.Equal(new Vector3(3, 2, -0.01f), burst.Transform.Position);
        // Six stars 60 degrees apart; the second ring turned by the offset and smaller.
        var ring0 = stars.Take(6).Select(s => s.LocalPosition).ToList();
        // Star k must lie at k times 60 degrees, so k = 2 is compared with Direction(120) times
        // 1.5.
        for (int k = 0; k < 6; k++)
        {
            var dir = BurstParticle.Direction(k * 60f) * 1.5f;
            Assert.Equal(dir.X, ring0[k].X, 2);
            Assert.Equal(dir.Y, ring0[k].Y, 2);
        }
        Assert.Equal(0.6f, stars[0].LocalScale.X);
        Assert.Equal(0.4f, stars[6].LocalScale.X);
        // At 0.9 seconds in total the second ring has also arrived; its first star is index 6,
        // right after the six of the first ring.
        host.Seconds(0.3f);
        var second = BurstParticle.Direction(-15f) * 1.5f;
        Assert.Equal(second.X, stars[6].LocalPosition.X, 2);
        Assert.Equal(0.6f, burst.Transform.Find("burst").LocalScale.X, 2);

        // Cleanup has two stages: by 2.4 seconds the stars and the burst child are gone while the
        // parent lives on, and by 3.1 seconds the parent is destroyed as well.
        host.Seconds(1.5f);
        Assert.DoesNotContain(burst.Transform.Children, c => c.SceneObject.Name == "star");
        Assert.Null(burst.Transform.Find("burst"));
        Assert.False(burst.SceneObject.IsDestroyed);
        host.Seconds(0.7f);
        Assert.True(burst.SceneObject.IsDestroyed);
        Time.Scale = 1f;
    }
}
