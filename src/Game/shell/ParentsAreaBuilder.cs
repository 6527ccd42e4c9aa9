/*
 * Builds the shell's objects in code and then keeps the two grown-ups' views fitted to the window.
 * Build makes the camera, gate, controller and bar first, because the views take references to
 * them, then fills each view through View, List, Column and Row. Those helpers also register what
 * they make: the background, header, list and columns with the view's ParentsViewLayout, and the
 * value texts and switches with its ParentsArea. ParentsViewLayout.Apply later sets the sizes and
 * positions that depend on the window, relying on the child order that Column and Row produce.
 */
using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Physics2D;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// Puts the shell's top bar into a scene: its own camera in front of the scene (drawing the shell layer
/// only), the bar with the grown-ups' button, the parents' view with its settings, reset and link rows,
/// the settings view (off the bar in this build), and the gate.
/// </summary>
public static class ParentsAreaBuilder
{
    /// <summary>
    /// The camera's culling mask is made from this number (1 &lt;&lt; 11), so an object created for
    /// the shell without this layer is not drawn by the shell camera.
    /// </summary>
    public const int ShellLayer = 11;
    /// <summary>
    /// Used twice by ParentsViewLayout.Apply: for the header band itself and for where the list's
    /// room begins below it.
    /// </summary>
    public const float HeaderHeight = 1.6f;

    /// <summary>The rows of the parents' view, in two groups (two columns on a wide screen).</summary>
    public static readonly (string Heading, string[] Rows)[] Groups =
    {
        ("Sound and voice", new[] { "Sound", "Music", "Voice commands", "Microphone" }),
        ("Play and progress", new[] { "One switch", "Full screen", "Reset progress", "Our website", MoreAppsRow.RowName }),
    };

    /// <summary>
    /// Returns the controller with its camera, bar and both views connected. Both views are left at
    /// the far-off position that View gives them.
    /// </summary>
    public static TopBarButtonController Build()
    {
        LayerMask.Define(ShellLayer, "Trellan Top Bar");
        var camObj = new SceneObject("Trellan Camera") { Layer = ShellLayer };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = TopBarButtonController.DefaultOrthographicSize;
        cam.Depth = 50;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << ShellLayer;
        // The camera's size and the bar's height come from the screen-settings record for this window.
        camObj.AddComponent<UICamera>();
        camObj.AddComponent<TouchInputHandler>().uiCamera = cam;

        var gate = ParentsGateBuilder.Build(ShellLayer, cam);

        var controllerObj = new SceneObject(TopBarButtonController.ObjectName) { Layer = ShellLayer };
        var controller = controllerObj.AddComponent<TopBarButtonController>();
        controllerObj.AddComponent<TopBarEventManager>();
        // Must be set before the View calls below, since View copies this camera into each layout;
        // without it a layout would measure by the default orthographic size.
        controller.shellCamera = cam;
        MoreAppsBuilder.Build(ShellLayer, cam, controller, gate); // the publisher's other apps: view and corner button

        var barObj = new SceneObject("Top Bar") { Layer = ShellLayer };
        var bar = barObj.AddComponent<TopBar>();
        bar.shellCamera = cam;
        bar.backgroundObject = new SceneObject("Background", barObj.Transform) { Layer = ShellLayer };
        var band = bar.backgroundObject.AddComponent<SpriteRenderer>();
        band.Sprite = ShellPictures.Sprite("topbar-strip", 1f);
        band.SortingOrder = 30;
        controller.topBar = bar;

        var (parents, parentsScroll, parentsLayout) = View("Parents View", controller, "For grown-ups");
        controller.verticalScrollObjectParents = parents;
        controller.verticalScrollParents = parentsScroll;
        // The path must match the object names given in View. The pull button's behaviour is added
        // here because each view needs its own kind.
        var pull = parents.Transform.Find("Header/Pull Button").SceneObject;
        var pb = pull.AddComponent<ParentsPullButton>();
        pb.topBarButtonController = controller; pb.ParentsView = parents;

        var content = new SceneObject("Parents Canvas", parents.Transform) { Layer = ShellLayer };
        var canvas = content.AddComponent<ParentsCanvas>();
        var area = content.AddComponent<ParentsArea>();
        // Handing over the gate spares ParentsArea its search by name, which it makes only when
        // this field is null.
        area.gate = gate;
        var list = List(content.Transform, parentsLayout);
        canvas.list = list;
        foreach (var (heading, rows) in Groups)
        {
            var column = Column(list.Transform, heading, parentsLayout);
            foreach (var row in rows) Row(column, row, area, list.scroll);
        }
        // Starts empty and is kept by the canvas. The layout gets its transform too, so that Apply
        // can place it under the last row.
        canvas.BuildText = Text(list.Transform, "Build", Vector3.Zero, "", 0.012f);
        parentsLayout.build = canvas.BuildText.Transform;

        // The settings view: the same settings, for builds whose bar carries a settings button.
        var (settings, settingsScroll, settingsLayout) = View("Settings View", controller, "Settings");
        controller.verticalScrollObjectSettings = settings;
        controller.verticalScrollSettings = settingsScroll;
        var sp = settings.Transform.Find("Header/Pull Button").SceneObject.AddComponent<SettingsPullButton>();
        sp.topBarButtonController = controller; sp.SettingsView = settings;
        // No gate is assigned here, so this area finds it by ParentsGate.ObjectName the first time
        // a row needs it.
        var settingsArea = settings.AddComponent<ParentsArea>();
        var settingsList = List(settings.Transform, settingsLayout);
        var only = Column(settingsList.Transform, "Sound and voice", settingsLayout);
        // Takes the first group by position, so reordering Groups would put other rows under this
        // heading.
        foreach (var row in Groups[0].Rows) Row(only, row, settingsArea, settingsList.scroll);
        var more = Column(settingsList.Transform, "Play", settingsLayout);
        // Reset progress is not among these rows, so this area's confirmRow and resetText stay
        // null, which ParentsArea checks for.
        foreach (var row in new[] { "One switch", "Full screen" }) Row(more, row, settingsArea, settingsList.scroll);

        new SceneObject("Dummy Top Bar Button Views") { Layer = ShellLayer }.AddComponent<DummyTopBarButtonViews>();
        return controller;
    }

