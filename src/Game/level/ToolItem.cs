namespace Zibworks.Game;

/// <summary>The identity of a tool in the blueprint's tray: its type and, for the cannon, its ball.</summary>
public class ToolItem : Behaviour
{
    /// <summary>The tool animation's ball layers, one per cannon variant.</summary>
    public static readonly string[] CannonBallLayers = { "cactus_ball", "ball_ball", "bowling_ball" };

    /// <summary>Lower case, for example "cannon".</summary>
    public string toolType = "";
    /// <summary>Lower case, empty when none, for example "cactus".</summary>
    public string toolVariant = "";

    /// <summary>"Cannon_Cactus" is tool "cannon" with variant "cactus"; "Hammer" is "hammer" with none.</summary>
    public static (string type, string variant) Split(ObstacleData.ToolOptions tool)
    {
        string name = tool.ToString().ToLowerInvariant();
        int cut = name.IndexOf('_');
        return cut < 0 ? (name, "") : (name.Substring(0, cut), name.Substring(cut + 1));
    }
}
