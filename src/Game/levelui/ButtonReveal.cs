using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// The mechanical arm on which a round gear button swings into view: two arm segments and a gear
/// (or, for a double arm carrying two buttons, four segments and two gears) that fold out with springy
/// easing and fold away again. The arm's children are found by name ("base-1", "base-1/base-2",
/// "base-1/base-2/gear-1", "base-1/base-2/gear-2", and for a double arm "…/base-3", "…/base-3/base-4",
/// "…/base-4/gear-3"); gear-2 (and gear-3) are the buttons.
/// <para>Lifecycle: enabling or disabling the component folds the arm without a sound and without
/// changing <see cref="isShowing"/>; <see cref="ShowButton"/> and <see cref="HideButton"/> swing it.</para>
/// </summary>
public class ButtonReveal : Behaviour
{
    public const string GearInSound = "gear-button-in";
    public const string GearOutSound = "gear-button-out";
    public const string SharedSet = "All";

    public bool reversed;
    public bool grouped;
    public string renameButton1;
    public string renameButton2;

    public RectTransform rt;
    public Vector2 startPos;
    public Transform base1, base2, gear1, gear2;
    public Transform base3, base4, gear3;

    private bool setUp;
    private bool showing;

    public bool isShowing => showing;
    /// <summary>The arm's rectangle is on its way in or out (a move waiting for its delay counts).</summary>
    public bool isAnimating => rt != null && Tweens.IsTweening(rt);

    protected override void OnEnable() => Setup();
    protected override void OnDisable() => Setup();

    private void Setup()
    {
        if (!setUp)
        {
            setUp = true;
            rt = Transform as RectTransform;
            if (rt != null) startPos = rt.AnchoredPosition;
        }
        base1 ??= Transform.Find("base-1");
        base2 ??= Transform.Find("base-1/base-2");
        gear1 ??= Transform.Find("base-1/base-2/gear-1");
        gear2 ??= Transform.Find("base-1/base-2/gear-2");
        if (grouped)
        {
            base3 ??= Transform.Find("base-1/base-2/base-3");
            base4 ??= Transform.Find("base-1/base-2/base-3/base-4");
            gear3 ??= Transform.Find("base-1/base-2/base-3/base-4/gear-3");
        }
        if (gear2 != null && !string.IsNullOrEmpty(renameButton1)) gear2.SceneObject.Name = renameButton1;
        if (grouped && gear3 != null && !string.IsNullOrEmpty(renameButton2)) gear3.SceneObject.Name = renameButton2;
        Fold();
    }

    /// <summary>The folded pose, at once.</summary>
    private void Fold()
    {
        KillAll();
        if (rt != null) QuirraUtilities.SetAnchorPosY(rt, grouped ? -350f : reversed ? 500f : -300f);
        SetZ(base1, grouped || !reversed ? 30f : 110f);
        SetZ(base2, grouped || !reversed ? -80f : -10f);
        SetZ(gear2, grouped ? 0f : reversed ? -160f : 55f);
        if (grouped)
        {
            SetZ(base3, -180f);
            if (base3 is RectTransform r3) r3.AnchoredPosition = new Vector2(-110f, 312f);
            SetZ(base4, -70f);
        }
    }

    public void ShowButton(float delay, bool instant)
    {
        if (!showing)
        {
            showing = true;
            LevelServices.Sound.PlaySound(SharedSet, GearInSound);
        }
        SetButtons(true);
        KillAll();
        float d = instant ? 0f : 0.75f;
        float d2 = delay + d * 0.1f, d3 = d2 + d * 0.5f;
        if (rt != null && d <= 0f && delay <= 0f) rt.AnchoredPosition = startPos;
        else rt?.AnchorPosTo(startPos, d * 0.75f).SetDelay(delay).SetEase(Ease.OutBack);
        Turn(base1, !grouped && reversed ? 130f : 0f, d, d2, Ease.OutBack, 6f);
        Turn(base2, 0f, d, d2, Ease.OutBack, 3f);
        if (!grouped) Turn(gear2, reversed ? -130f : 0f, d * 0.8f, d2, Ease.OutBack, 5f);
        else
        {
            if (base3 is RectTransform r3 && d <= 0f && delay <= 0f) r3.AnchoredPosition = new Vector2(-294f, 215f);
            else (base3 as RectTransform)?.AnchorPosTo(new Vector2(-294f, 215f), d).SetDelay(d3).SetEase(Ease.OutBack);
            Turn(base3, 90f, d, d3, Ease.OutBack, 3f);
            Turn(base4, 0f, d, d3, Ease.OutBack, 3f);
        }
        TurnBy(gear1, 360f, d, d2, Ease.OutBack);
    }

    public void HideButton()
    {
        if (showing)
        {
            showing = false;
            LevelServices.Sound.PlaySound(SharedSet, GearOutSound);
        }
        SetButtons(false);
        KillAll();
        if (!grouped)
        {
            rt?.AnchorPosYTo(reversed ? 500f : -300f, 0.375f).SetEase(Ease.InBack);
            Turn(base1, reversed ? 110f : 30f, 0.5f, 0.05f, Ease.InBack, 6f);
            Turn(base2, reversed ? -10f : -80f, 0.5f, 0.05f, Ease.InBack, 3f);
            Turn(gear2, reversed ? -160f : 55f, 0.4f, 0.05f, Ease.InBack, 5f);
            TurnBy(gear1, -360f, 0.5f, 0.05f, Ease.InBack);
        }
        else
        {
            rt?.AnchorPosYTo(-350f, 0.375f).SetDelay(0.425f).SetEase(Ease.InBack);
            Turn(base1, 30f, 0.5f, 0.3f, Ease.InBack, 6f);
            Turn(base2, -80f, 0.5f, 0.3f, Ease.InBack, 3f);
            (base3 as RectTransform)?.AnchorPosTo(new Vector2(-110f, 312f), 0.5f).SetDelay(0.05f).SetEase(Ease.InBack);
            Turn(base3, -180f, 0.5f, 0.05f, Ease.InBack, 3f);
            Turn(base4, -70f, 0.5f, 0.05f, Ease.InBack, 3f);
            TurnBy(gear1, -360f, 0.5f, 0.3f, Ease.InBack);
        }
    }

    /// <summary>Every button under the arm, hidden ones included, takes presses or not.</summary>
    private void SetButtons(bool on)
    {
        foreach (var b in SceneObject.GetComponentsInChildren<Selectable>(includeInactive: true)) b.Interactable = on;
    }

    private void KillAll()
    {
        foreach (var t in new[] { rt, base1, base2, gear1, gear2, base3, base4, gear3 })
            t?.KillTweens();
    }

    private static void SetZ(Transform t, float z)
    {
        if (t != null) QuirraUtilities.SetLocalRotZ(t, z);
    }

    private static void Turn(Transform t, float z, float duration, float delay, Ease ease, float overshoot = 1.70158f)
    {
        if (t == null) return;
        if (duration <= 0f && delay <= 0f) { SetZ(t, z); return; }
        t.LocalRotateTo(new Vector3(0f, 0f, z), duration).SetDelay(delay).SetEase(ease, overshoot);
    }

    private static void TurnBy(Transform t, float degrees, float duration, float delay, Ease ease)
    {
        if (t == null) return;
        if (duration <= 0f && delay <= 0f) return; // a whole turn ends where it began
        t.LocalRotateTo(new Vector3(0f, 0f, degrees), duration, RotateMode.FastBeyond360).SetRelative().SetDelay(delay).SetEase(ease);
    }
}