    /// <summary>A view hidden below the screen: the calm background, the header with its title and pull button, its (still) scroll.</summary>
    private static (SceneObject View, VerticalScroll Scroll, ParentsViewLayout Layout) View(string name, TopBarButtonController controller, string title)
    {
        var view = new SceneObject(name) { Layer = ShellLayer };
        // Far outside the camera's view, so the finished view exists without being seen.
        view.Transform.Position = new Vector3(0, -1000, 4);
        var scroll = view.AddComponent<VerticalScroll>();
        scroll.state = VerticalScroll.State.Disabled;
        var layout = view.AddComponent<ParentsViewLayout>();
        layout.shellCamera = controller.shellCamera;

        var back = new SceneObject("Background", view.Transform) { Layer = ShellLayer };
        // Sorting orders decide what covers what: background 0, cards 1, buttons 2, plain text 3
        // and button labels 4, the reset question 5 to 10, the header 20 to 23 and the top bar 30.
        // Rows scrolled upwards therefore pass behind the header.
        var br = back.AddComponent<SpriteRenderer>(); br.Sprite = ShellPictures.Sprite("parents-back", 1f); br.SortingOrder = 0;
        // Touches on the view stop here rather than reaching the scene behind.
        view.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
        layout.background = back.Transform;
        // Kept so that Apply can stretch the one-unit collider over the whole view.
        layout.blocker = view.GetComponent<BoxCollider>();

        var header = new SceneObject("Header", view.Transform) { Layer = ShellLayer };
        var hb = new SceneObject("Band", header.Transform) { Layer = ShellLayer };
        var hr = hb.AddComponent<SpriteRenderer>(); hr.Sprite = ShellPictures.Sprite("parents-header", 1f); hr.SortingOrder = 20;
        Text(header.Transform, "Title", new Vector3(0, 0, -0.1f), title, 0.02f).SortingOrder = 23;
        var pull = new SceneObject("Pull Button", header.Transform) { Layer = ShellLayer };
        var pr = pull.AddComponent<SpriteRenderer>(); pr.Sprite = ShellPictures.Sprite("gate-close", 1.1f); pr.SortingOrder = 22;
        pull.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.4f, 0.1f);
        layout.header = header.Transform;
        layout.headerBand = hb.Transform;
        layout.pull = pull.Transform;
        return (view, scroll, layout);
    }

    /// <summary>
    /// Makes the moving part of a view. Its collider gets no size here; Apply sizes it once the
    /// rows can be counted.
    /// </summary>
    private static ShellViewList List(Transform parent, ParentsViewLayout layout)
    {
        var o = new SceneObject("List", parent) { Layer = ShellLayer };
        var list = o.AddComponent<ShellViewList>();
        list.scroll = o.AddComponent<VerticalScroll>();
        list.scroll.state = VerticalScroll.State.Disabled;
        o.AddComponent<BoxCollider>();
        // Without this reference Apply stops after the header and lays out no rows.
        layout.list = list;
        return list;
    }

    private static Transform Column(Transform list, string heading, ParentsViewLayout layout)
    {
        var c = new SceneObject(heading + " Column", list) { Layer = ShellLayer };
        // The heading has to be the column's first child and rows the only ones after it: Apply
        // counts rows as ChildCount - 1 and reads them from index 1.
        var t = Text(c.Transform, "Heading", new Vector3(-ParentsViewLayout.ColumnWidth / 2 + 0.3f, 0, -0.1f), heading, 0.014f);
        t.Anchor = TextAnchor.MiddleLeft;
        t.Color = Zibworks.Game.Palette.Get("off_outline");
        // The order of adding decides the place: even indexes go left and odd ones right when
        // there are two columns.
        layout.columns.Add(c.Transform);
        return c.Transform;
    }

    /// <summary>One setting on its card: the label on the left, what it is now and its control on the right.</summary>
    private static void Row(Transform column, string row, ParentsArea area, VerticalScroll scroll)
    {
        // Positions are measured from the card's centre, so its edges lie at -5.2 and 5.2 and
        // controls are placed back from the right edge.
        const float w = ParentsViewLayout.ColumnWidth, right = w / 2;
        var r = new SceneObject(row + " Row", column) { Layer = ShellLayer };
        var card = r.AddComponent<BarButtonBackground>();
        card.Make("parents-card-cap", "parents-card-box", 1);
        card.SetSizeAsBar(ParentsViewLayout.RowHeight, w);
        var label = Text(r.Transform, "Label", new Vector3(-w / 2 + 0.55f, 0, -0.1f), row, 0.0165f);
        label.Anchor = TextAnchor.MiddleLeft;
        // Registers the text under the row's name, which is how ParentsArea.Refresh finds it. The
        // name must therefore match the one used there exactly.
        TextMesh Value(float x)
        {
            var v = Text(r.Transform, "Value", new Vector3(x, 0, -0.1f), "", 0.0145f);
            v.Anchor = TextAnchor.MiddleRight;
            v.Color = Zibworks.Game.Palette.Get("off_outline");
            area.values[row] = v;
            return v;
        }
        switch (row)
        {
            // A press moves the level by one of ten steps, so 70% becomes 60% or 80%;
            // ParentsSettings clamps it at both ends.
            case "Sound" or "Music":
                RowButton(r.Transform, "−", new Vector3(right - 3.5f, 0, -0.1f), () => area.Press(row, -1), scroll, round: true);
                var v = Value(right - 2.25f);
                // The value stands midway between the buttons (1.7 and 4.2, so 2.95) and is
                // centred to stay there whether it reads 0% or 100%.
                v.Anchor = TextAnchor.MiddleCenter;
                RowButton(r.Transform, "+", new Vector3(right - 1.0f, 0, -0.1f), () => area.Press(row, +1), scroll, round: true);
                break;
            case "Reset progress":
                // Refresh does not write this row's value; ConfirmReset does, through resetText.
                area.resetText = Value(right - 3.0f);
                RowButton(r.Transform, "Reset", new Vector3(right - 1.55f, 0, -0.1f), area.AskReset, scroll);
                // The question is a second card of the same size laid over the row. Its nearer z
                // and higher sorting orders cover the label and the Reset button while it is
                // shown.
                var confirm = new SceneObject("Confirm Reset", r.Transform) { Layer = ShellLayer };
                confirm.Transform.LocalPosition = new Vector3(0, 0, -0.3f);
                var cc = confirm.AddComponent<BarButtonBackground>();
                cc.Make("parents-card-cap", "parents-card-box", 5);
                cc.SetSizeAsBar(ParentsViewLayout.RowHeight, w);
                var q = Text(confirm.Transform, "Question", new Vector3(-w / 2 + 0.55f, 0, -0.1f), "Start again from the first level?", 0.0145f);
                q.Anchor = TextAnchor.MiddleLeft; q.SortingOrder = 7;
                RowButton(confirm.Transform, "Yes", new Vector3(right - 2.75f, 0, -0.1f), () => area.ConfirmReset(true), scroll, order: 8, width: 1.5f);
                RowButton(confirm.Transform, "No", new Vector3(right - 1.05f, 0, -0.1f), () => area.ConfirmReset(false), scroll, order: 8, width: 1.5f);
                // Hidden until AskReset has passed the gate; either answer hides it again.
                confirm.SetActive(false);
                area.confirmRow = confirm;
                break;
            case "Our website":
                // The press action is null because URLButton, added to the same object, does the
                // work.
                var link = RowButton(r.Transform, "Visit", new Vector3(right - 1.55f, 0, -0.1f), null, scroll);
                var url = link.SceneObject.AddComponent<URLButton>();
                url.url = ParentsArea.WebsiteUrl;
                url.verticalScroll = scroll;
                link.Enabled = false; // the link button opens it, behind the gate
                break;
            case MoreAppsRow.RowName:
                var browse = RowButton(r.Transform, "Browse", new Vector3(right - 1.55f, 0, -0.1f), MoreAppsRow.Open, scroll);
                var more = r.AddComponent<MoreAppsRow>();
                more.valueText = Value(right - 3.0f);
                more.button = browse;
                break;
            // On/off rows land here. A new name also needs a case in ParentsArea.Press and a line
            // in Refresh, or its switch will change nothing and its value stay blank.
            default:
                Value(right - 2.55f);
                var sw = RowButton(r.Transform, "Change", new Vector3(right - 1.35f, 0, -0.1f), () => area.Press(row, 0), scroll, toggle: true);
                // The SpriteRenderer exists on the button itself only because toggle is true; Show
                // swaps its sprite between on and off.
                area.switches[row] = sw.SceneObject.GetComponent<SpriteRenderer>();
                break;
        }
    }

    /// <summary>A pressable pill (or a round button, or an on/off switch) with its label.</summary>
    private static ParentsAreaButton RowButton(Transform parent, string label, Vector3 at, Action press, VerticalScroll scroll,
        bool round = false, bool toggle = false, int order = 2, float width = 2.3f)
    {
        var o = new SceneObject(label + " Button", parent) { Layer = ShellLayer };
        o.Transform.LocalPosition = at;
        float h = 0.85f;
        if (toggle)
        {
            var sr = o.AddComponent<SpriteRenderer>(); sr.Sprite = ShellPictures.Sprite("parents-switch-off", 1.6f); sr.SortingOrder = order;
            // Replaces the width passed in, so that the collider below follows the switch picture.
            width = 1.6f;
        }
        else
        {
            var look = new SceneObject("Look", o.Transform) { Layer = ShellLayer };
            var bg = look.AddComponent<BarButtonBackground>();
            bg.Make("parents-button-cap", "parents-button-box", order);
            // A circle is as wide as it is high, so the width passed in is dropped here too and
            // the touch area becomes 1.1 by 1.1.
            if (round) { bg.SetSizeAsCircle(h); width = h; }
            else bg.SetSizeAsBar(h, width);
            // Text starts at sorting order 3, which would hide the label behind a button of order
            // 8, so it is set relative to the button.
            Text(o.Transform, "Label", new Vector3(0, round ? 0.03f : 0, -0.1f), label, round ? 0.02f : 0.0145f).SortingOrder = order + 2;
        }
        // A little larger than the picture, so a grown-up's finger need not be exact.
        o.AddComponent<BoxCollider>().Size = new Vector3(width + 0.25f, h + 0.25f, 0.1f);
        var b = o.AddComponent<ParentsAreaButton>();
        b.onPressed = press;
        b.verticalScroll = scroll;
        return b;
    }

    /// <summary>
    /// Gives the shared look of shell text; callers change the anchor, colour or sorting order
    /// afterwards where they need to.
    /// </summary>
    private static TextMesh Text(Transform parent, string name, Vector3 at, string text, float size)
    {
        var o = new SceneObject(name, parent) { Layer = ShellLayer };
        o.Transform.LocalPosition = at;
        var t = o.AddComponent<TextMesh>();
        t.Text = text; t.CharacterSize = size; t.FontSize = 32; t.SortingOrder = 3;
        t.Color = Zibworks.Game.Palette.Outline;
        return t;
    }
}

