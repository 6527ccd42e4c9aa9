/*
 * Fills a canvas with robot figures and characters, then brings them to life in a routine spread
 * over several frames. Build must run first: it creates the figures in row order, the figure to be
 * photographed and the characters, and keeps those needed later in fields. Start then begins Run,
 * which dresses the figures, has the picture taken, builds a level robot from it and restores the
 * stored picture file. After that the window and Mazzo are animated and, if there is sound, two
 * voice lines alternate for as long as the routine lives.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using A = Zibworks.Game.ShowcaseArt;

namespace Zibworks.Game;

/// <summary>The gallery's wall of figures, its photographed figure and level robot, and its talking characters.</summary>
internal sealed class RobotGalleryController : Behaviour
{
    private const float GridLeft = -598f, GridTop = 262f, Cell = 61f, Row = 100f, FigureScale = 0.148f;
    /// <summary>
    /// Read once and sorted by ordinal value, so the figures get the same stickers whatever order
    /// the disk lists the files in. A missing folder gives an empty list, and the wall then goes
    /// without stickers.
    /// </summary>
    private static readonly string[] Stickers =
        Directory.Exists(Path.Combine(Folders.Resources, RobotArt.StickerFolder))
            ? Directory.GetFiles(Path.Combine(Folders.Resources, RobotArt.StickerFolder), "*.png")
                .Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    /// <summary>
    /// In row order, colour by colour. Run works out a figure's row from its index, so the order of
    /// adding matters.
    /// </summary>
    private readonly List<CustomizationFace> figures = new();
    private CustomizationFace photographed;
    /// <summary>
    /// Kept so that it can be hidden from the photograph of the figure standing before it.
    /// </summary>
    private Image photoBack;
    private AnimatedCharacter mazzo;
    /// <summary>
    /// Bytes of the picture stored before the gallery takes its own; null when there was none.
    /// </summary>
    private byte[] keptPicture;
    private bool hadPicture;
    private MazzoHeadIdle window;

    public void Build()
    {
        var root = Transform;
        Label(root, "Robot gallery", 28, new Vector2(-420, 330), new Vector2(400, 40));
        Label(root, "six colours, fourteen patterns, four faces, the wheels of every world", 16, new Vector2(-200, 300), new Vector2(860, 26));
        for (int row = 0; row < RobotGallery.Colours.Length; row++)
            for (int col = 0; col < RobotGallery.Patterns.Length; col++)
            {
                // Running number over 6 rows of 14: row 2, column 3 is 31. It spreads the stickers
                // over the wall.
                int n = row * RobotGallery.Patterns.Length + col;
                var fig = RobotFigure.Make(root, "Figure " + RobotGallery.Colours[row] + " " + RobotGallery.Patterns[col]);
                // Columns go from x -598 to 195 and rows from y 222 down to -278.
                fig.RectTransform.AnchoredPosition = new Vector2(GridLeft + col * Cell, GridTop - row * Row - 40f);
                fig.Transform.LocalScale = new Vector3(FigureScale, FigureScale, 1f);
                RobotFigure.SetColor(fig.Transform, RobotGallery.Colours[row]);
                RobotFigure.SetPattern(fig.Transform, RobotGallery.Patterns[col]);
                if (Stickers.Length > 0) RobotFigure.AddSticker(fig.Transform, Stickers[n % Stickers.Length], new Vector2(-84f, -92f), 0.66f);
                // Thirteen further on in the list, so it differs from the first sticker unless the
                // list holds 1 or 13 names.
                if (Stickers.Length > 0) RobotFigure.AddSticker(fig.Transform, Stickers[(n + 13) % Stickers.Length], new Vector2(86f, -90f), 0.5f);
                figures.Add(fig);
            }

        // The photographed figure, and beside it where the level robot built from the picture stands.
        photoBack = Panel(root, new Vector2(322, 150), new Vector2(196, 300));
        Panel(root, new Vector2(530, 150), new Vector2(196, 300));
        Label(root, "menu figure", 18, new Vector2(322, 280), new Vector2(190, 26));
        Label(root, "level robot", 18, new Vector2(530, 280), new Vector2(190, 26));
        photographed = RobotFigure.Make(root, "Photographed");
        photographed.RectTransform.AnchoredPosition = new Vector2(322, 128);
        photographed.Transform.LocalScale = new Vector3(0.42f, 0.42f, 1f);
        RobotFigure.SetColor(photographed.Transform, "blue");
        RobotFigure.SetPattern(photographed.Transform, "pattern_stripes");
        RobotFigure.AddSticker(photographed.Transform, "sticker_ladybug", new Vector2(-86f, -92f), 0.66f);
        RobotFigure.AddSticker(photographed.Transform, "sticker_star", new Vector2(88f, -88f), 0.66f);

        // Mazzo, the Zibs and the round window with Mazzo's head.
        Panel(root, new Vector2(426, -180), new Vector2(404, 340));
        Label(root, "Mazzo and the Zibs", 18, new Vector2(340, -36), new Vector2(220, 26));
        mazzo = CharacterArt.MakeMazzo(root, 0.5f);
        mazzo.RectTransform.AnchoredPosition = new Vector2(300, -320);
        var zib1 = CharacterArt.MakeZib(root, 1, 0.62f);
        zib1.RectTransform.AnchoredPosition = new Vector2(420, -320);
        var zib2 = CharacterArt.MakeZib(root, 2, 0.62f);
        zib2.RectTransform.AnchoredPosition = new Vector2(505, -320);
        // Starts later than the first Zib, so that the two do not move in step.
        zib2.startDelay = 0.4f;
        var window = CharacterArt.MakeWindow(root, 330f, A.Disc(256, "gallery window"), sky: Palette.Get("sky"));
        window.RectTransform.AnchoredPosition = new Vector2(546, -116);
        window.Transform.LocalScale = new Vector3(0.22f, 0.22f, 1f);
        // The local hides the field of the same name, so the field is set through this; Start
        // passes it on to Run.
        this.window = window;
    }

    protected override void Start() => StartRoutine(Run(window));

    private System.Collections.IEnumerator Run(MazzoHeadIdle window)
    {
        // Every part has started (and taken its world's wheels) before the gallery dresses them.
        yield return null;
        for (int i = 0; i < figures.Count; i++)
        {
            // Faces change from figure to figure, wheels from row to row: figure 31 is in row 2
            // and gets world 2, while rows 4 and 5 go back to worlds 0 and 1.
            figures[i].LoadFace(RobotArt.FaceNames[i % RobotArt.FaceNames.Length]);
            figures[i].LoadWheels(i / RobotGallery.Patterns.Length % 4);
        }
        photographed.LoadFace("wacky");
        photographed.LoadWheels(0);
        window.ShowIdle();
        yield return null;
        yield return null;
        // Photograph the figure, then build the level robot from the picture. The stored picture is the
        // player's own, so it is put back once the level robot has read this one.
        hadPicture = RobotPicture.Exists;
        // Read before TakePicture, while the file still holds the player's picture.
        keptPicture = hadPicture ? File.ReadAllBytes(RobotPicture.FilePath) : null;
        var shot = RenderCustomization.instance;
        if (shot != null)
        {
            shot.RobotBody = photographed.Transform.Find(RobotFigure.Color) as RectTransform;
            // The panel behind the figure and both wheels are to stay out of the picture. A wheel
            // that is not found gives null and is filtered out.
            shot.HideObjects = new[] { photoBack }
                .Concat(new[] { "wheel1", "wheel2" }.Select(n => photographed.Transform.Find(n)?.SceneObject.GetComponent<Image>()))
                .Where(i => i != null).ToArray();
            shot.TakePicture();
        }
        var robot = RobotArt.MakeLevelRobot();
        robot.Transform.Position = new Vector3(5.3f, -0.05f, 0f);
        robot.Transform.LocalScale = new Vector3(0.78f, 0.78f, 1f);
        // The Zibs, the tools and the listening tube wait on the robot until a level calls them.
        foreach (var part in new[] { "zibs", "tools", "listen" }) robot.Transform.Find(part)?.SceneObject.SetActive(false);
        // These two frames give the level robot time to read the picture, so RestorePicture must
        // not move ahead of them.
        yield return null;
        yield return null;
        RestorePicture();
        LoadCustomization.instance?.PlayFaceAnimation("correct", MirelLoopType.Once, 2f, true);
        yield return new WaitSeconds(0.5f);
        window.PlayIdle();
        // Mazzo breathes the winter world's frost, to be seen here too.
        mazzo.StartWinterBreath();

        // The characters take turns speaking.
        var sound = QuirraSound.Exists ? QuirraSound.instance : null;
        // Without sound the routine ends here, with the gallery built and moving but silent.
        if (sound == null) yield break;
        sound.LoadVOClips("customize-tut-happy", QuirraSoundVO.Menu);
        sound.LoadVOClips("tool-correct", QuirraSoundVO.Game);
        yield return new WaitSeconds(0.5f);
        while (true)
        {
            sound.PlayVO("customize-tut-happy", QuirraSoundVO.Menu);
            // One frame passes before asking whether a voice is playing, so that a line just
            // started is not taken for one already over.
            yield return null;
            while (sound.IsAnyVOPlaying()) yield return null;
            yield return new WaitSeconds(0.6f);
            sound.PlayVO("tool-correct", QuirraSoundVO.Game);
            yield return null;
            while (sound.IsAnyVOPlaying()) yield return null;
            yield return new WaitSeconds(0.6f);
        }
    }

    /// <summary>
    /// Writes the old bytes back, or deletes the gallery's picture when there was none before. It
    /// relies on hadPicture and keptPicture having been set before the shot. An IOException is
    /// logged, and Run carries on.
    /// </summary>
    private void RestorePicture()
    {
        try
        {
            if (hadPicture) File.WriteAllBytes(RobotPicture.FilePath, keptPicture);
            else if (RobotPicture.Exists) File.Delete(RobotPicture.FilePath);
        }
        catch (IOException e) { Log.Warning("Robot picture not restored: " + e.Message); }
    }

    /// <summary>
    /// One sliced sprite serves panels of 196 by 300 and of 404 by 340, as slicing keeps the
    /// corners from stretching. The image is returned so that Build can keep the one to be hidden.
    /// </summary>
    private Image Panel(Transform parent, Vector2 pos, Vector2 size)
    {
        var panel = SceneObject.CreateUI("Panel", parent).AddComponent<Image>();
        panel.Sprite = A.Panel("gallery panel");
        panel.Type = Image.ImageType.Sliced;
        panel.RaycastTarget = false;
        panel.RectTransform.AnchoredPosition = pos;
        panel.RectTransform.SizeDelta = size;
        return panel;
    }

    private static Text Label(Transform parent, string text, float size, Vector2 pos, Vector2 box) =>
        A.Label(parent, text, size, pos, box, bold: true, raycast: false);
}
