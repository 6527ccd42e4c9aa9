using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The celebration at the end of a level: for two seconds balloons rise from the bottom of the screen
/// and the child can pop them; at most two carry Zib 1 and Zib 2, who drop when their balloon pops.
/// When the last balloon has left the screen the rewards screen comes up. One per level scene, in
/// <see cref="instance"/>.
/// </summary>
public class BalloonCanvas : Behaviour, ILevelFinale
{
    public const string GameSet = "Game";
    public const string BalloonName = "Balloon";
    public const string StringName = "String";
    public const string ParticlesName = "Particles";
    public const string FirstTimeTutorial = "balloon-1";
    public static readonly string[] PopSounds = { "pop-b-1", "pop-b-2", "pop-b-3" };

    public static BalloonCanvas instance;

    /// <summary>Unused while the screens are overlays: the pop plays on this canvas.</summary>
    public Camera UICam;
    public Sprite[] BalloonSprites = Array.Empty<Sprite>();
    public Sprite StringSprite;
    public Sprite Zib1RideSprite, Zib1FallSprite;
    public Sprite Zib2RideSprite, Zib2FallSprite;
    /// <summary>One balloon: children "Balloon" (image; it gets its <see cref="ButtonItem"/> when released) and "String" (image).</summary>
    public SceneObject BalloonTemplate;
    /// <summary>The pop effect (a <see cref="BalloonPop"/>).</summary>
    public SceneObject ParticleTemplate;
    public CanvasGroup group;
    public RectTransform canvas;
    public int currSprite;
    public bool isBalloons;
    public float spawnTimer;
    public float spawnTime = 0.1f;
    public float durationTimer;
    public float durationTime = 2f;
    public List<BalloonData> balloons;
    public bool zib1, zib2;

    private bool showing;
    public bool isShowing => showing;

    /// <summary>What comes after the last balloon (the rewards screen).</summary>
    public Action HandOver { get; set; } = () => EndCanvas.instance?.ShowCanvas();

