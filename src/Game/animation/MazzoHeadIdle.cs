/*
 * Times a head that slides into view, pauses and slides out again. Start puts the component in its
 * hidden state, so no wait runs until ShowIdle is called. Update then counts idleTimer up to
 * idleTime and calls PlayIdle, whose sequence ends in ResetIdle to begin the next wait. HideIdle
 * clears isIdle, which stops the counting.
 */
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Now and then the host's head peeks in at the edge of a round window from a random direction,
/// waits a moment and slides back out. Only one head peeks at a time, across every window.
/// </summary>
public class MazzoHeadIdle : Behaviour
{
    public const float ShowDistance = 265f, HideDistance = 700f;

    public static bool isAnimating;

    public RectTransform Mask;
    public RectTransform MazzoHead;
    public bool isIdle = true;
    public float idleTimer;
    public float idleTime = 3f;
    public Sequence idleSeq;
    public Vector3 showPos, hidePos;
    /// <summary>
    /// Starts true so that the HideIdle call in Start passes its guard and deactivates the head.
    /// </summary>
    public bool isShowing = true;

    static MazzoHeadIdle()
    {
        Runtime.Resetting += () => isAnimating = false;
    }

    protected override void Start() => HideIdle(0f);

    public void ShowIdle()
    {
        if (isShowing) return;
        isShowing = true;
        isAnimating = false;
        isIdle = true;
        idleTimer = 0f;
        idleTime = Rng.Range(2, 5);
    }

    public void HideIdle(float animTime)
    {
        if (!isShowing) return;
        isShowing = false;
        // The running peek is killed first, so it does not compete with the slide-out below for
        // the head's position.
        idleSeq?.Kill();
        idleSeq = null;
        isIdle = false;
        if (MazzoHead == null) return;
        var head = MazzoHead;
        if (animTime <= 0f)
        {
            head.AnchoredPosition3D = hidePos;
            head.SceneObject.SetActive(false);
            return;
        }
        head.AnchorPosTo(new Vector2(hidePos.X, hidePos.Y), animTime).SetEase(Ease.OutSine)
            .OnComplete(() => head.SceneObject.SetActive(false));
    }

    protected override void Update()
    {
        if (isIdle)
        {
            idleTimer += Time.Delta;
            if (idleTimer >= idleTime) PlayIdle();
        }
        // While another instance peeks, an idle one restarts its wait every frame; the peeking
        // instance has isIdle false and is skipped.
        if (isAnimating && isIdle) ResetIdle();
    }

    public void PlayIdle()
    {
        if (!isShowing || isAnimating || MazzoHead == null) return;
        isAnimating = true;
        isIdle = false;
        float a = Rng.Range(0, 360) * Mathf.Deg2Rad;
        var up = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f);
        showPos = up * ShowDistance;
        hidePos = up * HideDistance;
        var head = MazzoHead;
        head.AnchoredPosition3D = hidePos;
        var towards = showPos - hidePos;
        // Turns the head's top towards the centre: for a = 90°, hidePos is (-700, 0), showPos
        // (-265, 0), towards (435, 0), giving 0° - 90° = -90°.
        head.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(towards.Y, towards.X) * Mathf.Rad2Deg - 90f);
        head.SceneObject.SetActive(true);
        idleSeq = Tweens.Sequence()
            .Append(head.AnchorPosTo(new Vector2(showPos.X, showPos.Y), 1f).SetEase(Ease.OutSine))
            .AppendInterval(1f)
            .Append(head.AnchorPosTo(new Vector2(hidePos.X, hidePos.Y), 1f).SetEase(Ease.OutSine))
            .OnComplete(() =>
            {
                isAnimating = false;
                ResetIdle();
            });
    }

    private void ResetIdle()
    {
        isIdle = true;
        idleTimer = 0f;
        idleTime = Rng.Range(2, 5);
        MazzoHead?.SceneObject.SetActive(false);
    }
}
