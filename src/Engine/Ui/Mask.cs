using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>
/// Clips the children of its object to the shape of the graphic on the same object, through the
/// stencil buffer. Touches outside the shape do not reach the children either.
/// </summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the mask's own graphic is shown or only shapes the clip.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public Graphic Graphic => GetComponent<Graphic>();

    internal bool Active => IsActiveAndEnabled && Graphic != null && Graphic.IsActiveAndEnabled;

    /// <summary>Whether a screen point lies inside every active mask above the object.</summary>
    internal static bool PassesMasks(Transform t, Vector2 screen, Camera cam)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var m = p.SceneObject.GetComponent<Mask>();
            if (m != null && m.Active && p.SceneObject.RectTransform != null &&
                !RectTransformUtility.RectangleContainsScreenPoint(p.SceneObject.RectTransform, screen, cam))
                return false;
        }
        return true;
    }
}