    static BalloonCanvas()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        LevelServices.Finale = this;
        group ??= GetComponent<CanvasGroup>();
        canvas ??= RectTransform;
    }

    protected override void Start()
    {
        CanvasUtils.SetupSafeArea(GetComponentInParent<Canvas>(), canvas);
        group ??= GetComponent<CanvasGroup>();
        canvas ??= RectTransform;
        if (!showing) SetVisible(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowCanvas()
    {
        if (showing) return;
        showing = true;
        var tutorials = LevelServices.Tutorials;
        if (tutorials.CheckTutorial(FirstTimeTutorial)) EndSound.VoiceRandom(new[] { "finish-1", "finish-2" }, QuirraSoundVO.Game);
        else
        {
            tutorials.AddTutorial(FirstTimeTutorial);
            EndSound.Chain(new[] { "finish-1", "pop-balloon" }, QuirraSoundVO.Game);
        }
        EndSound.Effect("fanfare-end-level", QuirraSoundSFX.Game, 1f, 1f);
        EndSound.Music("end-level-music", QuirraSoundMusic.All);

        var console = GameCanvas.instance;
        console?.HideCanvas();
        console?.HomeButtonReveal?.HideButton();
        LevelServices.HelpPin.HidePin();

        SetVisible(true);
        zib1 = zib2 = false;
        isBalloons = true;
        spawnTimer = durationTimer = 0f;
        balloons = new List<BalloonData>();
        Log.Info("Level complete: " + LevelServices.CurrentLevel);
    }

    public void HideCanvas()
    {
        if (!showing) return;
        showing = false;
        SetVisible(false);
        isBalloons = false;
        balloons = null;
    }

    private void SetVisible(bool on)
    {
        if (group == null) return;
        group.Alpha = on ? 1f : 0f;
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }

    protected override void Update()
    {
        if (balloons != null && !isBalloons && balloons.Count == 0)
        {
            HideCanvas();
            Log.Info("Balloons: the last one has gone");
            HandOver?.Invoke();
        }
        MoveBalloons(Time.Delta);
        if (!isBalloons) return;
        durationTimer += Time.Delta;
        if (durationTimer >= durationTime) isBalloons = false;
        spawnTimer += Time.Delta;
        if (spawnTimer >= spawnTime)
        {
            spawnTimer = 0f;
            SpawnBalloon();
        }
    }

    private Rect Edges => canvas != null ? canvas.Rect : new Rect(-640, -360, 1280, 720);

    /// <summary>Releases one balloon at a random place along the bottom edge.</summary>
    public BalloonData SpawnBalloon() => SpawnBalloon(Rng.Range(Edges.XMin + 200f, Edges.XMax - 200f));

    public BalloonData SpawnBalloon(float x)
    {
        if (BalloonTemplate == null || balloons == null) return null;
        bool isZib1 = false, isZib2 = false;
        if (x < 0f && !zib1) zib1 = isZib1 = true;
        else if (x >= 0f && !zib2) zib2 = isZib2 = true;

        var o = SceneObject.Instantiate(BalloonTemplate, canvas);
        o.Name = BalloonName;
        o.SetActive(true);
        var root = o.RectTransform;
        root.LocalScale = Vector3.One;
        QuirraUtilities.SetLocalPosZ(root, 0f);
        var balloonImage = root.Find(BalloonName)?.GetComponent<Image>();
        var stringImage = root.Find(StringName)?.GetComponent<Image>();
        if (balloonImage == null || stringImage == null)
        {
            Log.Error("Balloon template without its children " + BalloonName + " and " + StringName);
            SceneObject.Destroy(o);
            return null;
        }
        if (BalloonSprites.Length > 0)
        {
            currSprite %= BalloonSprites.Length;
            balloonImage.Sprite = BalloonSprites[currSprite];
            currSprite = (currSprite + 1) % BalloonSprites.Length;
        }
        Fit(balloonImage);
        stringImage.Sprite = isZib1 ? Zib1RideSprite : isZib2 ? Zib2RideSprite : StringSprite;
        Fit(stringImage);
        stringImage.RaycastTarget = false;
        root.SizeDelta = balloonImage.RectTransform.SizeDelta;
        // Just below the screen: the whole balloon starts out of sight.
        root.AnchorMin = root.AnchorMax = new Vector2(0.5f, 0.5f);
        root.AnchoredPosition = new Vector2(x, Edges.YMin - root.SizeDelta.Y / 2f - BalloonBodyAbovePivot(balloonImage));

        var data = balloonImage.SceneObject.AddComponent<BalloonData>();
        data.rt = root;
        data.speed = isZib1 || isZib2 ? Rng.Range(300f, 400f) : Rng.Range(400f, 800f);
        data.isZib1 = isZib1;
        data.isZib2 = isZib2;
        balloons.Add(data);
        // A button of its own: a template's copied button would share its events with every other balloon.
        var button = balloonImage.SceneObject.AddComponent<ButtonItem>();
        button.OnDown.AddListener(_ => HandleBalloonDown(data));
        return data;
    }

    /// <summary>Native size, the picture's own pivot, at the root's centre.</summary>
    private static void Fit(Image image)
    {
        var rt = image.RectTransform;
        image.SetNativeSize();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        if (image.Sprite != null) rt.Pivot = image.Sprite.PivotNormalized;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>How far the balloon's picture reaches above its pivot (its knot) minus half its height.</summary>
    private static float BalloonBodyAbovePivot(Image balloon)
    {
        var rt = balloon.RectTransform;
        return rt.SizeDelta.Y * (1f - rt.Pivot.Y) - rt.SizeDelta.Y / 2f;
    }

    private void MoveBalloons(float dt)
    {
        if (balloons == null) return;
        var edges = Edges;
        for (int i = 0; i < balloons.Count; i++)
        {
            var b = balloons[i];
            if (b == null || b.IsDestroyed || b.rt == null || b.rt.SceneObject.IsDestroyed)
            {
                balloons.RemoveAt(i--);
                continue;
            }
            if (b.IsTwin) b.rt.SetAsLastSibling();
            var p = b.rt.AnchoredPosition;
            p.Y += b.speed * dt;
            b.rt.AnchoredPosition = p;
            var (below, above) = Reach(b);
            // Gone when every part of it (the rider too) is off the screen.
            if ((b.speed > 0f && p.Y - below > edges.YMax) || (b.speed < 0f && p.Y + above < edges.YMin))
                SceneObject.Destroy(b.rt.SceneObject);
        }
    }

    /// <summary>How far the balloon with its string reaches below and above its root's position.</summary>
    private static (float below, float above) Reach(BalloonData b)
    {
        float below = 0f, above = 0f;
        foreach (var child in b.rt.Children)
        {
            if (child is not RectTransform c || !c.SceneObject.ActiveSelf) continue;
            below = Math.Max(below, c.SizeDelta.Y * c.Pivot.Y - c.AnchoredPosition.Y);
            above = Math.Max(above, c.SizeDelta.Y * (1f - c.Pivot.Y) + c.AnchoredPosition.Y);
        }
        return (below, above);
    }

    /// <summary>A finger on a balloon: pop, and a rider lets go and falls.</summary>
    public void HandleBalloonDown(BalloonData b)
    {
        if (b == null || b.isPopped || b.rt == null || b.rt.SceneObject.IsDestroyed) return;
        Log.Debug("Balloons: pop" + (b.isZib1 ? " (Zib 1 lets go)" : b.isZib2 ? " (Zib 2 lets go)" : ""));
        EndSound.Effect(PopSounds[Rng.Range(0, PopSounds.Length)], QuirraSoundSFX.Game, 1f, Rng.Range(0.9f, 1.12f));
        MakePop(b);
        var stringImage = b.rt.Find(StringName)?.GetComponent<Image>();
        if (b.isZib1 || b.isZib2)
        {
            if (stringImage != null)
            {
                stringImage.Sprite = b.isZib1 ? Zib1FallSprite : Zib2FallSprite;
                Fit(stringImage);
            }
            EndSound.Effect(b.isZib1 ? (Rng.Value < 0.5f ? "zib-1-balloon-1" : "zib-1-balloon-2")
                : (Rng.Value < 0.5f ? "zib-2-balloon-1" : "zib-2-balloon-2"), QuirraSoundSFX.Game);
            b.isPopped = true;
            b.SceneObject.SetActive(false);
            b.speed = -2000f;
        }
        else
        {
            b.isPopped = true;
            SceneObject.Destroy(b.rt.SceneObject);
        }
    }

    private void MakePop(BalloonData b)
    {
        if (ParticleTemplate == null) return;
        var balloon = b.SceneObject.RectTransform;
        var o = SceneObject.Instantiate(ParticleTemplate, canvas);
        o.Name = ParticlesName;
        o.SetActive(true);
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.LocalScale = Vector3.One;
        // The middle of the balloon's body, not its knot.
        rt.AnchoredPosition = b.rt.AnchoredPosition + new Vector2(0f, balloon.SizeDelta.Y * (0.5f - balloon.Pivot.Y));
        var image = b.GetComponent<Image>();
        o.GetComponent<BalloonPop>()?.Play(ColourOf(image?.Sprite));
    }

    /// <summary>The balloon's colour, from the palette name its picture carries ("balloon-red").</summary>
    private static Color ColourOf(Sprite sprite)
    {
        string name = sprite?.Name ?? "";
        int dash = name.LastIndexOf('-');
        string colour = dash >= 0 ? name[(dash + 1)..] : name;
        return Palette.Names.Contains(colour) ? Palette.Get(colour) : Color.White;
    }

    /// <summary>Screen points of the balloons a finger could pop now (the autopilot taps them).</summary>
    public IEnumerable<(BalloonData balloon, Vector2 screen)> PoppableBalloons()
    {
        if (balloons == null) yield break;
        foreach (var b in balloons)
        {
            if (b == null || b.IsDestroyed || b.isPopped || !b.SceneObject.ActiveInHierarchy) continue;
            var rt = b.SceneObject.RectTransform;
            var corners = new Vector3[4];
            rt.GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2f;
            yield return (b, new Vector2(centre.X, centre.Y));
        }
    }
}
