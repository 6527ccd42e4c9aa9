using System.Runtime.CompilerServices;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The tool-tutorial panel of a level: before the child first builds a tool for a machine, a plate
/// slides up from the bottom with Mazzo beside it and plays the machine's flip-book ("Assets/Tutorials/
/// KIND", four frames a second) while Mazzo says its "gif-" line. The obstacle loads the flip-book when
/// the level starts, shows it before the blueprint, waits for the line (<see cref="WaitForGIF"/>) and hides it.
/// </summary>
public sealed class TutorialCanvas : Behaviour, IToolTutorial
{
    public const string Folder = "Assets/Tutorials/";

    public static TutorialCanvas instance;

    public RectTransform Background;
    public RectTransform Mazzo;
    public Image AnimImage;
    public Dictionary<Obstacle._ToolType, List<Sprite>> SavedSprites = new();
    public List<string> ViewedTutorials = new();
    public CanvasGroup group;
    public bool isTutorial { get; private set; }
    public bool isPlaying;
    public bool isLooping;
    public List<Sprite> currSpriteArray = new();
    public int currSprite;
    public float animFPS = 0.25f;
    public float animTimer;

    private QuirraSound heardSound;
    private bool isShown;

#pragma warning disable CA2255 // the panel must forget itself whenever the engine is reset
    [ModuleInitializer]
    internal static void RegisterResources()
#pragma warning restore CA2255
    {
        Runtime.Resetting += () => instance = null;
        Assets.RegisterLoader<Sprite[]>(LoadFrames);
    }

    /// <summary>
    /// Every picture of a resource folder as sprites, in the order of their names (the flip-book's
    /// frames are numbered). Null when the folder has none.
    /// </summary>
    public static Sprite[] LoadFrames(string path)
    {
        var folder = Assets.ResourceFile(path, "");
        if (!Directory.Exists(folder)) return null;
        var frames = Directory.GetFiles(folder, "*.png").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .Select(f => Assets.Load<Sprite>(path.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(f)))
            .Where(s => s != null).ToArray();
        return frames.Length > 0 ? frames : null;
    }

    protected override void Awake()
    {
        instance = this;
        LevelServices.ToolTutorial = this;
    }

