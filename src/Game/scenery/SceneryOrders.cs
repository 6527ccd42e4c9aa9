using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Sorting orders of the scenery in the Default layer, all behind the level's terrain (0 and up) and its
/// ledges (−10 and up). Within one order the deeper object draws first, so rows of a filling stack by z.
/// </summary>
public static class SceneryOrders
{
    public const int Sky = -100, Sun = -96, Clouds = -90, FarHills = -80, Water = -74, WaterTop = -73, NearHills = -70,
        Objects = -60, Decorations = -12, Snow = -95;
}
