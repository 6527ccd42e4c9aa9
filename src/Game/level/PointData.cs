namespace Zibworks.Game;

/// <summary>A stop point on a path: start, finish or a one-way stop.</summary>
[Serializable]
public class PointData
{
    public enum PointOptions
    {
        None = 0,
        Start = 1,
        Finish = 2,
        PreventLeft = 3,
        PreventRight = 4,
        Start_Tutorial = 5,
    }

    public bool isDisabled;
    public bool isActive = true;
    public float percentage;
    public Vector2 percentagePoint;
    public PointOptions pointOption;
    /// <summary>Authoring reference only; nothing reads it while playing.</summary>
    public SceneObject[] AssociatedObjects = Array.Empty<SceneObject>();
}
