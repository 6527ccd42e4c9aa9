using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The rewards screen that closes a level after the balloons: it records the level as finished,
/// unlocks the next level of the world and the item found, saves, and shows one card per solved
/// machine with the tool that solved it and the find (or a question mark), while Mazzo slides up with
/// the backdrop; then a gear arm offers the next level or the customization screen. It also reports
/// the level's start and end to analytics. One per level scene, in <see cref="instance"/>.
/// </summary>
public class EndCanvas : Behaviour
{
    public const string GameSet = "Game";
    public const string SharedSet = "All";
    public const string FirstTimeTutorial = "controls-6";
    public const string LevelTutorial = "level";
    public const string MenuScene = "Main";
    public const string CardName = "EndItem";
    public const int LevelsPerWorld = 10;

    public static EndCanvas instance;

    public Obstacle[] Obstacles = Array.Empty<Obstacle>();
    public CollectibleItem Collectible;
    /// <summary>One card: children "Mask/Image" (the solved machine) and "Corner" with "Corner/Image" (its tool).</summary>
    public SceneObject EndItemTemplate;
    public ButtonReveal EndButton;
    public ButtonItem NextButton, CustomizeButton;
    public ButtonItem StickerButton;
    public RectTransform Background, Mazzo;
    public RectTransform EndItemContainer;
    public RectTransform CollectAnimate;
    public Image Icon, Border, Fill;
    public Mask FillMask;
    /// <summary>Shown when nothing was found (a picture of a question mark; a text works too).</summary>
    public Graphic QuestionMark;
    public CanvasGroup group;
    public TouchCaster graphicRaycaster;
    /// <summary>The tool pictures, each named by its tool in lower case ("gear", "cannon_cactus").</summary>
    public Sprite[] ToolSprites = Array.Empty<Sprite>();

    private bool showing;
    private Action<RectTransform> nextClick, customizeClick, stickerClick;
    private readonly List<Tween> loops = new();

    public bool isShowing => showing;

