namespace Zibworks.Game;

/// <summary>One button on the world wheel: its slot, the world it shows and where its picture sits when closed.</summary>
public class WorldData : Behaviour
{
    public int index;
    public float angleSplit = 30f;
    public int world;
    public Vector2 homePos;
    public float homeScale = 1f;
}

/// <summary>The level a level button stands for.</summary>
public class LevelItem : Behaviour
{
    public LevelData data;
}
