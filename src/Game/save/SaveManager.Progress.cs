using System.Globalization;
using System.Numerics;
using Zibworks.Engine.Json;

namespace Zibworks.Game;

// The check-and-add operations on the progress record. A list that was never written reads as
// empty and the first add creates it; every add first checks for its entry. An add without a name
// (a level missing from the collectibles catalogue gives none) does nothing: a JSON null would never
// match its own check and would come back from the file as the text "null".
public static partial class SaveManager
{
    public const string TutorialsKey = "tutorials";
    public const string CustomizationKey = "customization";
    public const string StickersKey = "stickers";
    public const string CustomizeUnlocksKey = "customize-unlocks";
    public const string CustomizeFanfareKey = "customize-fanfare";
    public const string LevelUnlocksKey = "level-unlocks";
    public const string LevelsCompleteKey = "levels-complete";
    public const string LevelsUnlockFanfareKey = "levels-unlock-fanfare";
    public const string LevelsCompleteFanfareKey = "levels-complete-fanfare";
    public const string LevelsCollectedFanfareKey = "levels-collected-fanfare";
    public const string WorldCompleteFanfareKey = "world-complete-fanfare";

    /// <summary>True when the tutorial is not to be shown: control tutorials run only in the first level
    /// of a world, voice tutorials only in the second and only with a usable microphone, and none twice.</summary>
    public static bool CheckTutorial(string value)
    {
        value ??= "";
        if (value.Contains("controls", StringComparison.Ordinal) && CurrentLevelData.level != 0) return true;
        if (value.Contains("voice", StringComparison.Ordinal) && CurrentLevelData.level != 1) return true;
        if (value.Contains("voice", StringComparison.Ordinal) && !MicrophoneUsable()) return true;
        return HasText(TutorialsKey, "tutorial", value);
    }

    public static void AddTutorial(string value)
    {
        if (value == null || CheckTutorial(value)) return;
        ListForAdd(TutorialsKey).Add(JsonNode.NewObject().Add("tutorial", value));
    }

    /// <summary>Sets one part of the robot's look ("color", "pattern", "face"); nothing when either text is empty.</summary>
    public static void UpdateCustomization(string type, string value)
    {
        if (string.IsNullOrEmpty(type) || string.IsNullOrEmpty(value)) return;
        if (!string.IsNullOrEmpty(CheckCustomization(type)))
        {
            var list = ListForAdd(CustomizationKey);
            for (int i = 0; i < list.Count; i++)
                if (list[i]["type"].AsString == type)
                {
                    list[i]["type"] = type;
                    list[i]["value"] = value;
                    return;
                }
        }
        ListForAdd(CustomizationKey).Add(JsonNode.NewObject().Add("type", type).Add("value", value));
    }

    /// <summary>The value of the first entry of that type, or null.</summary>
    public static string CheckCustomization(string type)
    {
        foreach (var entry in List(CustomizationKey))
            if (entry["type"].AsString == type) return entry["value"].AsString;
        return null;
    }

    public static void ResetStickers() => SaveJSON.Remove(StickersKey);

    /// <summary>Appends a sticker (stickers may repeat).</summary>
    public static void AddSticker(StickerData data)
    {
        if (data.sticker == null) return;
        ListForAdd(StickersKey).Add(JsonNode.NewObject()
            .Add("sticker", data.sticker)
            .Add("pos", Vector2ToString(data.pos))
            .Add("scale", Vector3ToString(data.scale))
            .Add("index", data.index));
    }

    public static List<StickerData> GetAllStickers()
    {
        var result = new List<StickerData>();
        foreach (var entry in List(StickersKey))
            result.Add(new StickerData(entry["sticker"].AsString, StringToVector2(entry["pos"].AsString),
                StringToVector3(entry["scale"].AsString), entry["index"].AsInt));
        return result;
    }

    /// <summary>"(x, y)" with one digit after the point.</summary>
    public static string Vector2ToString(Vector2 v) => "(" + Format(v.X) + ", " + Format(v.Y) + ")";

    /// <summary>"(x, y, z)" with one digit after the point.</summary>
    public static string Vector3ToString(Vector3 v) => "(" + Format(v.X) + ", " + Format(v.Y) + ", " + Format(v.Z) + ")";

    public static Vector2 StringToVector2(string sVector)
    {
        var p = ParseVector(sVector, 2);
        return new Vector2(p[0], p[1]);
    }

    public static Vector3 StringToVector3(string sVector)
    {
        var p = ParseVector(sVector, 3);
        return new Vector3(p[0], p[1], p[2]);
    }

    public static void AddCustomizeUnlock(string value)
    {
        if (value != null && !CheckCustomizeUnlock(value)) ListForAdd(CustomizeUnlocksKey).Add(JsonNode.NewObject().Add("unlock", value));
    }

