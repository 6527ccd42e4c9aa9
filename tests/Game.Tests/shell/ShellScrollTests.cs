using Kivo.Trellan;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game.Tests.shell;

/// <summary>The shell's finger-driven lists, driven through real pointer events and the shell's touch rays.</summary>
public class ShellScrollTests
{
    private sealed record Rig(HeadlessHost Host, Camera Cam, VerticalScroll Scroll, HorizontalCarousel Carousel);

    private static Rig Make(int pages = 3)
    {
        var host = new HeadlessHost();
        var camObj = new SceneObject("Trellan Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.5f;
        camObj.AddComponent<TouchInputHandler>().uiCamera = cam;

        var list = new SceneObject("List");
        list.Transform.Position = new Vector3(0, 7, 0);
        list.AddComponent<BoxCollider>().Size = new Vector3(30, 80, 0.1f);
        var scroll = list.AddComponent<VerticalScroll>();
        scroll.minPosition = 7; scroll.maxPosition = 20;

        var row = new SceneObject("Row", list.Transform);
        row.Transform.LocalPosition = new Vector3(0, -7, 0);
        var carouselObj = new SceneObject("Carousel", row.Transform);
        carouselObj.AddComponent<BoxCollider>().Size = new Vector3(200, 4, 0.1f);
        var carousel = carouselObj.AddComponent<HorizontalCarousel>();
        carousel.numberOfPanels = pages;
        carousel.verticalScroll = scroll;
        scroll.childCarousels.Add(carousel);
        host.Frame();
        return new Rig(host, cam, scroll, carousel);
    }

    private static Vector2 Screen(Rig r, float x, float y) => r.Cam.WorldToScreenPoint(new Vector3(x, y, 0)).XY();

    /// <summary>A finger from one world point to another in even steps, one per frame, then lifted.</summary>
    private static void Drag(Rig r, Vector2 from, Vector2 to, int steps)
    {
        r.Host.PointerDown(Screen(r, from.X, from.Y));
        r.Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            r.Host.PointerMove(Screen(r, p.X, p.Y));
            r.Host.Frame();
        }
        r.Host.PointerUp();
        r.Host.Frame();
    }

    [Fact]
    public void AFlickGlidesOnUntilSlowAndNeverLeavesItsRange()
    {
        var r = Make();
        // Up by 3 units in a quarter second: the list follows and then glides.
        Drag(r, new Vector2(0, -2), new Vector2(0, 1), 15);
        Assert.Equal(VerticalScroll.State.Sliding, r.Scroll.state);
        float afterRelease = r.Scroll.Transform.Position.Y;
        Assert.True(afterRelease > 9.5f, "the list followed the finger: " + afterRelease);
        r.Host.Seconds(0.3f);
        Assert.True(r.Scroll.Transform.Position.Y > afterRelease + 0.2f, "it glides on after the finger is gone");
        Assert.True(r.Host.RunUntil(() => r.Scroll.state == VerticalScroll.State.None, 600));
        Assert.InRange(MathF.Abs(r.Scroll.velocity), 0f, 0f);

        // A long fast flick stops at the top of its range, and one downward at the bottom.
        Drag(r, new Vector2(0, -5), new Vector2(0, 5), 5);
        r.Host.Seconds(2f);
        Assert.Equal(20f, r.Scroll.Transform.Position.Y, 3);
        r.Scroll.Transform.Position = new Vector3(0, 9, 0);
        Drag(r, new Vector2(0, 3), new Vector2(0, -3), 5);
        r.Host.Seconds(3f);
        Assert.Equal(7f, r.Scroll.Transform.Position.Y, 3);
    }

    [Fact]
    public void AListShorterThanItsWindowStaysAtItsTop()
    {
        var r = Make();
        r.Scroll.maxPosition = 2; // less than its top position
        Drag(r, new Vector2(0, -2), new Vector2(0, 2), 10);
        r.Host.Seconds(2f);
        Assert.Equal(7f, r.Scroll.Transform.Position.Y, 3);
    }

    [Fact]
    public void ADisabledListIgnoresTheFinger()
    {
        var r = Make();
        r.Scroll.state = VerticalScroll.State.Disabled;
        Drag(r, new Vector2(0, -2), new Vector2(0, 2), 10);
        Assert.Equal(7f, r.Scroll.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(1.5f, 0)]   // too short: back to the page it was on
    [InlineData(-1.5f, 0)]
    [InlineData(-2.5f, 1)]  // leftward: the next page
    [InlineData(2.5f, 0)]   // rightward from the first page: stays on the first
    public void ASwipeChangesPageOnlyWhenLongEnough(float dx, int page)
    {
        var r = Make();
        Drag(r, new Vector2(0, 0), new Vector2(dx, 0), 10);
        Assert.Equal(page, r.Carousel.currentPanel);
        Assert.True(r.Host.RunUntil(() => r.Carousel.state == HorizontalCarousel.State.None, 600));
        Assert.Equal(-20f * page, r.Carousel.Transform.LocalPosition.X, 3);
        Assert.Equal(7f, r.Scroll.Transform.Position.Y, 3); // the sideways finger did not move the list
    }

    [Fact]
    public void SwipesNeverGoPastTheLastPage()
    {
        var r = Make(pages: 2);
        for (int i = 0; i < 3; i++)
        {
            Drag(r, new Vector2(3, 0), new Vector2(-3, 0), 10);
            r.Host.RunUntil(() => r.Carousel.state == HorizontalCarousel.State.None, 600);
        }
        Assert.Equal(1, r.Carousel.currentPanel);
        Assert.Equal(-20f, r.Carousel.Transform.LocalPosition.X, 3);
    }
}
