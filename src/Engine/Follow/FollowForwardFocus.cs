using System.Numerics;

namespace Zibworks.Engine.Follow;

/// <summary>
/// Leads the view in the direction the targets travel, so the child sees what comes. The lead keeps
/// its side while the targets stand still and changes side when they move the other way.
/// </summary>
public sealed class FollowForwardFocus
{
    public bool Enabled = true;
    /// <summary>How far ahead, as a fraction of half the view's width.</summary>
    public float FocusFraction = 0.3f;
    /// <summary>Below this speed (world units per second) the lead does not change side.</summary>
    public float SpeedThreshold = 0.5f;
    /// <summary>Seconds for the lead to cover most of the way to its new side.</summary>
    public float Smoothness = 0.8f;

    internal float side;       // −1, 0 or 1
    internal float lead;       // current lead in world units
    private float? held;

    public float Lead => lead;

    /// <summary>Leads to one side (−1 left, 1 right) whatever the targets do, until <see cref="Release"/>.</summary>
    public void Hold(float towards) => held = Math.Sign(towards);

    public void Release() => held = null;

    internal void Step(Vector2 velocity, float halfWidth, float dt)
    {
        if (held is float h) side = h;
        else if (!Enabled) side = 0f;
        else if (velocity.X > SpeedThreshold) side = 1f;
        else if (velocity.X < -SpeedThreshold) side = -1f;
        float goal = side * FocusFraction * halfWidth;
        lead = FollowCamera2D.Approach(lead, goal, Smoothness, dt);
    }

    internal void Snap(float halfWidth) => lead = side * FocusFraction * halfWidth;
}
