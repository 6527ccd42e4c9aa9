namespace Zibworks.Game;

/// <summary>A level file read and checked, with references still as ids; the level builder wires them.</summary>
public sealed class LevelFile
{
    public string FileName;
    public int world, level;
    /// <summary>Half the visible height at zoom amount 1.</summary>
    public float cameraSize = 10f;
    public List<PathEntry> paths = new();
    /// <summary>The paths of the route in driving order, as authored; empty: "main" and on along obstacle exits.</summary>
    public List<string> route = new();
    public List<ObjectEntry> objects = new();
    /// <summary>The scenery records, checked (see <see cref="SceneryRecords"/>); null when the level has none.</summary>
    public Engine.Json.JsonNode scenery;

    public PathEntry FindPath(string id) => paths.Find(p => p.id == id);
    public ObjectEntry FindObject(string id) => objects.Find(o => o.id == id);
}

/// <summary>A path of a level file: the path object's place, its polyline, its terrain and its records.</summary>
public sealed class PathEntry
{
    public string id;
    public Vector3 position;
    public List<Vector3> pathVec3 = new();
    public float ZLayerOffset = -2f;
    public bool ReversedPath;
    /// <summary>The authored outline (terrain-local) and how the ground under it is drawn.</summary>
    public List<Vector2> outline = new();
    public float splitDistance = PathNode.GenerateSplitDistance;
    public string terrainStyle = TerrainStyles.Ground;
    public List<PointData> pointData = new();
    /// <summary>Per stop point, the ids of its associated objects (authoring references).</summary>
    public List<List<string>> pointObjects = new();
    public List<CollectibleData> collectibleData = new();
    public List<string> collectibleItems = new();
    public List<DecisionData> decisionData = new();
    /// <summary>Per decision, per option: the connected path's id (null for none) and the sign ids.</summary>
    public List<List<(string path, List<string> signs)>> decisionRefs = new();
    public List<ObstacleData> obstacleData = new();
    public List<string> obstacleIds = new();
    public List<string> obstaclePaths = new();
}

/// <summary>An object that records refer to by id.</summary>
public sealed class ObjectEntry
{
    public const string Obstacle = "obstacle";
    public const string Collectible = "collectible";
    public const string Sign = "sign";
    public static readonly string[] Types = { Obstacle, Collectible, Sign };

    public string id;
    public string type;
    public Vector3 position;
    /// <summary>For an obstacle: the machine and its settings.</summary>
    public ObstacleEntry obstacle;
    public string key;
    public SignPost.SignType signType;
    public SignPost.SignExtra signExtra;
    /// <summary>For a collectible: the figure that holds it at first, or null.</summary>
    public CarrierEntry carrier;
}

/// <summary>A collectible's carrier: where the figure stands and the obstacle whose action sets the collectible free.</summary>
public sealed class CarrierEntry
{
    public string obstacle;
    public Vector3 position;
    public bool mirrored;
}

public static class TerrainStyles
{
    /// <summary>Filled down to the bottom of the level.</summary>
    public const string Ground = "ground";
    /// <summary>A floating ledge: the edge strip and a shallow fill.</summary>
    public const string Ledge = "ledge";
    public static readonly string[] All = { Ground, Ledge };
}

/// <summary>The settings of an obstacle object, with the names of the obstacle's own fields.</summary>
public sealed class ObstacleEntry
{
    public Obstacle._ToolType ToolType;
    public ObstacleData.ToolOptions CorrectTool;
    public ObstacleData.SlotOptions[] CorrectSlots = Array.Empty<ObstacleData.SlotOptions>();
    /// <summary>Faces left (x scale −1).</summary>
    public bool mirrored;
    public Vector3 CameraUpperRight, CameraLowerLeft, EnterLocation, ExitLocation;
    public string IdleAfterDefault = "", IdleAfterEnter = "", IdleAfterExit = "";
    public bool DisableAudioAfterAction;
    public string CorrectVO = "", WrongVO = "";
    public string ObstacleSFX = "", ObstacleSFXTop = "", ObstacleSFXRight = "", ObstacleSFXLeft = "";
    /// <summary>Authoring only: the enter and exit locations were given or baked, so records can be checked against them.</summary>
    [NonSerialized] public bool placesKnown = true;

    public void ApplyTo(Obstacle o)
    {
        o.ToolType = ToolType;
        o.CorrectTool = CorrectTool;
        o.CorrectSlots = CorrectSlots.ToArray();
        o.CameraUpperRight = CameraUpperRight;
        o.CameraLowerLeft = CameraLowerLeft;
        o.EnterLocation = EnterLocation;
        o.ExitLocation = ExitLocation;
        o.CameraArea = Rect.MinMax(CameraLowerLeft.X, CameraLowerLeft.Y, CameraUpperRight.X, CameraUpperRight.Y);
        o.IdleAfterDefault = IdleAfterDefault;
        o.IdleAfterEnter = IdleAfterEnter;
        o.IdleAfterExit = IdleAfterExit;
        o.DisableAudioAfterAction = DisableAudioAfterAction;
        o.CorrectVO = CorrectVO;
        o.WrongVO = WrongVO;
        o.ObstacleSFX = ObstacleSFX;
        o.ObstacleSFXTop = ObstacleSFXTop;
        o.ObstacleSFXRight = ObstacleSFXRight;
        o.ObstacleSFXLeft = ObstacleSFXLeft;
    }
}
