/*
 * Covers the layout helpers that depend on the screen: safe-area offsets, drag threshold by pixel
 * density, and world rectangles of UI elements. Each test creates a HeadlessHost first, then sets
 * the Screen values it needs, and only then builds its objects. FullScreen supplies the safe-area
 * tests with a canvas scaled from 1280 by 720 and a viewport stretched over it.
 */
using Zibworks.Engine.Ui;
using Zibworks.Game;

namespace Zibworks.Game.Tests.util;

public class ScreenUtilitiesTests
{
    private static (Canvas canvas, RectTransform viewport) FullScreen()
    {
        var o = new SceneObject("Canvas", null, rect: true);
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var v = SceneObject.CreateUI("Viewport", o.Transform).RectTransform;
        v.Stretch();
        return (canvas, v);
    }

    [Fact]
    public void Safe_area_equal_to_the_canvas_leaves_the_offsets_at_zero()
    {
        new HeadlessHost();
        var (canvas, v) = FullScreen();
        // Starts from a wrong offset, so the test fails if SetupSafeArea merely leaves the
        // viewport alone.
        v.OffsetMin = new Vector2(5, 5);

        CanvasUtils.SetupSafeArea(canvas, v);

        Assert.Equal(Vector2.Zero, v.OffsetMin);
        Assert.Equal(Vector2.Zero, v.OffsetMax);
    }

    [Fact]
    public void Safe_area_moves_only_the_side_edges_in_canvas_units()
    {
        new HeadlessHost(width: 2560, height: 1440); // scale factor 2
        // Leaves 100 pixels free on the left, 60 on the right and 40 in height. Divided by the
        // scale of 2, the sides become 50 and -30, the right one negative because it moves inward;
        // the 40 must not appear in the offsets.
        Screen.SafeArea = new Rect(100, 0, 2560 - 100 - 60, 1400);
        var (canvas, v) = FullScreen();

        CanvasUtils.SetupSafeArea(canvas, v);

        Assert.Equal(2f, canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(50, 0), v.OffsetMin);
        Assert.Equal(new Vector2(-30, 0), v.OffsetMax);
    }

    /// <summary>
    /// The base of 10 is multiplied by dpi / 160: 480 gives 30, 200 gives 12.5 and ends as 12, and
    /// 120 would give 7.5 but keeps 10.
    /// </summary>
    [Theory]
    [InlineData(480f, 30)]
    [InlineData(120f, 10)]
    [InlineData(200f, 12)]
    public void Drag_threshold_scales_with_density_above_160_dpi(float dpi, int expected)
    {
        var host = new HeadlessHost();
        Screen.Dpi = dpi;
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        es.DragThreshold = 10;
        es.SceneObject.AddComponent<DragThresholdUtil>();

        host.Frame();

        Assert.Equal(expected, es.DragThreshold);
    }

    [Fact]
    public void World_rect_starts_at_the_bottom_left_corner_and_scales_the_size()
    {
        new HeadlessHost();
        var root = new SceneObject("root", null, rect: true);
        root.Transform.LocalScale = new Vector3(2, 3, 1);
        var a = SceneObject.CreateUI("a", root.Transform).RectTransform;
        a.SizeDelta = new Vector2(10, 10);
        var b = SceneObject.CreateUI("b", root.Transform).RectTransform;
        b.SizeDelta = new Vector2(10, 10);
        b.AnchoredPosition = new Vector2(10, 0); // touching edges: no strict overlap

        var r = a.WorldRect();

        // A 10 by 10 element centred on the origin, scaled by 2 and 3, measures 20 by 30, so its
        // corner lies at half of that below zero.
        Assert.Equal(new Rect(-10, -15, 20, 30), r);
        Assert.False(a.Overlaps(b));
        b.AnchoredPosition = new Vector2(9, 0);
        Assert.True(a.Overlaps(b, allowInverse: true));
    }
}
