using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Kivo.Trellan;

/// <summary>
/// A world-space list that follows a finger up and down and glides on after a flick, braking until it is
/// slow enough to stop. Its object needs a box collider over the list so the shell's touches reach it.
/// A carousel inside the list that is scrolling sideways takes the finger: the list then lets go.
/// The list's world y stays within [<see cref="minPosition"/>, <see cref="maxPosition"/>].
/// </summary>
public sealed class VerticalScroll : Behaviour, IShellScrollList
{
    public enum State
    {
        None = 0,
        WaitingForDrag = 1,
        Scrolling = 2,
        Sliding = 3,
        Disabled = 4,
    }

    public State state = State.None;
    public List<HorizontalCarousel> childCarousels = new();
    public float startScrollPosition, currentScrollPosition;
    public Vector3 startWorldPosition;
    public float scrollDelay = 0.05f;
    public float touchDownTime;
    public float velocity;
    public float velocityScrollDamp = 0.1f;
    public float velocityScrollDampVelocity;
    public float slideResistance = 2f;
    public float minPosition = 7f, maxPosition = 20f;
    public float minChangeInPosition = 0.25f;

    public const float StopSpeed = 0.5f;

    public bool IsMoving => state is State.Scrolling or State.Sliding;

    private bool ChildCarouselScrolling
    {
        get
        {
            foreach (var c in childCarousels)
                if (c != null && c.state == HorizontalCarousel.State.Scrolling) return true;
            return false;
        }
    }

    protected override void Start()
    {
        if (Screen.Width / (float)Math.Max(1, Screen.Height) < 1f) minChangeInPosition = 0.5f;
    }

    private void TrellanTouchDown(TouchInputHandler.TouchInfo info)
    {
        if (state == State.Disabled || Button.ParentGateIsPushed()) return;
        if (ChildCarouselScrolling)
        {
            state = State.None;
            return;
        }
        touchDownTime = Time.RealElapsed;
        startScrollPosition = currentScrollPosition = info.position.Y;
        startWorldPosition = Transform.Position;
        velocity = 0f;
        velocityScrollDampVelocity = 0f;
        state = State.WaitingForDrag;
    }

    private void TrellanTouchDrag(TouchInputHandler.TouchInfo info)
    {
        if (state == State.Disabled || Button.ParentGateIsPushed()) return;
        if (ChildCarouselScrolling)
        {
            state = State.None;
            return;
        }
        float previous = currentScrollPosition;
        currentScrollPosition = info.position.Y;
        switch (state)
        {
            case State.Scrolling:
                Transform.Position = new Vector3(startWorldPosition.X, startWorldPosition.Y + (currentScrollPosition - startScrollPosition), startWorldPosition.Z);
                float dt = Time.Delta;
                if (dt > 0f) velocity = SmoothDamp(velocity, (currentScrollPosition - previous) / dt, ref velocityScrollDampVelocity, velocityScrollDamp, dt);
                break;
            case State.WaitingForDrag:
                if (Time.RealElapsed - touchDownTime > scrollDelay && MathF.Abs(currentScrollPosition - startScrollPosition) > minChangeInPosition)
                {
                    state = State.Scrolling;
                    velocity = 0f;
                }
                break;
        }
    }

    private void TrellanTouchUp(TouchInputHandler.TouchInfo info)
    {
        if (state == State.Disabled || Button.ParentGateIsPushed()) return;
        Release();
    }

    private void Release()
    {
        state = ChildCarouselScrolling || state != State.Scrolling ? State.None : State.Sliding;
    }

    protected override void Update()
    {
        if (state == State.Disabled) return;
        // A finger lifted off the list (outside its collider) sends it no touch up: let go all the same.
        if (state is State.WaitingForDrag or State.Scrolling && !Input.PointerHeld && !Input.PointerReleased) Release();
        if (state != State.Sliding || ChildCarouselScrolling) return;
        float dt = Time.Delta;
        velocity = Mathf.Lerp(velocity, 0f, slideResistance * dt);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + velocity * dt, p.Z);
        if (MathF.Abs(velocity) < StopSpeed)
        {
            velocity = 0f;
            velocityScrollDampVelocity = 0f;
            state = State.None;
        }
    }

    protected override void LateUpdate()
    {
        if (state == State.Disabled) return;
        var p = Transform.Position;
        // A list shorter than its window has no room to scroll: it stays at its top.
        float max = MathF.Max(maxPosition, minPosition);
        if (p.Y < minPosition) Transform.Position = new Vector3(p.X, minPosition, p.Z);
        else if (p.Y > max) Transform.Position = new Vector3(p.X, max, p.Z);
    }

    /// <summary>A critically damped spring toward <paramref name="target"/> (no speed limit).</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // No overshoot past the target.
        if (target - current > 0f == result > target)
        {
            result = target;
            currentVelocity = (result - target) / deltaTime;
        }
        return result;
    }
}
