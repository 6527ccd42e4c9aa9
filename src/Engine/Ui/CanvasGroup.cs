using Zibworks.Engine.Core;

namespace Zibworks.Engine.Ui;

/// <summary>
/// Fades and gates a UI subtree. <see cref="Alpha"/> multiplies the colours below it; with
/// <see cref="BlocksRaycasts"/> false nothing below it catches touches; with
/// <see cref="Interactable"/> false buttons and sliders below it ignore presses. A group with
/// <see cref="IgnoreParentGroups"/> is not affected by the groups above it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (; t != null; t = t.Parent)
        {
            // By index: a foreach over the read-only view would box an enumerator per object, per frame.
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= Math.Clamp(g.Alpha, 0f, 1f);
                    if (g.IgnoreParentGroups) return a;
                }
        }
        return a;
    }

    /// <summary>Whether touches may reach the object: no enabled group on or above it blocks them.</summary>
    public static bool AllowsRaycasts(Transform t) => Walk(t, static g => g.BlocksRaycasts);

    /// <summary>Whether presses count: every enabled group on or above the object is interactable.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, static g => g.Interactable);

    private static bool Walk(Transform t, Func<CanvasGroup, bool> allows)
    {
        for (; t != null; t = t.Parent)
        {
            bool stop = false;
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!allows(g)) return false;
                    if (g.IgnoreParentGroups) stop = true;
                }
            if (stop) return true;
        }
        return true;
    }
}
