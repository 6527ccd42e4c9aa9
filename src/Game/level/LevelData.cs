namespace Zibworks.Game;

/// <summary>A level by world (0..3) and level (0..9), both counted from 0.</summary>
[Serializable]
public struct LevelData : IEquatable<LevelData>
{
    public const int Worlds = 4;
    public const int LevelsPerWorld = 10;

    public int world;
    public int level;

    public LevelData(int _world, int _level)
    {
        world = _world;
        level = _level;
    }

    /// <summary>The name of the level's scene: "world-level".</summary>
    public readonly string SceneName => world + "-" + level;

    /// <summary>Reads a scene name such as "2-7"; false for anything that is not a level scene.</summary>
    public static bool TryParse(string sceneName, out LevelData data)
    {
        data = default;
        if (sceneName == null) return false;
        var parts = sceneName.Split('-');
        if (parts.Length != 2 || parts[0].Length != 1 || parts[1].Length != 1) return false;
        int w = parts[0][0] - '0', l = parts[1][0] - '0';
        if (w < 0 || w >= Worlds || l < 0 || l >= LevelsPerWorld) return false;
        data = new LevelData(w, l);
        return true;
    }

    public readonly bool Equals(LevelData other) => world == other.world && level == other.level;
    public override readonly bool Equals(object obj) => obj is LevelData o && Equals(o);
    public override readonly int GetHashCode() => world * 16 + level;
    public override readonly string ToString() => SceneName;
}