    public static bool CheckCustomizeUnlock(string value) => HasText(CustomizeUnlocksKey, "unlock", value);

    /// <summary>Position of the item among the owned ones, −1 when not owned.</summary>
    public static int GetCustomizeUnlockIndex(string value)
    {
        var list = List(CustomizeUnlocksKey);
        for (int i = 0; i < list.Count; i++)
            if (list[i]["unlock"].AsString == value) return i;
        return -1;
    }

    /// <summary>Whether the item that the level's collectible gives is owned.</summary>
    public static bool GetCustomizeCollected(LevelData data)
    {
        string item = CollectibleFor(data);
        return item != null && CheckCustomizeUnlock(item);
    }

    /// <summary>The sticker or pattern the level's collectible gives, from the collectibles catalogue; null when none.</summary>
    public static string CollectibleFor(LevelData data) =>
        CollectibleJSON[data.world.ToString(CultureInfo.InvariantCulture)][data.level.ToString(CultureInfo.InvariantCulture)]["collectible"].AsString;

    public static void AddCustomizeFanfare(string value)
    {
        if (value != null && !CheckCustomizeFanfare(value)) ListForAdd(CustomizeFanfareKey).Add(JsonNode.NewObject().Add("unlock", value));
    }

    public static bool CheckCustomizeFanfare(string value) => HasText(CustomizeFanfareKey, "unlock", value);

    public static void AddLevelUnlock(LevelData data) => AddLevel(LevelUnlocksKey, data);
    public static bool CheckLevelUnlock(LevelData data) => HasLevel(LevelUnlocksKey, data);
    public static void AddLevelComplete(LevelData data) => AddLevel(LevelsCompleteKey, data);
    public static bool CheckLevelComplete(LevelData data) => HasLevel(LevelsCompleteKey, data);
    public static void AddLevelUnlockFanfare(LevelData data) => AddLevel(LevelsUnlockFanfareKey, data);
    public static bool CheckLevelUnlockFanfare(LevelData data) => HasLevel(LevelsUnlockFanfareKey, data);
    public static void AddLevelCompleteFanfare(LevelData data) => AddLevel(LevelsCompleteFanfareKey, data);
    public static bool CheckLevelCompleteFanfare(LevelData data) => HasLevel(LevelsCompleteFanfareKey, data);
    public static void AddLevelCollectedFanfare(LevelData data) => AddLevel(LevelsCollectedFanfareKey, data);
    public static bool CheckLevelCollectedFanfare(LevelData data) => HasLevel(LevelsCollectedFanfareKey, data);

    public static void AddWorldCompleteFanfare(int world)
    {
        if (!CheckWorldCompleteFanfare(world)) ListForAdd(WorldCompleteFanfareKey).Add(JsonNode.NewObject().Add("world", world));
    }

    public static bool CheckWorldCompleteFanfare(int world) =>
        List(WorldCompleteFanfareKey).Any(e => e["world"].Exists && e["world"].AsInt == world);

    /// <summary>Finished levels of the world ÷ 10.</summary>
    public static float CheckWorldProgress(int world) =>
        List(LevelsCompleteKey).Count(e => e["world"].Exists && e["world"].AsInt == world) / (float)MaxLevelsPerWorld;

    private static bool MicrophoneUsable()
    {
        try { return CheckPermissions?.Invoke() ?? false; }
        catch (Exception e)
        {
            Zibworks.Engine.Platform.Log.Exception(e, "Microphone check");
            return false;
        }
    }

    private static void AddLevel(string key, LevelData data)
    {
        if (!HasLevel(key, data)) ListForAdd(key).Add(JsonNode.NewObject().Add("world", data.world).Add("level", data.level));
    }

    private static bool HasLevel(string key, LevelData data) =>
        List(key).Any(e => e["world"].Exists && e["level"].Exists && e["world"].AsInt == data.world && e["level"].AsInt == data.level);

    private static bool HasText(string key, string field, string value) =>
        value != null && List(key).Any(e => e[field].AsString == value);

    private static JsonNode List(string key)
    {
        var list = SaveJSON[key];
        return list.IsArray ? list : JsonNode.Absent;
    }

    private static JsonNode ListForAdd(string key)
    {
        var list = SaveJSON[key];
        if (list.IsArray) return list;
        list = JsonNode.NewArray();
        SaveJSON[key] = list;
        return list;
    }

    private static string Format(float f) => f.ToString("F1", CultureInfo.InvariantCulture);

    private static float[] ParseVector(string s, int parts)
    {
        var result = new float[parts];
        if (string.IsNullOrEmpty(s)) return result;
        if (s.StartsWith('(') && s.EndsWith(')') && s.Length >= 2) s = s[1..^1];
        var split = s.Split(',');
        for (int i = 0; i < parts && i < split.Length; i++)
            if (float.TryParse(split[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) result[i] = f;
        return result;
    }
}