    protected override void Start()
    {
        group = GetComponent<CanvasGroup>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ReferenceEquals(LevelServices.ToolTutorial, this)) LevelServices.ToolTutorial = new NoToolTutorialPanel();
        Unlisten();
    }

    public bool IsTutorialOver => !isTutorial;

    private static QuirraSound Sound => QuirraSound.Exists ? QuirraSound.instance : null;

    public static string VoiceLine(Obstacle._ToolType type) => "gif-" + type.ToString().ToLowerInvariant();

    public void LoadAnimation(Obstacle._ToolType type)
    {
        if (type == Obstacle._ToolType.None || SavedSprites.ContainsKey(type)) return;
        Sound?.LoadVOClips(new[] { VoiceLine(type) }, QuirraSoundVO.GIF);
        var frames = Assets.Load<Sprite[]>(Folder + type);
        if (frames == null)
        {
            Log.Warning("Tool tutorial: no flip-book " + Folder + type);
            return;
        }
        SavedSprites[type] = frames.ToList();
    }

    public bool ShowTutorial(Obstacle._ToolType type, bool forceWatch)
    {
        isTutorial = true;
        if (!SavedSprites.TryGetValue(type, out var frames) || frames.Count == 0) return false;
        string key = "gif-" + type;
        if (!forceWatch)
        {
            if (ViewedTutorials.Contains(key)) return false;
            ViewedTutorials.Add(key);
        }
        Sound?.PlaySound("blueprint-slide-up", QuirraSoundSFX.Game, 1f, 1f);
        isShown = true;
        isLooping = type is not (Obstacle._ToolType.Mirror or Obstacle._ToolType.Scale);
        animTimer = 0f;
        currSprite = 0;
        currSpriteArray = frames;
        isPlaying = true;
        ShowFrame(0);

        group ??= GetComponent<CanvasGroup>();
        if (group != null)
        {
            Tweens.Kill(group);
            group.FadeTo(1f, 0.5f).SetEase(Ease.OutCubic);
            group.BlocksRaycasts = true;
        }
        float bottom = (Transform as RectTransform)?.Rect.YMin ?? -360f;
        if (Background != null) QuirraUtilities.SetAnchorPosY(Background, bottom - Background.Rect.Height);
        if (Mazzo != null) QuirraUtilities.SetAnchorPosY(Mazzo, bottom - Mazzo.Rect.Height);
        BuildLater.Now(Mazzo);
        var seq = new Sequence();
        if (Background != null) seq.Join(Background.AnchorPosYTo(100f, 1f).SetEase(Ease.OutCubic));
        if (Mazzo != null) seq.Join(Mazzo.AnchorPosYTo(-262f, 1f).SetEase(Ease.OutCubic));
        seq.SetTarget(this);
        PlayGIFVO(key);
        Log.Info("Tool tutorial shown: " + type);
        return true;
    }

    private void ShowFrame(int index)
    {
        if (AnimImage == null || index < 0 || index >= currSpriteArray.Count) return;
        var sprite = currSpriteArray[index];
        AnimImage.Sprite = sprite;
        AnimImage.SetNativeSize();
        var rt = AnimImage.RectTransform;
        rt.Pivot = sprite.PivotNormalized;
        rt.AnchoredPosition = Vector2.Zero;
    }

    public void PlayGIFVO(string value)
    {
        Unlisten();
        heardSound = Sound;
        // Without a sound manager no line will ever end: the panel's tutorial is over at once.
        if (heardSound == null) { isTutorial = false; return; }
        heardSound.PlayVO(value.ToLowerInvariant(), QuirraSoundVO.GIF, 1f, 0f);
        heardSound.OnVOComplete += OnVOComplete;
    }

    public void OnVOComplete(string value)
    {
        Unlisten();
        isTutorial = false;
    }

    private void Unlisten()
    {
        if (heardSound != null) heardSound.OnVOComplete -= OnVOComplete;
        heardSound = null;
    }

    public void HideTutorial()
    {
        // The slide-down sound only when something slides down (obstacles hide the panel on every skip).
        if (isShown && !LoadController.IsLoadingScene) Sound?.PlaySound("blueprint-slide-down", QuirraSoundSFX.Game, 1f, 1f);
        isShown = false;
        isPlaying = false;
        group ??= GetComponent<CanvasGroup>();
        if (group != null)
        {
            Tweens.Kill(group);
            group.FadeTo(0f, 0.5f).SetDelay(0.25f).SetEase(Ease.OutCubic);
            group.BlocksRaycasts = false;
        }
        float bottom = (Transform as RectTransform)?.Rect.YMin ?? -360f;
        var seq = new Sequence();
        if (Background != null) seq.Join(Background.AnchorPosYTo(bottom - Background.Rect.Height, 1f).SetEase(Ease.OutCubic));
        if (Mazzo != null) seq.Join(Mazzo.AnchorPosYTo(bottom - Mazzo.Rect.Height, 1f).SetEase(Ease.OutCubic));
        seq.SetTarget(this);
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        animTimer += Time.Delta;
        if (animTimer < animFPS) return;
        animTimer = 0f;
        ShowFrame(currSprite);
        currSprite++;
        if (currSprite >= currSpriteArray.Count)
        {
            if (isLooping) currSprite = 0;
            else isPlaying = false;
        }
    }
}

/// <summary>What the level has once its panel is gone: no flip-books, so obstacles go straight to their zoom.</summary>
internal sealed class NoToolTutorialPanel : IToolTutorial
{
    public void LoadAnimation(Obstacle._ToolType type) { }
    public bool ShowTutorial(Obstacle._ToolType type, bool forceWatch) => false;
    public void HideTutorial() { }
    public bool IsTutorialOver => true;
}
