/*
 * Shows one face at a time on the robot figure and keeps it blinking, and dresses the figure's
 * wheels for a world number. CustomizationCanvas passes the chosen face name to LoadFace through
 * the static instance, and LoadFace builds the face from its template and starts the idle wait.
 * Update counts that wait and plays the blink, whose completion event starts the next wait. Wheels
 * run separately: Start sets them at once from the current level's world, while AnimateWheels
 * hides the same swap inside a tween.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The face and wheels of the menu's robot figure: the chosen face blinks now and then, and the
/// wheels change to fit the world shown (a shrink, the swap, and a grow back).
/// </summary>
public class CustomizationFace : Behaviour
{
    public const string FaceName = "face";
    public static readonly Vector2 FaceAnchoredPosition = new(0f, 80f);

    public static CustomizationFace instance;

    public FaceData[] FaceTemplates = Array.Empty<FaceData>();
    public Sprite DefaultWheel, OffRoadWheel, WaterWheel, TankWheel;
    public MirelCanvasAnimator faceAnim;
    public string currFace = "happy";
    public bool isIdle = true;
    public float idleTimer, idleTime = 3f;

    static CustomizationFace()
    {
        Runtime.Resetting += () => instance = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Awake overwrites the instance, so an older component destroyed late must not clear a
        // newer one.
        if (instance == this) instance = null;
        if (faceAnim != null) faceAnim.AnimationCompleted -= HandleAnimComplete;
    }

    protected override void Start() => LoadWheels(SaveManager.CurrentLevelData.world);

    public void LoadFace(string value)
    {
        // Stored before the lookup, so an unknown name is still what GetFace returns, although the
        // old face is gone and none replaces it.
        currFace = value;
        if (faceAnim != null)
        {
            faceAnim.AnimationCompleted -= HandleAnimComplete;
            SceneObject.Destroy(faceAnim.SceneObject);
            faceAnim = null;
        }
        var data = FaceTemplates?.FirstOrDefault(f => f != null && f.type == value);
        if (data?.template == null)
        {
            Log.Warning("Face not found: " + value);
            return;
        }
        var face = SceneObject.Instantiate(data.template, Transform);
        face.Name = FaceName;
        face.Transform.LocalScale = Vector3.One;
        if (face.RectTransform != null) face.RectTransform.AnchoredPosition = FaceAnchoredPosition;
        QuirraUtilities.SetLocalPosZ(face.Transform, -0.01f);
        // The face lies over the body, so its graphics must not catch presses meant for what is
        // beneath.
        foreach (var g in face.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        faceAnim = face.GetComponent<MirelCanvasAnimator>();
        if (faceAnim != null) faceAnim.AnimationCompleted += HandleAnimComplete;
        ResetIdle();
    }

    private void ResetIdle()
    {
        isIdle = true;
        idleTimer = 0f;
        // A fresh random wait for each round keeps the blinks from falling into a steady beat.
        idleTime = Rng.Range(0.5f, 3f);
        faceAnim?.Play("default", 0f, MirelLoopType.Once);
    }

    protected override void Update()
    {
        if (faceAnim == null || !isIdle) return;
        idleTimer += Time.Delta;
        if (idleTimer >= idleTime)
        {
            // Stops the timer until the blink completes; otherwise the next frame would start the
            // blink again.
            isIdle = false;
            faceAnim.Play("blink", 0f, MirelLoopType.Once);
        }
    }

    private void HandleAnimComplete(MirelBaseAnimator animator, MirelSequenceData sequence)
    {
        // Only a finished blink starts a new wait; reacting to "default" as well would let
        // ResetIdle retrigger itself.
        if (sequence?.name == "blink") ResetIdle();
    }

    public void ShowFace() => faceAnim?.SceneObject.SetActive(true);
    public void HideFace() => faceAnim?.SceneObject.SetActive(false);
    public string GetFace() => currFace;

    public void LoadWheels(int world)
    {
        var tread = Transform.Find("tread");
        tread?.SceneObject.SetActive(false);
        var sprite = world switch { 0 => DefaultWheel, 1 => OffRoadWheel, 2 => WaterWheel, 3 => TankWheel, _ => null };
        // The tread is already hidden here, so a world such as 5 loses its tread but keeps the
        // previous wheel sprites.
        if (world is < 0 or > 3) return;
        foreach (var name in new[] { "wheel1", "wheel2" })
        {
            var image = Transform.Find(name)?.SceneObject.GetComponent<Image>();
            if (image == null) continue;
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        if (world == 3) tread?.SceneObject.SetActive(true);
    }

    public void AnimateWheels(int world)
    {
        var parts = new[] { "wheel1", "wheel2", "tread" }.Select(n => Transform.Find(n)).Where(t => t != null).ToArray();
        var seq = Tweens.Sequence();
        for (int i = 0; i < parts.Length; i++)
        {
            var shrink = parts[i].ScaleTo(0f, 0.25f).SetEase(Ease.InBack);
            if (i == 0) seq.Append(shrink); else seq.Join(shrink);
        }
        // Runs once the joined shrinks end at 0.25 s, when the parts have no size and the swap
        // cannot be seen; the grow then ends at 0.5 s.
        seq.AppendCallback(() => LoadWheels(world));
        for (int i = 0; i < parts.Length; i++)
        {
            var grow = parts[i].ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
            if (i == 0) seq.Append(grow); else seq.Join(grow);
        }
    }
}