    static EndCanvas()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        graphicRaycaster ??= GetComponentInParent<TouchCaster>();
        group ??= GetComponent<CanvasGroup>();
        if (!showing) SetVisible(false);
        EndButton?.HideButton();
        var level = LevelServices.CurrentLevel;
        AnalyticsManager.LogEvent(AnalyticsManager.EventLevelStart, LevelParameters(level));
    }

    protected override void OnEnable()
    {
        Subscribe(NextButton, ref nextClick, HandleNextButtonClick);
        Subscribe(CustomizeButton, ref customizeClick, HandleCustomizeButtonClick);
        Subscribe(StickerButton, ref stickerClick, HandleCustomizeButtonClick);
    }

    protected override void OnDisable()
    {
        if (nextClick != null) NextButton?.OnClick.RemoveListener(nextClick);
        if (customizeClick != null) CustomizeButton?.OnClick.RemoveListener(customizeClick);
        if (stickerClick != null) StickerButton?.OnClick.RemoveListener(stickerClick);
        nextClick = customizeClick = stickerClick = null;
    }

    private static void Subscribe(ButtonItem button, ref Action<RectTransform> handler, Action action)
    {
        if (button == null || handler != null) return;
        handler = _ => action();
        button.OnClick.AddListener(handler);
    }

    protected override void OnDestroy()
    {
        foreach (var t in loops) t.Kill();
        if (instance == this) instance = null;
    }

    private static (string, string)[] LevelParameters(LevelData level) => new[]
    {
        (AnalyticsManager.ParamLevelName, LevelServices.Progress.WorldName(level.world)),
        (AnalyticsManager.ParamRoundNumber, level.level.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>The level's find was picked up (now or on an earlier visit).</summary>
    public bool Collected => Collectible != null && !Collectible.IsDestroyed && Collectible.IsCollected;

    /// <summary>The machines that get a card: active and solved, in the list's order.</summary>
    public List<Obstacle> SolvedObstacles() =>
        Obstacles.Where(o => o != null && !o.IsDestroyed && o.SceneObject.ActiveInHierarchy && o.isComplete).ToList();

    public void ShowCanvas()
    {
        if (showing) return;
        showing = true;
        var level = LevelServices.CurrentLevel;
        bool collected = Collected;
        AnalyticsManager.LogEvent(AnalyticsManager.EventLevelEnd,
            LevelParameters(level).Append((AnalyticsManager.ParamCollectDecoration, collected ? "1" : "0")).ToArray());

        var tutorials = LevelServices.Tutorials;
        // The rewards' own tutorial must show, and the screen's buttons must take presses: a step of the
        // level's play still waiting here would only be renamed and would keep them blocked.
        tutorials.DropTutorial("dropped at the rewards");
        if (tutorials.CheckTutorial(FirstTimeTutorial))
            EndSound.Chain(collected ? new[] { "end-tools", "end-decoration" } : new[] { "end-tools" }, QuirraSoundVO.Game);
        else
        {
            tutorials.StartTutorial(FirstTimeTutorial);
            tutorials.AddTutorial(FirstTimeTutorial);
        }

        var next = RecordProgress(level, collected ? Collectible.GetCollectibleName() : null);
        if (StickerButton != null) StickerButton.interactable = collected;

        if (next.level < LevelsPerWorld || SaveManager.CheckWorldCompleteFanfare(level.world))
            GameCanvas.instance?.HomeButtonReveal?.ShowButton(0f, false);

        BuildCards();
        ShowCollectible(collected);

        if (group != null) Tweens.Kill(group);
        group?.FadeTo(1f, 0.5f).SetEase(Ease.OutCubic);
        if (group != null) { group.BlocksRaycasts = true; group.Interactable = true; }
        if (graphicRaycaster != null) graphicRaycaster.Enabled = true;

        float bottom = RectTransform?.Rect.YMin ?? -360f;
        if (Background != null) QuirraUtilities.SetAnchorPosY(Background, bottom - Background.Rect.Height);
        if (Mazzo != null) QuirraUtilities.SetAnchorPosY(Mazzo, bottom - Mazzo.Rect.Height);
        BuildLater.Now(Mazzo);
        var slide = Tweens.Sequence().SetTarget(this);
        slide.AppendInterval(0.25f);
        slide.AppendCallback(() => EndSound.Effect("blueprint-slide-up", QuirraSoundSFX.Game));
        if (Background != null) slide.Append(Background.AnchorPosYTo(EndLayout.BoardRestY, 1f).SetEase(Ease.OutCubic));
        if (Mazzo != null) slide.Join(Mazzo.AnchorPosYTo(EndLayout.MazzoRestY, 1f).SetEase(Ease.OutCubic));
        slide.AppendCallback(() =>
        {
            if (EndButton == null) return;
            EndButton.SceneObject.SetActive(true);
            EndButton.ShowButton(0f, false);
        });
        Log.Info("Rewards: level " + level + " finished" + (collected ? " with its find" : "") +
                 (next.level < LevelsPerWorld ? ", " + next + " unlocked" : ""));
    }

    /// <summary>
    /// Records the level as finished, unlocks the next one of the world and the find, marks the
    /// level-selection celebrations already due, and saves. Repeating it changes nothing more. A save
    /// that cannot be written is logged; the progress stays in memory and goes with the next save.
    /// </summary>
    public static LevelData RecordProgress(LevelData level, string found)
    {
        SaveManager.AddLevelComplete(level);
        var next = new LevelData(level.world, level.level + 1);
        if (next.level < LevelsPerWorld) SaveManager.AddLevelUnlock(next);
        if (!string.IsNullOrEmpty(found)) SaveManager.AddCustomizeUnlock(found);
        SaveManager.AddTutorial(LevelTutorial);
        CheckFanfares(level);
        SaveManager.SaveGame().ContinueWith(saved =>
        {
            if (!saved.Result) Log.Warning("Rewards: the progress of " + level + " is kept in memory and goes with the next save");
        }, TaskContinuationOptions.ExecuteSynchronously);
        return next;
    }

    /// <summary>Which level-selection celebrations count as shown already after finishing <paramref name="level"/>.</summary>
    public static void CheckFanfares(LevelData level)
    {
        int w = level.world, c = level.level;
        for (int l = 0; l < LevelsPerWorld; l++)
        {
            var at = new LevelData(w, l);
            if (c + 1 < LevelsPerWorld && l > c) break;
            if (c + 1 < LevelsPerWorld && l == c) { SaveManager.AddLevelUnlockFanfare(at); continue; }
            SaveManager.AddLevelUnlockFanfare(at);
            SaveManager.AddLevelCompleteFanfare(at);
            if (SaveManager.CollectibleFor(at) is { Length: > 0 } item && SaveManager.CheckCustomizeUnlock(item))
                SaveManager.AddLevelCollectedFanfare(at);
        }
    }

    /// <summary>The tool picture named after the tool, or null.</summary>
    public Sprite ToolSprite(ObstacleData.ToolOptions tool)
    {
        if (tool == ObstacleData.ToolOptions.None) return null;
        string name = tool.ToString().ToLowerInvariant();
        // The blueprint tray's own pictures first, so the card shows the tool the child dragged.
        var tray = BlueprintCanvas.instance?.ToolSprites ?? Array.Empty<Sprite>();
        return tray.Concat(ToolSprites).FirstOrDefault(s => s != null && s.Name.ToLowerInvariant() == name);
    }

    private void BuildCards()
    {
        if (EndItemContainer == null || EndItemTemplate == null) return;
        var solved = SolvedObstacles();
        int n = solved.Count;
        var row = EndItemContainer.SceneObject.GetComponent<HorizontalLayoutGroup>();
        if (row != null) row.Spacing = n < 4 ? 70f : -30f;
        foreach (var child in EndItemContainer.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        for (int a = 0; a < n; a++)
        {
            var obstacle = solved[a];
            var card = SceneObject.Instantiate(EndItemTemplate, EndItemContainer);
            card.Name = CardName;
            card.SetActive(true);
            card.Transform.LocalScale = Vector3.One * (n < 4 ? 1f : 0.8f);
            QuirraUtilities.SetLocalPosZ(card.Transform, 0f);
            var picture = card.Transform.Find("Mask/Image")?.GetComponent<Image>();
            if (picture != null && obstacle.EndingBlueprintSprite != null) picture.Sprite = obstacle.EndingBlueprintSprite;
            var toolImage = card.Transform.Find("Corner/Image")?.GetComponent<Image>();
            if (toolImage != null)
            {
                var tool = ToolSprite(obstacle.CorrectTool);
                toolImage.Sprite = tool;
                toolImage.Enabled = tool != null;
            }
            var corner = card.Transform.Find("Corner");
            if (corner != null)
            {
                corner.LocalScale = Vector3.Zero;
                float pitch = 1f + 0.05f * n;
                corner.ScaleTo(1f, 0.5f).SetDelay(1.25f + 0.5f * a).SetEase(Ease.OutBack)
                    .OnStart(() => EndSound.Effect("tool-end-popup", QuirraSoundSFX.Game, 1f, pitch));
            }
        }
        row?.Arrange();
    }

    private void ShowCollectible(bool collected)
    {
        if (!collected)
        {
            SetShown(Icon, false); SetShown(Border, false); SetShown(Fill, false);
            FillMask?.SceneObject.SetActive(false);
            SetShown(QuestionMark, true);
            return;
        }
        string name = Collectible.GetCollectibleName();
        bool sticker = CollectibleItem.TypeOf(name) == CollectibleItem.CollectibleType.Sticker;
        if (Icon != null)
        {
            Icon.Sprite = Assets.Load<Sprite>(CollectibleItem.PicturePath(name));
            SetShown(Icon, true);
        }
        SetShown(Border, !sticker);
        SetShown(Fill, !sticker);
        if (!sticker && Fill != null) Fill.Color = LevelServices.Collectibles.RobotColour;
        FillMask?.SceneObject.SetActive(!sticker);
        SetShown(QuestionMark, false);

        if (CollectAnimate == null) return;
        var c = CollectAnimate;
        c.LocalScale = Vector3.Zero;
        c.ScaleTo(1f, 0.5f).SetDelay(3f).SetEase(Ease.OutBack)
            .OnStart(() => EndSound.Effect("fanfare-collectible-endscreen", QuirraSoundSFX.Game));
        BurstAt?.Invoke(c, 3f);
        loops.Add(c.ScaleTo(1.1f, 0.5f).SetDelay(3.5f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo));
        c.LocalRotateTo(new Vector3(0f, 0f, 5f), 0.1f).SetEase(Ease.OutSine);
        loops.Add(c.LocalRotateTo(new Vector3(0f, 0f, -5f), 1f).SetDelay(0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo));
    }

    /// <summary>A star burst on the find when it pops up (target, delay); the builder gives one drawn on this canvas.</summary>
    public Action<RectTransform, float> BurstAt { get; set; }

    private static void SetShown(Graphic g, bool on)
    {
        if (g != null) g.SceneObject.SetActive(on);
    }

    private void SetVisible(bool on)
    {
        if (group == null) return;
        group.Alpha = on ? 1f : 0f;
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }

    /// <summary>The buttons can be pressed: the screen is up, nothing loads and the arm stands still.</summary>
    private bool TakesPresses() =>
        showing && !ConsoleServices.IsLoading() && (graphicRaycaster == null || graphicRaycaster.Enabled) &&
        (EndButton == null || !EndButton.isAnimating);

    public void HandleNextButtonClick()
    {
        if (!TakesPresses()) return;
        LevelServices.Sound.PlaySound(SharedSet, "misc-click-1");
        var level = LevelServices.CurrentLevel;
        var next = new LevelData(level.world, level.level + 1);
        if (next.level < LevelsPerWorld)
        {
            LevelServices.CurrentLevel = next;
            if (!Leave(next.ToString())) LevelServices.CurrentLevel = level;
        }
        else
        {
            SaveManager.OpenWorldSelect = true;
            if (!Leave(MenuScene)) SaveManager.OpenWorldSelect = false;
        }
    }

    public void HandleCustomizeButtonClick()
    {
        if (!TakesPresses()) return;
        LevelServices.Sound.PlaySound(SharedSet, "misc-click-1");
        SaveManager.OpenCustomize = true;
        string name = Collectible?.GetCollectibleName();
        SaveManager.CustomizeTray = CollectibleItem.TypeOf(name).ToString().ToLowerInvariant();
        if (!Leave(MenuScene)) SaveManager.OpenCustomize = false;
    }

    /// <summary>Starts the scene change with touches off; a change that cannot start leaves the screen usable.</summary>
    private bool Leave(string scene)
    {
        if (graphicRaycaster != null) graphicRaycaster.Enabled = false;
        bool started = ConsoleServices.LoadScene(scene);
        if (!started && graphicRaycaster != null) graphicRaycaster.Enabled = true;
        return started;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Back) && TakesPresses() && NextButton != null && NextButton.SceneObject.ActiveInHierarchy &&
            NextButton.interactable)
            GameCanvas.instance?.HandleHomeButtonClick();
    }
}
