using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The level robot's look: the stored picture of the dressed body (or the default body), the chosen
/// face in its normal and blueprint versions, the world's wheels, and the face's expressions.
/// Between expressions the face blinks after a random wait; an expression stops the blinking until
/// "default" or "random" is played again, by a caller or when its reset time runs out.
/// </summary>
public class LoadCustomization : Behaviour, IRobotFace
{
    public const string FaceName = "face", BlueprintFaceName = "face-blueprint", BlueprintLayer = "Blueprint";
    public const float BodyPixelsPerUnit = 100f;
    /// <summary>Chance that the face plays "random" instead of "default" when it goes back to idle.</summary>
    public const float RandomChance = 0.15f;
    public static readonly Color DefaultBodyColor = Palette.Get("body_default");

    public static LoadCustomization instance;

    public FaceData[] FaceTemplates = Array.Empty<FaceData>();
    public SpriteRenderer CustomizationRenderer;
    public Sprite DefaultBody;
    public Sprite DefaultWheel, OffRoadWheel, WaterWheel, TankWheel;
    public Sprite DefaultWheelBlueprint, OffRoadWheelBlueprint, WaterWheelBlueprint, TankWheelBlueprint;
    public MirelCanvasAnimator faceAnim, blueprintFaceAnim;
    public bool isIdle = true;
    public float idleTimer, idleTime = 3f;
    public bool isIdleReset;
    public float idleResetTimer, idleResetTime;

    /// <summary>Where the faces sit on the robot and how big: canvas units to the robot's units.</summary>
    public Vector3 FacePosition = new(0f, 3.5f, -0.01f);
    public float FaceScale = 0.01f;

    static LoadCustomization()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (faceAnim != null) faceAnim.AnimationCompleted -= HandleAnimComplete;
    }

    protected override void Start()
    {
        LoadWheels(SaveManager.CurrentLevelData.world);
        LoadBody();
        LoadFace();
    }

    private void LoadWheels(int world)
    {
        var tread = Transform.Find("tread");
        tread?.SceneObject.SetActive(false);
        (Sprite wheel, Sprite blueprint) = world switch
        {
            0 => (DefaultWheel, DefaultWheelBlueprint),
            1 => (OffRoadWheel, OffRoadWheelBlueprint),
            2 => (WaterWheel, WaterWheelBlueprint),
            3 => (TankWheel, TankWheelBlueprint),
            _ => (null, null),
        };
        if (wheel == null) return;
        foreach (var side in new[] { "wheelL", "wheelR" })
        {
            SetSprite(side, wheel);
            SetSprite(side + "/blueprint", blueprint);
        }
        if (world == 3) tread?.SceneObject.SetActive(true);
    }

    private void SetSprite(string path, Sprite sprite)
    {
        var r = Transform.Find(path)?.SceneObject.GetComponent<SpriteRenderer>();
        if (r != null) r.Sprite = sprite;
    }

    private void LoadBody()
    {
        if (CustomizationRenderer == null) return;
        var picture = RobotPicture.Read();
        if (picture != null)
        {
            CustomizationRenderer.Sprite = Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), BodyPixelsPerUnit);
            CustomizationRenderer.Color = Color.White;
        }
        else
        {
            CustomizationRenderer.Sprite = DefaultBody;
            CustomizationRenderer.Color = DefaultBodyColor;
        }
    }

    private void LoadFace()
    {
        var data = FindFace(SaveManager.CheckCustomization("face"));
        if (data == null) return;
        if (data.template != null)
        {
            var face = PlaceFace(data.template, FaceName);
            faceAnim = face.GetComponent<MirelCanvasAnimator>();
            if (faceAnim != null)
            {
                faceAnim.AnimationCompleted += HandleAnimComplete;
                faceAnim.Play("default", 0f, MirelLoopType.Once);
            }
        }
        if (data.blueprintTemplate != null)
        {
            var face = PlaceFace(data.blueprintTemplate, BlueprintFaceName);
            QuirraUtilities.SetLayerRecursive(face, LayerMask.NameToLayer(BlueprintLayer));
            blueprintFaceAnim = face.GetComponent<MirelCanvasAnimator>();
            blueprintFaceAnim?.Play("default", 0f, MirelLoopType.Once);
        }
    }

    /// <summary>The face of that name; a name the catalogue lacks (a damaged save) falls back to the first face, logged.</summary>
    private FaceData FindFace(string type)
    {
        var data = FaceTemplates?.FirstOrDefault(f => f != null && f.type == type);
        if (data != null || FaceTemplates == null || FaceTemplates.Length == 0) return data;
        Log.Warning("Face not found: " + type + "; showing " + FaceTemplates[0].type);
        return FaceTemplates[0];
    }

    private SceneObject PlaceFace(SceneObject template, string name)
    {
        var face = SceneObject.Instantiate(template, Transform);
        face.Name = name;
        face.Transform.SetAsFirstSibling();
        face.Transform.LocalScale = new Vector3(FaceScale, FaceScale, FaceScale);
        face.Transform.LocalPosition = FacePosition;
        return face;
    }

    protected override void Update() => UpdateIdle();

    private void UpdateIdle()
    {
        if (isIdle)
        {
            idleTimer += Time.Delta;
            if (idleTimer >= idleTime)
            {
                isIdle = false;
                PlayFaceAnimation("blink", MirelLoopType.Once, -1f, true);
            }
        }
        if (isIdleReset)
        {
            idleResetTimer += Time.Delta;
            if (idleResetTimer >= idleResetTime)
            {
                isIdleReset = false;
                idleResetTimer = idleResetTime = 0f;
                PlayFaceAnimation("default", MirelLoopType.Once, -1f, true);
            }
        }
    }

    private void HandleAnimComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        if (sequence?.name == "blink") ResetIdle();
    }

    public void ResetIdle()
    {
        isIdle = true;
        idleTimer = 0f;
        idleTime = Rng.Range(0.5f, 3f);
        if (Rng.Value <= RandomChance)
            faceAnim?.Play("random", 0f, MirelLoopType.Once);
        else
        {
            faceAnim?.Play("default", 0f, MirelLoopType.Once);
            blueprintFaceAnim?.Play("default", 0f, MirelLoopType.Once);
        }
    }

    /// <summary>
    /// Plays an expression on the face (and on the blueprint face when it has one of that name).
    /// Without <paramref name="overlap"/> an expression already showing is not restarted. A positive
    /// <paramref name="_idleResetTime"/> returns the face to "default" after that many seconds.
    /// </summary>
    public void PlayFaceAnimation(string value, MirelLoopType loopType, float _idleResetTime, bool overlap)
    {
        if (faceAnim != null && (overlap || faceAnim.currentSequence?.name != value))
            faceAnim.Play(value, 0f, loopType);
        if (blueprintFaceAnim != null && blueprintFaceAnim.sequencesByName != null && value != null &&
            blueprintFaceAnim.sequencesByName.ContainsKey(value) && (overlap || blueprintFaceAnim.currentSequence?.name != value))
            blueprintFaceAnim.Play(value, 0f, loopType);
        if (value is "default" or "random") ResetIdle();
        else isIdle = false;
        idleResetTimer = 0f;
        isIdleReset = _idleResetTime > 0f;
        idleResetTime = _idleResetTime > 0f ? _idleResetTime : 0f;
    }

    void IRobotFace.PlayFaceAnimation(string value, int loopType, float _idleResetTime, bool overlap) =>
        PlayFaceAnimation(value, (MirelLoopType)loopType, _idleResetTime, overlap);
}