/// <summary>
/// Fits a grown-ups' view to the shell view, now and whenever the window changes size: the background
/// fills the room below the top bar, the header runs along its top, and the settings stand in two columns
/// on a wide screen or one on a narrow one, scaled down when there is not the width for them; the list
/// scrolls when its rows are taller than the room.
/// </summary>
public sealed class ParentsViewLayout : Behaviour
{
    /// <summary>
    /// Lengths are in shell units before scaling. A RowStep of 1.45 leaves 0.25 between cards 1.2
    /// high.
    /// </summary>
    public const float ColumnWidth = 10.4f, RowHeight = 1.2f, RowStep = 1.45f, HeadingStep = 0.9f, ColumnGap = 0.8f, Margin = 0.6f;

    public Camera shellCamera;
    public Transform background, header, headerBand, pull, build;
    public BoxCollider blocker;
    public ShellViewList list;
    public readonly List<Transform> columns = new();
    /// <summary>
    /// The four measures the last Apply worked from. The -1 values match no real window, so the
    /// first comparison cannot pass by chance.
    /// </summary>
    private int laidOutWidth = -1, laidOutHeight = -1;
    private float laidOutSize = -1, laidOutBar = -1;

    public float Width { get; private set; }
    public float Height { get; private set; }
    public bool TwoColumns { get; private set; }

