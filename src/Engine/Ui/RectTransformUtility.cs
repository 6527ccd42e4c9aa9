using System.Numerics;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Ui;

/// <summary>Conversions between screen pixels and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Where the screen point meets the rectangle's plane, in world units. With no camera (an
    /// overlay canvas) world units are window pixels.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera cam, out Vector3 world)
    {
        if (cam == null) { world = new Vector3(screen, rect.Position.Z); return true; }
        var (origin, dir) = cam.ScreenPointToRay(screen);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f) { world = default; return false; }
        float t = Vector3.Dot(rect.Position - origin, normal) / denom;
        world = origin + dir * t;
        return true;
    }

    /// <summary>The screen point in the rectangle's local units (around its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera cam, out Vector2 local)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screen, cam, out var world)) { local = default; return false; }
        local = rect.InverseTransformPoint(world).XY();
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screen, cam, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A world point as window pixels; with no camera (overlay) world units are pixels already.</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 world) => cam == null ? world.XY() : cam.WorldToScreenPoint(world).XY();
}
