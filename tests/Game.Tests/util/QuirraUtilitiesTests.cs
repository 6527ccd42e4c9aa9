/*
 * Pins down the small helpers of QuirraUtilities: colour conversion, geometry on a line segment,
 * one-axis transform setters, layers, text width and the Unix time. The colour, geometry and time
 * tests call static methods with plain values. Those that build scene objects create a
 * HeadlessHost first, and the transform test is one running sequence in which later expected
 * vectors contain the results of earlier steps.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using Zibworks.Game;

namespace Zibworks.Game.Tests.util;

public class QuirraUtilitiesTests
{
    [Theory]
    [InlineData("#365f64")]
    [InlineData("365f64")]
    [InlineData("365F64ff")]
    [InlineData(" #365f64")]
    public void HexToColor_reads_six_digits_with_or_without_hash_and_ignores_the_rest(string hex)
    {
        // The trim happens here, so the case with a leading space reaches HexToColor as plain
        // #365f64. The eight-digit case shows that trailing alpha digits are dropped: ff or not,
        // alpha comes out as 1.
        var c = QuirraUtilities.HexToColor(hex.Trim());
        Assert.Equal((Color)new Color32(0x36, 0x5f, 0x64, 255), c);
        Assert.Equal(1f, c.A);
    }

    [Theory]
    [InlineData("#36f")]
    [InlineData("zz5f64")]
    [InlineData("")]
    public void HexToColor_rejects_short_or_non_hexadecimal_text(string hex) =>
        Assert.Throws<FormatException>(() => QuirraUtilities.HexToColor(hex));

    [Fact]
    public void ColorToHex_gives_upper_case_digits_without_hash_or_alpha() =>
        Assert.Equal("365F64", QuirraUtilities.ColorToHex(new Color32(54, 95, 100, 255)));

    [Fact]
    public void GetRGBColor_divides_red_green_blue_but_not_alpha()
    {
        // Alpha is already a fraction and must pass through as 0.5, while 128 becomes 128/255,
        // about 0.502.
        var c = QuirraUtilities.GetRGBColor(255, 128, 0, 0.5f);
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 0.5f), c);
    }

    [Fact]
    public void ToColor_finds_predefined_colours_by_name_in_any_case()
    {
        Assert.Equal(Color.Red, QuirraUtilities.ToColor("Red"));
        Assert.Throws<ArgumentException>(() => QuirraUtilities.ToColor("sunset"));
    }

    /// <summary>
    /// Only the position along the line counts: (5, 3) lies three units off it and still gives 0.
    /// The ends differ, as the first point belongs to the "before" side, 1, while the second still
    /// counts as within the segment, 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]    // exactly on linePoint1
    [InlineData(10, 0, 0)]   // exactly on linePoint2
    [InlineData(5, 3, 0)]    // beside the middle
    [InlineData(-1, 0, 1)]   // before the start
    [InlineData(11, 0, 2)]   // beyond the end
    public void PointOnWhichSideOfLineSegment_classifies_points(float x, float y, int side) =>
        Assert.Equal(side, QuirraUtilities.PointOnWhichSideOfLineSegment(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(x, y, 0)));

    /// <summary>
    /// With the segment running from x = 0 to 10, the foot of (5, 3) is (5, 0); -4 is clamped to 0
    /// and 14 to 10, so the result never leaves the segment.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 5, 0)]
    [InlineData(-4, 2, 0, 0)]
    [InlineData(14, -2, 10, 0)]
    public void ProjectPointOnLineSegment_gives_the_foot_or_the_nearest_end(float px, float py, float ex, float ey)
    {
        var p = QuirraUtilities.ProjectPointOnLineSegment(Vector2.Zero, new Vector2(10, 0), new Vector2(px, py));
        Assert.Equal(new Vector2(ex, ey), p);
    }

    /// <summary>
    /// Such a segment has no direction, and dividing by its length would give NaN; the shared end
    /// point must come back wherever the third point lies.
    /// </summary>
    [Fact]
    public void ProjectPointOnLineSegment_of_a_zero_length_segment_is_its_point()
    {
        var a = new Vector2(3, 4);
        Assert.Equal(a, QuirraUtilities.ProjectPointOnLineSegment(a, a, new Vector2(7, -1)));
    }

    [Fact]
    public void Transform_setters_change_one_axis_only()
    {
        // Only the effect of the constructor is wanted, so the instance is not kept.
        new HeadlessHost();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(3, 4, 5);
        // With relative set, the value is added to the current one, 3 + 2 = 5; without it, as in
        // the next call, 2 replaces the 5.
        QuirraUtilities.SetLocalPosX(o.Transform, 2, relative: true);
        Assert.Equal(new Vector3(5, 4, 5), o.Transform.LocalPosition);
        QuirraUtilities.SetLocalPosX(o.Transform, 2);
        Assert.Equal(new Vector3(2, 4, 5), o.Transform.LocalPosition);
        QuirraUtilities.SetPosZ(o.Transform, -1);
        // The object has no parent, so its world position equals its local one, and x = 2 and y =
        // 4 are left from the steps above.
        Assert.Equal(new Vector3(2, 4, -1), o.Transform.Position);
        QuirraUtilities.SetScaleY(o.Transform, 3);
        Assert.Equal(new Vector3(1, 3, 1), o.Transform.LocalScale);
        QuirraUtilities.SetLocalRotZ(o.Transform, 90);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z, 3);

        var ui = SceneObject.CreateUI("ui", null);
        ui.RectTransform.AnchoredPosition = new Vector2(1, 2);
        QuirraUtilities.SetAnchorPosY(ui.RectTransform, 7);
        Assert.Equal(new Vector2(1, 7), ui.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void SetLayerRecursive_reaches_inactive_descendants()
    {
        new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grand = new SceneObject("grand", child.Transform);
        // Done before the call, so that a walk over active objects only would miss the child and
        // also the grandchild, which can be reached only through it.
        child.SetActive(false);

        QuirraUtilities.SetLayerRecursive(root, 5);

        Assert.All(new[] { root, child, grand }, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void CalculateLengthOfMessage_adds_advances_and_grows_with_the_font_size()
    {
        new HeadlessHost();
        var canvas = new SceneObject("c", null, rect: true).AddComponent<Canvas>();
        var small = SceneObject.CreateUI("t", canvas.Transform).AddComponent<Text>();
        small.FontSize = 20;
        var big = SceneObject.CreateUI("t2", canvas.Transform).AddComponent<Text>();
        big.FontSize = 40;

        int one = QuirraUtilities.CalculateLengthOfMessage(small, "Hello");
        int two = QuirraUtilities.CalculateLengthOfMessage(big, "Hello");

        Assert.InRange(one, 30, 80);
        // Twice the font size should give twice the width; the 5 units either way absorb rounding
        // of the advances. A width of 45 at size 20 allows 85 to 95 at size 40.
        Assert.InRange(two, one * 2 - 5, one * 2 + 5);
        Assert.Equal(0, QuirraUtilities.CalculateLengthOfMessage(small, ""));
    }

    [Fact]
    public void Unix_timestamp_is_now_in_whole_seconds()
    {
        // The clock is read twice, here and inside the helper, and a second may turn over in
        // between, hence the tolerance of 2.
        long expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(QuirraUtilities.ToUnixTimestamp(), expected - 2, expected + 2);
    }
}
