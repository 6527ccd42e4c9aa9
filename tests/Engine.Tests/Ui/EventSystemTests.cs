/*
 * Feeds pointer and gamepad input through a HeadlessHost and checks which objects get events, and
 * in what order. The tests build canvases with boxes, run a frame so the layout is in place, send
 * input, and read the names a Recorder kept, a button's click count or the state in Input. Screen
 * turns the coordinates used to place the boxes into window positions, so a box at (-200, 0) is
 * hit at Screen of the same vector. Input and EventSystem.Current are static, so they are shared
 * and not held by the test.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Engine.Tests.Ui.UiFixture;

namespace Zibworks.Engine.Tests.Ui;

public class EventSystemTests
{
    /// <summary>
    /// The tap lies off centre but inside the box, which reaches 100 to each side and 50 up and
    /// down.
    /// </summary>
    [Fact]
    public void Tap_on_a_graphic_gives_down_up_click_in_order()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var img = Box<Image>(canvas.Transform, "Button", Vector2.Zero, new Vector2(200, 100));
        var rec = img.SceneObject.AddComponent<Recorder>();
        host.Frame();

        host.Tap(Screen(new Vector2(50, 20)));

        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
        Assert.Equal(img.SceneObject, rec.Last.PointerCurrentRaycast);
    }

    /// <summary>
    /// Input has to be kept as a sequence and not as one state per frame, or a press and release
    /// between two frames would cancel out.
    /// </summary>
    [Fact]
    public void Downs_and_ups_within_one_frame_keep_their_order_and_place()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var a = Box<Image>(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        var b = Box<Image>(canvas.Transform, "B", new Vector2(200, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        // A quick tap between two frames is a whole click.
        host.QuickTap(Screen(new Vector2(-200, 0)));
        Assert.Equal(new[] { "down", "up", "click" }, a.Events);
        // Both edges show in the same frame while held is already false, so code that polls
        // PointerHeld alone does not see such a tap.
        Assert.True(Input.PointerPressed && Input.PointerReleased && !Input.PointerHeld);

        // Two taps in one frame reach their own buttons; a press that ends elsewhere is no click.
        a.Events.Clear();
        host.PointerDown(Screen(new Vector2(-200, 0))); host.PointerUp(Screen(new Vector2(-200, 0)));
        // Pressed on B and released at (0, 300), outside it. The up still goes to the pressed
        // object, but there is no click.
        host.PointerDown(Screen(new Vector2(200, 0))); host.PointerUp(Screen(new Vector2(0, 300)));
        host.Frame();
        Assert.Equal(new[] { "down", "up", "click" }, a.Events);
        Assert.Equal(new[] { "down", "up" }, b.Events);
    }

    [Fact]
    public void A_pointer_held_by_the_program_presses_moves_and_lets_go_and_gives_way_to_a_real_one()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var a = Box<Image>(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        // A driven pointer goes through the same steps as a real one: the first call with true
        // presses, later ones move it, and one with false lets go and ends the driving.
        Input.DrivePointer(Screen(new Vector2(-200, 0)), true);
        host.Frame();
        Assert.True(Input.PointerPressed && Input.PointerHeld && Input.PointerDriven);
        Assert.Equal(new[] { "down" }, a.Events);
        // The move is (50, 40), about 64 units, which is far enough to start a drag.
        Input.DrivePointer(Screen(new Vector2(-150, 40)), true);
        host.Frame();
        Assert.True(Input.PointerHeld && !Input.PointerPressed);
        Assert.Equal(Screen(new Vector2(-150, 40)), Input.PointerPosition);
        // The check after this release leaves clicks out, so it covers the order of press, drag
        // and release and says nothing about a click.
        Input.DrivePointer(Screen(new Vector2(-150, 40)), false);
        host.Frame();
        Assert.True(Input.PointerReleased && !Input.PointerHeld && !Input.PointerDriven);
        // Moved past the drag threshold while held: a drag, then the release.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, a.Events.Where(e => e != "click").ToArray());

        // A real finger that is down wins, and the program's pointer is dropped.
        Input.DrivePointer(Screen(new Vector2(300, 300)), true);
        // Comes after the driven press but in the same frame, so it is the kind of pointer that
        // decides and not which was first.
        host.PointerDown(Screen(new Vector2(-200, 0)));
        host.Frame();
        Assert.Equal(Screen(new Vector2(-200, 0)), Input.PointerPosition);
        Assert.False(Input.PointerDriven);
        host.PointerUp();
        host.Frame();
    }

    /// <summary>
    /// A pad counts as connected once input from it arrives. The down state lasts one frame, while
    /// the held state goes on with no new input. Disconnecting must clear buttons and stick, since
    /// no release will come from a pad that is gone.
    /// </summary>
    [Fact]
    public void The_gamepad_reaches_the_input_layer_with_presses_on_the_frame_they_happen()
    {
        var host = new HeadlessHost();
        host.Frame();
        Assert.False(Input.PadConnected);
        host.PadDown(PadButton.A);
        host.PadStick(new Vector2(0.8f, -0.1f));
        host.Frame();
        Assert.True(Input.PadConnected && Input.GetPadButtonDown(PadButton.A) && Input.GetPadButton(PadButton.A));
        Assert.Equal(0.8f, Input.PadStick.X);
        host.Frame();
        Assert.False(Input.GetPadButtonDown(PadButton.A));
        Assert.True(Input.GetPadButton(PadButton.A));
        host.PadConnect(false);
        host.Frame();
        Assert.False(Input.GetPadButton(PadButton.A));
        Assert.Equal(Vector2.Zero, Input.PadStick);
    }

    /// <summary>
    /// The first tap hits both boxes. The second, at 120, is outside the front one (50 to each
    /// side) but inside the back one (150). The back box must have exactly one click, which shows
    /// that the first tap did not reach it too.
    /// </summary>
    [Fact]
    public void Front_most_graphic_takes_the_press_and_later_siblings_are_in_front()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var back = Box<Image>(canvas.Transform, "Back", Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<Recorder>();
        var front = Box<Image>(canvas.Transform, "Front", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        host.Tap(Screen(Vector2.Zero));
        host.Tap(Screen(new Vector2(120, 0)));

        Assert.Equal(new[] { "down", "up", "click" }, front.Events);
        Assert.Equal(new[] { "down", "up", "click" }, back.Events);
    }

    /// <summary>
    /// The top canvas is made first, so the order of creation cannot be what puts it in front by
    /// being later. The bottom one must get no events at all, not even a down.
    /// </summary>
    [Fact]
    public void Higher_sorting_order_canvas_is_hit_first()
    {
        var host = new HeadlessHost();
        Events();
        var top = OverlayCanvas("Top", order: 5);
        var bottom = OverlayCanvas("Bottom", order: 0);
        var a = Box<Image>(top.Transform, "A", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        var b = Box<Image>(bottom.Transform, "B", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        host.Tap(Screen(Vector2.Zero));

        Assert.Contains("click", a.Events);
        Assert.Empty(b.Events);
    }

    [Theory]
    [InlineData("blocks")]
    [InlineData("caster off")]
    [InlineData("raycast target off")]
    public void Blocked_graphics_let_the_touch_through_to_what_is_behind(string how)
    {
        var host = new HeadlessHost();
        Events();
        var under = OverlayCanvas("Under", order: 0);
        var over = OverlayCanvas("Over", order: 1);
        var back = Box<Image>(under.Transform, "Back", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        var frontImg = Box<Image>(over.Transform, "Front", Vector2.Zero, new Vector2(100, 100));
        var front = frontImg.SceneObject.AddComponent<Recorder>();
        // Three levels of switching off: a group over the whole canvas, the canvas's caster, and
        // the single image. In each case the touch must fall through to the other canvas and not
        // be swallowed.
        switch (how)
        {
            case "blocks": over.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "caster off": over.GetComponent<TouchCaster>().Enabled = false; break;
            default: frontImg.RaycastTarget = false; break;
        }
        host.Frame();

        host.Tap(Screen(Vector2.Zero));

        Assert.Empty(front.Events);
        Assert.Equal(new[] { "down", "up", "click" }, back.Events);
    }

    /// <summary>
    /// The canvas group turns raycasts off for everything below it. The image's own group cuts that
    /// inheritance, so its own setting counts, and that is left at its default.
    /// </summary>
    [Fact]
    public void A_group_that_ignores_its_parents_takes_touches_under_a_blocking_parent()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        canvas.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var img = Box<Image>(canvas.Transform, "Free", Vector2.Zero, new Vector2(100, 100));
        img.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        var rec = img.SceneObject.AddComponent<Recorder>();
        host.Frame();

        host.Tap(Screen(Vector2.Zero));

        Assert.Contains("click", rec.Events);
    }

    /// <summary>
    /// The threshold is inclusive: with 10, a move of 9 is still a click and a move of 10 a drag. A
    /// drag replaces the click even though the pointer is released over the same box, which reaches
    /// 100 to each side. The frames between the steps make press, move and release separate.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(40, true)]
    public void Drag_starts_only_once_the_pointer_moved_the_threshold(float distance, bool drags)
    {
        var host = new HeadlessHost();
        Events(threshold: 10);
        var canvas = OverlayCanvas();
        var rec = Box<Image>(canvas.Transform, "Handle", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        host.PointerDown(Screen(Vector2.Zero)); host.Frame();
        host.PointerMove(Screen(new Vector2(distance, 0))); host.Frame();
        host.PointerUp(); host.Frame();

        if (drags) Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, rec.Events);
        else Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
    }

    /// <summary>
    /// The button is hit but does not handle drags, so the drag goes up to the list. Once the list
    /// has it, the button must drop its pressed state at once and not wait for the release, or
    /// scrolling a list would click its items.
    /// </summary>
    [Fact]
    public void Drag_taken_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        var host = new HeadlessHost();
        Events(threshold: 10);
        var canvas = OverlayCanvas();
        var list = SceneObject.CreateUI("List", canvas.Transform);
        list.RectTransform.SizeDelta = new Vector2(400, 400);
        var listRec = list.AddComponent<ListDragOnly>();
        var item = Box<Image>(list.Transform, "Item", Vector2.Zero, new Vector2(100, 100));
        var button = item.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Frame();

        host.PointerDown(Screen(Vector2.Zero)); host.Frame();
        Assert.True(button.IsPressed);
        host.PointerMove(Screen(new Vector2(0, 50))); host.Frame();
        Assert.False(button.IsPressed);
        host.PointerUp(); host.Frame();

        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "begin", "drag", "end" }, listRec.Events);
    }

    /// <summary>
    /// Nothing here handles drags, so the place of the release alone has to stop the click: 400 is
    /// well outside the button, which ends at 50.
    /// </summary>
    [Fact]
    public void Release_away_from_the_pressed_object_is_no_click()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var b = Box<Image>(canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Frame();

        host.PointerDown(Screen(Vector2.Zero)); host.Frame();
        host.PointerUp(Screen(new Vector2(400, 0))); host.Frame();

        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Interactable is not the same as BlocksRaycasts. It stops the button from acting on a press,
    /// and IsInteractable has to take the groups above into account and not just the button.
    /// </summary>
    [Fact]
    public void Button_under_a_non_interactable_group_raises_nothing()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        var b = Box<Image>(canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Frame();

        host.Tap(Screen(Vector2.Zero));

        Assert.Equal(0, clicks);
        Assert.False(b.IsInteractable());
    }

    /// <summary>
    /// No pointer input takes part: the button has to notice the group's change by itself within
    /// one frame, in both directions. The tints are compared for equality, so they must be fully
    /// reached by then.
    /// </summary>
    [Fact]
    public void A_button_shows_itself_disabled_while_a_group_above_turns_interaction_off()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var b = Box<Image>(canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        host.Frame();
        Assert.Equal(b.NormalColor, b.TargetGraphic.StateTint);

        group.Interactable = false;
        host.Frame();
        Assert.Equal(b.DisabledColor, b.TargetGraphic.StateTint);

        group.Interactable = true;
        host.Frame();
        Assert.Equal(b.NormalColor, b.TargetGraphic.StateTint);
    }

    /// <summary>
    /// The child is 400 wide under a mask of 100, so (150, 0) lies on the child but outside the
    /// mask. The mask's own image does not take touches, yet the mask must still limit those of its
    /// children.
    /// </summary>
    [Fact]
    public void Touches_outside_a_mask_do_not_reach_its_children()
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var maskImg = Box<Image>(canvas.Transform, "Mask", Vector2.Zero, new Vector2(100, 100));
        maskImg.RaycastTarget = false;
        maskImg.SceneObject.AddComponent<Mask>();
        var child = Box<Image>(maskImg.Transform, "Image", Vector2.Zero, new Vector2(400, 100)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        host.Tap(Screen(new Vector2(150, 0)));
        Assert.Empty(child.Events);
        host.Tap(Screen(new Vector2(20, 0)));
        Assert.Contains("click", child.Events);
    }

    /// <summary>
    /// The press is delivered before the object goes. The move and release that follow would
    /// otherwise bring drag and up events, so the list must stay at "down" for all three ways of
    /// going.
    /// </summary>
    [Theory]
    [InlineData("hidden")]
    [InlineData("parent hidden")]
    [InlineData("destroyed")]
    public void An_object_hidden_while_pressed_gets_no_more_events(string how)
    {
        var host = new HeadlessHost();
        Events();
        var canvas = OverlayCanvas();
        var panel = SceneObject.CreateUI("Panel", canvas.Transform);
        var rec = Box<Image>(panel.Transform, "B", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        host.PointerDown(Screen(Vector2.Zero)); host.Frame();
        switch (how)
        {
            case "hidden": rec.SceneObject.SetActive(false); break;
            case "parent hidden": panel.SetActive(false); break;
            // The recorder is still read after this. Its event list is an ordinary field and stays
            // readable when the engine object is gone.
            default: SceneObject.Destroy(rec.SceneObject); break;
        }
        host.Frame();
        host.PointerMove(Screen(new Vector2(30, 0))); host.Frame();
        host.PointerUp(); host.Frame();

        Assert.Equal(new[] { "down" }, rec.Events);
    }

    /// <summary>
    /// The system made last becomes the current one. When it is destroyed the earlier one has to
    /// take over and also handle input, which is why a tap follows the check of Current.
    /// </summary>
    [Fact]
    public void When_the_current_event_system_goes_the_one_before_it_takes_over()
    {
        var host = new HeadlessHost();
        var lasting = Events();
        var scenes = Events();
        Assert.Same(scenes, EventSystem.Current);
        var canvas = OverlayCanvas();
        var rec = Box<Image>(canvas.Transform, "B", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        host.Frame();

        SceneObject.Destroy(scenes.SceneObject);
        host.Frame();

        Assert.Same(lasting, EventSystem.Current);
        host.Tap(Screen(Vector2.Zero));
        Assert.Contains("click", rec.Events);
    }

    /// <summary>
    /// Handles drags but neither presses nor clicks, so a press stays with the child under the
    /// pointer and the drag alone comes up to this object.
    /// </summary>
    private sealed class ListDragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }
}
