/*
 * Builds a wall of looping figures with a control panel beside it, and lets one figure be picked
 * and played in any of its sequences. Build must run first: it creates the panel, cells and hidden
 * stage, then applies the opening choice and selects a figure. Select remakes the stage's own copy
 * of the figure and the list of sequence buttons, then hands over to PlaySelected. The toggles and
 * keys only change a shared field (selected figure, sequence, direction, looping, big) and then
 * call Select or PlaySelected, which brings figures, buttons and visibility into line with those
 * fields. Start fits the drawings to their boxes once they can be measured.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using A = Zibworks.Game.ShowcaseArt;

namespace Zibworks.Game;

/// <summary>The gallery's wall of figures and its sequence controls.</summary>
internal sealed class AnimationGalleryController : Behaviour
{
    private const int Columns = 4;
    private const float WallTop = 355, WallLeft = -292;
    /// <summary>
    /// Build replaces both starting values once it knows the number of rows; a figure scale of 0.6
    /// belongs to a cell 330 high, and PlayOn uses that ratio too.
    /// </summary>
    private Vector2 cellSize = new(225, 330);
    private float figureScale = 0.6f;

    /// <summary>
    /// Figures and cells are filled together in document order, so one index means the same
    /// document in both.
    /// </summary>
    private readonly List<MirelCanvasAnimator> figures = new();
    private readonly List<Image> cells = new();
    private readonly List<Button> sequenceButtons = new();
    private Transform sequencePanel;
    private Text title, status;
    private Button directionButton, loopButton, bigButton;
    private Image stage;
    private MirelCanvasAnimator stageFigure;
    private bool big;
    private int selected;
    /// <summary>
    /// Index into the selected figure's sequence names. Select resets it to 0 unless told to keep
    /// it, and PlaySelected clamps it to the figure's range.
    /// </summary>
    private int sequenceIndex;
    private bool backward;
    private bool once;
    /// <summary>
    /// Set at the top of Build, because the cells and MakeButton read them while the rest is being
    /// built.
    /// </summary>
    private Sprite cellSprite, buttonSprite, buttonOnSprite;

    public void Build(string[] documents)
    {
        cellSprite = A.Panel("gallery cell");
        buttonSprite = A.Button(A.Cream, "gallery button");
        buttonOnSprite = A.Button(A.Turquoise, "gallery button on");
        var root = Transform;

        var side = SceneObject.CreateUI("Controls", root).AddComponent<Image>();
        side.Sprite = cellSprite;
        side.Type = Image.ImageType.Sliced;
        side.RaycastTarget = false;
        Place(side.RectTransform, new Vector2(-450, 0), new Vector2(360, 700));
        title = Label(side.Transform, "Animation gallery", 30, new Vector2(0, 318), new Vector2(330, 40));
        status = Label(side.Transform, "", 20, new Vector2(0, 280), new Vector2(330, 30));
        directionButton = MakeButton(side.Transform, "Forward", new Vector2(-112, 236), new Vector2(104, 48), ToggleDirection, 20);
        loopButton = MakeButton(side.Transform, "Looping", new Vector2(0, 236), new Vector2(104, 48), ToggleLoop, 20);
        bigButton = MakeButton(side.Transform, "Big", new Vector2(112, 236), new Vector2(104, 48), ToggleBig, 20);
        sequencePanel = SceneObject.CreateUI("Sequences", side.Transform).Transform;

        // Rounds up, so 9 documents take (9 + 3) / 4 = 3 rows, and no documents still count as
        // one. Three rows give cells 710 / 3 = 236.7 high and a figure scale of about 0.43; one or
        // two rows keep the full 330.
        int rows = Math.Max(1, (documents.Length + Columns - 1) / Columns);
        cellSize = new Vector2(225, Math.Min(330, 710f / rows));
        figureScale = 0.6f * cellSize.Y / 330f;
        for (int i = 0; i < documents.Length; i++)
        {
            // The click handler needs its own copy: a for loop shares one variable among its
            // closures, so every cell would otherwise select the index past the last document.
            int index = i;
            var cell = SceneObject.CreateUI("Cell " + documents[i], root).AddComponent<Image>();
            cell.Sprite = cellSprite;
            cell.Type = Image.ImageType.Sliced;
            // The half steps give the cell's centre. With 330-high cells, document 5 is in column
            // 1, row 1: x = -292 + 1.5 * 225 = 45.5 and y = 355 - 1.5 * 330 = -140.
            var pos = new Vector2(WallLeft + (i % Columns + 0.5f) * cellSize.X, WallTop - (i / Columns + 0.5f) * cellSize.Y);
            Place(cell.RectTransform, pos, cellSize - new Vector2(12, 12));
            // Blueprint figures are line art for the blueprint screen: show them on its deep blue.
            if (documents[i].EndsWith("-blueprint")) cell.Color = Palette.Get("blueprint");
            cell.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Select(index));
            var caption = Label(cell.Transform, documents[i], 18, new Vector2(0, -cellSize.Y / 2 + 24), new Vector2(210, 26));
            if (documents[i].EndsWith("-blueprint")) caption.Color = Palette.Get("blueprint_line");
            var anim = MirelAnimations.Create(documents[i], cell.Transform);
            anim.Name = documents[i];
            var rt = anim.RectTransform;
            rt.AnchoredPosition = new Vector2(0, 14);
            float scale = figureScale * (documents[i] == "tools" ? 1.25f : 1f);
            rt.LocalScale = new Vector3(scale, scale, 1);
            anim.Play(anim.sequencesByNameKeys.FirstOrDefault(), MirelLoopType.Loop);
            figures.Add(anim);
            cells.Add(cell);
        }
        // The big view: the chosen figure alone at its full size.
        stage = SceneObject.CreateUI("Stage", root).AddComponent<Image>();
        stage.Sprite = cellSprite;
        stage.Type = Image.ImageType.Sliced;
        stage.RaycastTarget = false;
        Place(stage.RectTransform, new Vector2(WallLeft + Columns * cellSize.X / 2, 0), new Vector2(Columns * cellSize.X - 12, 700));
        stage.SceneObject.SetActive(false);
        ApplyStartChoice(Environment.GetEnvironmentVariable("ZIBWORKS_GALLERY"));
        // The opening choice only sets fields, so this call makes it visible, keeping the sequence
        // it named. With no figures there is nothing to index.
        if (figures.Count > 0) Select(selected, keepSequence: true);
    }

    /// <summary>
    /// Reads a choice such as "name/sequence/backward/big". An unknown document leaves all the
    /// defaults; an unknown sequence gives -1, raised to 0, the first one. The flags are looked for
    /// among all the parts, so their order does not matter.
    /// </summary>
    private void ApplyStartChoice(string choice)
    {
        if (string.IsNullOrEmpty(choice)) return;
        var parts = choice.Split('/');
        int doc = figures.FindIndex(f => f.Name == parts[0]);
        if (doc < 0) return;
        selected = doc;
        if (parts.Length > 1) sequenceIndex = Math.Max(0, figures[doc].sequencesByNameKeys.IndexOf(parts[1]));
        backward = parts.Contains("backward");
        once = parts.Contains("once");
        big = parts.Contains("big");
    }

    /// <summary>
    /// Shared by the cell clicks, the Left and Right keys and Build; index must be a valid position
    /// in figures.
    /// </summary>
    private void Select(int index, bool keepSequence = false)
    {
        selected = index;
        if (stageFigure != null) SceneObject.Destroy(stageFigure.SceneObject);
        stageFigure = MirelAnimations.Create(figures[index].Name, stage.Transform);
        stageFigure.Name = figures[index].Name;
        float stageScale = figures[index].Name == "tools" ? 1.5f : 1f;
        stageFigure.RectTransform.LocalScale = new Vector3(stageScale, stageScale, 1);
        // False during Build, when drawings have no size yet; Start then frames the first stage
        // figure, and later selections frame theirs here.
        if (framed) FrameStage();
        stage.Color = figures[index].Name.EndsWith("-blueprint") ? Palette.Get("blueprint") : Color.White;
        // The chosen cell is coloured, not swapped for a raised button face, whose thick lower edge covered the caption.
        for (int i = 0; i < cells.Count; i++)
        {
            bool blueprint = figures[i].Name.EndsWith("-blueprint");
            cells[i].Color = blueprint ? Palette.Get(i == index ? "blueprint_selected" : "blueprint") : i == index ? A.Sun : Color.White;
        }
        if (!keepSequence) sequenceIndex = 0;
        foreach (var b in sequenceButtons) SceneObject.DestroyImmediate(b.SceneObject);
        sequenceButtons.Clear();
        var names = figures[index].sequencesByNameKeys;
        // More than 16 names go in two columns of smaller buttons. There i / 2 is whole-number
        // division, so name 5 lands on the right at 176 - 2 * 38 = 100.
        bool small = names.Count > 16;
        var size = small ? new Vector2(150, 34) : new Vector2(300, 44);
        for (int i = 0; i < names.Count; i++)
        {
            int s = i;
            var pos = small ? new Vector2(i % 2 == 0 ? -78 : 78, 176 - i / 2 * 38) : new Vector2(0, 176 - i * 52);
            sequenceButtons.Add(MakeButton(sequencePanel, names[i], pos, size, () => { sequenceIndex = s; PlaySelected(); }, small ? 18 : 24));
        }
        PlaySelected();
    }

    /// <summary>
    /// Turned on by Start, telling Select that new stage figures can be measured at once.
    /// </summary>
    private bool framed;

    // Drawings have a size only once the scene is live.
    protected override void Start()
    {
        framed = true;
        // The tools figure is left out because PlayOn positions it by sequence. The box is smaller
        // than the cell and centred 14 up, leaving room for the caption.
        for (int i = 0; i < figures.Count; i++)
            if (figures[i].Name != "tools") Frame(figures[i], cells[i].Transform, new Vector2(0, 14), cellSize - new Vector2(40, 64), 3f);
        FrameStage();
    }

    /// <summary>
    /// The stage is switched on just for measuring and then put back, so framing never changes
    /// which view is showing.
    /// </summary>
    private void FrameStage()
    {
        if (stageFigure == null || stageFigure.Name == "tools") return;
        bool shown = stage.SceneObject.ActiveSelf;
        stage.SceneObject.SetActive(true);
        Frame(stageFigure, stage.Transform, Vector2.Zero, new Vector2(Columns * cellSize.X - 80, 620), 2f);
        stage.SceneObject.SetActive(shown);
    }

    /// <summary>
    /// Applies the current fields to everything on screen, so any change to them must be followed
    /// by a call here.
    /// </summary>
    private void PlaySelected()
    {
        var names = figures[selected].sequencesByNameKeys;
        if (names.Count == 0) return;
        sequenceIndex = Math.Clamp(sequenceIndex, 0, names.Count - 1);
        // The wall figure and its stage copy both get the sequence, so switching between wall and
        // big view shows the same choice.
        foreach (var anim in new[] { figures[selected], stageFigure }) PlayOn(anim, names[sequenceIndex]);
        for (int i = 0; i < cells.Count; i++) cells[i].SceneObject.SetActive(!big);
        stage.SceneObject.SetActive(big);
        for (int i = 0; i < sequenceButtons.Count; i++)
            sequenceButtons[i].GetComponent<Image>().Sprite = i == sequenceIndex ? buttonOnSprite : buttonSprite;
        directionButton.GetComponentInChildren<Text>(true).Value = backward ? "Back" : "Forward";
        loopButton.GetComponentInChildren<Text>(true).Value = once ? "Once" : "Looping";
        // This label names the view a press leads to, while the two above name the present state.
        bigButton.GetComponentInChildren<Text>(true).Value = big ? "Wall" : "Big";
    }

    private void PlayOn(MirelCanvasAnimator anim, string name)
    {
        if (anim == null) return;
        // Offsets below are written for a 330-high cell: with three rows the unit is about 0.72,
        // so -60 becomes -43, and on the stage it becomes -120.
        float unit = anim == stageFigure ? 2f : figureScale / 0.6f;
        if (backward)
        {
            // Playing backward starts at the sequence's full duration and runs at -1, so the
            // duration has to be looked up first.
            var seq = anim.sequencesByName[name];
            anim.SetSequence(name, seq.duration, false, true, once ? MirelLoopType.Once : MirelLoopType.Loop, -1);
        }
        else anim.Play(name, once ? MirelLoopType.Once : MirelLoopType.Loop);
        // Tools grow out of their mounting point: up for Top, to the left for Side.
        if (anim.Name == "tools")
            anim.RectTransform.AnchoredPosition = name.EndsWith("Side") ? new Vector2(70, 10) * unit : new Vector2(0, -60) * unit;
    }

    private void ToggleDirection() { backward = !backward; PlaySelected(); }
    private void ToggleLoop() { once = !once; PlaySelected(); }
    private void ToggleBig() { big = !big; PlaySelected(); }

    protected override void Update()
    {
        if (figures.Count == 0) return;
        if (Input.GetKeyDown(Key.Right)) Select((selected + 1) % figures.Count);
        // Adding the count before subtracting keeps the remainder from going negative: from figure
        // 0 of 5, (0 + 4) % 5 = 4, the last.
        if (Input.GetKeyDown(Key.Left)) Select((selected + figures.Count - 1) % figures.Count);
        // Read after the Left and Right keys, since Select may just have changed the figure.
        int count = figures[selected].sequencesByNameKeys.Count;
        if (Input.GetKeyDown(Key.Down)) { sequenceIndex = (sequenceIndex + 1) % count; PlaySelected(); }
        if (Input.GetKeyDown(Key.Up)) { sequenceIndex = (sequenceIndex + count - 1) % count; PlaySelected(); }
        if (Input.GetKeyDown(Key.Space)) PlaySelected();
        if (Input.GetKeyDown(Key.Tab)) ToggleDirection();
        if (Input.GetKeyDown(Key.Enter)) ToggleLoop();
        // The title and time follow the copy on view: the stage's in big view, otherwise the
        // wall's.
        var anim = big && stageFigure != null ? stageFigure : figures[selected];
        title.Value = anim.Name;
        status.Value = anim.currentSequence == null ? "" :
            $"{anim.currentSequence.name}  {anim.currentSequenceTime:0.00} / {anim.currentSequence.duration:0.00} s" + (anim.IsPlaying() ? "" : "  (done)");
    }

    /// <summary>
    /// Centres a figure's drawing in its box and fits it in, growing it at most by <paramref name="maxGrow"/>:
    /// figures are held at their feet or their middle, and drawn at different sizes.
    /// </summary>
    private static void Frame(MirelCanvasAnimator anim, Transform box, Vector2 centre, Vector2 size, float maxGrow)
    {
        anim.boundsHaveBeenFound = false;
        var b = anim.GetCurrentBounds();
        // Corners are taken into the box's own space, where size and centre are given.
        var lo = box.InverseTransformPoint(b.min);
        var hi = box.InverseTransformPoint(b.max);
        var extent = new Vector2(MathF.Abs(hi.X - lo.X), MathF.Abs(hi.Y - lo.Y));
        // A drawing under one unit wide or high keeps its scale and place, as dividing by so small
        // an extent would give a meaningless fit.
        if (extent.X < 1f || extent.Y < 1f) return;
        // The tighter side decides: a 100 by 200 drawing in 185 by 266 gets min(1.85, 1.33) =
        // 1.33, while a 20 by 20 one would get 9.25 and stops at maxGrow.
        float fit = MathF.Min(maxGrow, MathF.Min(size.X / extent.X, size.Y / extent.Y));
        var rt = anim.RectTransform;
        var middle = new Vector2((lo.X + hi.X) / 2f, (lo.Y + hi.Y) / 2f);
        // Scaling happens about the figure's origin, so the distance from there to the drawing's
        // middle grows by fit as well. With a middle 50 above the origin, fit 1.33 and centre 14,
        // the origin goes to 14 - 66.5 = -52.5.
        var fromOrigin = middle - new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y);
        // Multiplies the scale the figure already has, so maxGrow limits growth over that scale,
        // not over the drawing's natural size.
        rt.LocalScale *= fit;
        rt.AnchoredPosition = centre - fromOrigin * fit;
    }

    private static void Place(RectTransform rt, Vector2 pos, Vector2 size)
    {
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
    }

    private static Text Label(Transform parent, string text, float size, Vector2 pos, Vector2 box) =>
        A.Label(parent, text, size, pos, box, bold: true, raycast: false);

    /// <summary>
    /// Each button starts with the plain face; PlaySelected later swaps the face on sequence
    /// buttons and rewrites the child text on the three toggles.
    /// </summary>
    private Button MakeButton(Transform parent, string label, Vector2 pos, Vector2 size, Action onClick, float fontSize = 22)
    {
        var img = SceneObject.CreateUI(label + " Button", parent).AddComponent<Image>();
        img.Sprite = buttonSprite;
        img.Type = Image.ImageType.Sliced;
        img.PixelsPerUnitMultiplier = 2.5f;
        Place(img.RectTransform, pos, size);
        var b = img.SceneObject.AddComponent<Button>();
        b.OnClick.AddListener(() => onClick());
        Label(img.Transform, label, fontSize, new Vector2(0, 2), size);
        return b;
    }
}