    protected override void Start() => Apply();

    protected override void Update()
    {
        // Exact comparison of floats works here because Apply stores the very values it read; only
        // a real change starts a new layout.
        if (Screen.Width != laidOutWidth || Screen.Height != laidOutHeight || OrthoSize != laidOutSize || TopBarButtonController.TopBarHeight != laidOutBar) Apply();
    }

    private float OrthoSize => shellCamera != null ? shellCamera.OrthographicSize : TopBarButtonController.DefaultOrthographicSize;

    public void Apply()
    {
        laidOutWidth = Screen.Width; laidOutHeight = Screen.Height;
        laidOutSize = OrthoSize; laidOutBar = TopBarButtonController.TopBarHeight;
        float s = laidOutSize;
        // A window of zero height would make the division meaningless, so 16:9 is used instead.
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;
        // The orthographic size is half the visible height: with 5 and 16:9 the width is 2 * 5 *
        // 1.78, about 17.8.
        Width = 2 * s * aspect;
        Height = 2 * s - TopBarButtonController.TopBarHeight;
        if (background != null)
        {
            background.LocalScale = new Vector3(Width + 0.2f, Height + 0.2f, 1);
            background.LocalPosition = new Vector3(0, 0, 0.5f);
        }
        if (blocker != null) blocker.Size = new Vector3(Width, Height, 0.1f);
        float top = Height / 2;
        if (header != null) header.LocalPosition = new Vector3(0, top - ParentsAreaBuilder.HeaderHeight / 2, -0.5f);
        if (headerBand != null) headerBand.LocalScale = new Vector3(Width + 0.2f, ParentsAreaBuilder.HeaderHeight, 1);
        if (pull != null) pull.LocalPosition = new Vector3(-Width / 2 + 1.1f, 0, -0.1f);
        if (list == null) return;

        // A 16:9 window (1.78) gets two columns and a 4:3 one (1.33) gets one.
        TwoColumns = aspect >= 1.5f && columns.Count >= 2;
        float room = Width - 2 * Margin;
        // Shrinks the columns to fit but never enlarges them. With a Width of 17.8 the room is
        // 16.6, and (16.6 - 0.8) / 20.8 gives about 0.76.
        float k = TwoColumns ? Math.Min(1f, (room - ColumnGap) / (2 * ColumnWidth)) : Math.Min(1f, room / ColumnWidth);
        float y = 0, tallest = 0;
        for (int i = 0; i < columns.Count; i++)
        {
            var c = columns[i];
            int rows = c.ChildCount - 1;
            // Column centres lie 5.6 either side of the middle at full scale, which leaves the 0.8
            // gap between their edges.
            float x = TwoColumns ? (i % 2 == 0 ? -1 : 1) * (ColumnWidth + ColumnGap) / 2 * k : 0;
            c.LocalScale = new Vector3(k, k, 1);
            var heading = c.Find("Heading");
            if (heading != null) heading.LocalPosition = new Vector3(-ColumnWidth / 2 + 0.3f, -HeadingStep / 2, -0.1f);
            for (int r = 0; r < rows; r++)
            {
                var row = c.GetChild(r + 1);
                // Measured inside the column, so the column's scale applies on top: the first
                // row's centre is at -0.9 - 0.725 = -1.625 and the next is 1.45 lower.
                row.LocalPosition = new Vector3(0, -HeadingStep - RowStep / 2 - r * RowStep, -0.1f);
            }
            float height = (HeadingStep + rows * RowStep) * k;
            if (TwoColumns)
            {
                // Integer division gives the line a pair stands on. Both views have two columns,
                // so it is 0 for each and both start at the top.
                c.LocalPosition = new Vector3(x, -(i / 2) * height, 0);
                tallest = Math.Max(tallest, (i / 2 + 1) * height);
            }
            else
            {
                c.LocalPosition = new Vector3(0, -y, 0);
                y += height + 0.2f;
            }
        }
        // The extra 0.9 is a strip under the rows for the build text, which is centred in it by
        // the 0.45 below.
        float listHeight = (TwoColumns ? tallest : y) + 0.9f;
        if (build != null) build.LocalPosition = new Vector3(0, -listHeight + 0.45f, -0.1f);
        // The room runs from just under the header to the view's bottom edge at -Height / 2, so
        // its height is Height - 1.8.
        float roomTop = top - ParentsAreaBuilder.HeaderHeight - 0.2f, roomHeight = roomTop + Height / 2;
        // The list hangs from the top of its room; in landscape with room to spare it sits a little lower.
        list.topLocalY = roomTop - (listHeight < roomHeight ? Math.Min(0.5f, (roomHeight - listHeight) / 3) : 0);
        // How far the list is taller than its room: 9 units in a room of 7 give 2, and a list that
        // fits gives 0.
        list.overflow = Math.Max(0f, listHeight - roomHeight);
        var box = list.GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Size = new Vector3(Width, listHeight + roomHeight, 0.1f);
            // The centre works out at -listHeight / 2, so the box reaches half a room beyond the
            // list at both ends. For a list of 9 and a room of 7 it spans 3.5 to -12.5. The z of
            // 0.2 keeps it behind the rows.
            box.Center = new Vector3(0, -(listHeight + roomHeight) / 2 + roomHeight / 2, 0.2f);
        }
        // Comes after topLocalY and overflow have been set for this window, and runs again on each
        // resize.
        list.ToTop();
        // Skipped while the scroll is Disabled, the state in which List creates it.
        if (list.scroll != null && list.scroll.state != VerticalScroll.State.Disabled) list.Arrived();
    }
}
