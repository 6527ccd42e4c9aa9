using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>
/// Checks the tutorial manifest before the engine uses it: every step key known and of its type, every
/// voice line in the voice bundle, every pointer target an object some screen has, every action and
/// special line one the engine knows. A tutorial with a fault is named with the step and key, and
/// left out of the manifest the engine gets (it then reads as a tutorial with no steps).
/// </summary>
public static class TutorialManifestValidator
{
    private enum Kind { Bool, Text, Int, Number }

    private static readonly Dictionary<string, Kind> Keys = new()
    {
        ["prevent-click"] = Kind.Bool, ["click-skip"] = Kind.Bool, ["voice-skip"] = Kind.Bool,
        ["vo"] = Kind.Text, ["vo-set"] = Kind.Text, ["special-vo"] = Kind.Text,
        ["action"] = Kind.Text, ["action-target"] = Kind.Text,
        ["show"] = Kind.Text, ["show-type"] = Kind.Text, ["show-scale"] = Kind.Int,
        ["show-offset-x"] = Kind.Number, ["show-offset-y"] = Kind.Number,
        ["disable-buttons"] = Kind.Bool, ["ignore-tray-items"] = Kind.Bool,
        ["encouragement"] = Kind.Text, ["end-action"] = Kind.Text, ["end-action-target"] = Kind.Text,
        ["manual-skip"] = Kind.Bool,
    };

    public static readonly string[] Actions = { "customize-click", "customize-show-next", "toggle-console-controls", "toggle-console-voice" };

    /// <summary>
    /// The checked manifest: the tutorials without faults. <paramref name="hasVoiceLine"/> answers for a
    /// set ("Game", "Menu") and a file key; <paramref name="knownTarget"/> for a "show" name. Either may be
    /// null to skip that check (no voice bundle open yet).
    /// </summary>
    public static JsonNode Check(JsonNode manifest, Func<string, string, bool> hasVoiceLine, Func<string, bool> knownTarget, List<string> errors)
    {
        var accepted = JsonNode.NewObject();
        if (manifest == null || !manifest.IsObject)
        {
            errors.Add("Tutorial manifest: not a JSON object");
            return accepted;
        }
        foreach (var (name, steps) in manifest.Members)
        {
            var faults = new List<string>();
            if (!steps.IsArray) faults.Add("is not a list of steps");
            else
                for (int i = 0; i < steps.Count; i++)
                    CheckStep(steps[i], hasVoiceLine, knownTarget, f => faults.Add("step " + i + ": " + f));
            if (faults.Count == 0) { accepted.Add(name, steps.Clone()); continue; }
            foreach (var f in faults) errors.Add("Tutorial " + name + " refused: " + f);
        }
        return accepted;
    }

    private static void CheckStep(JsonNode step, Func<string, string, bool> hasVoiceLine, Func<string, bool> knownTarget, Action<string> fault)
    {
        if (!step.IsObject) { fault("is not an object"); return; }
        foreach (var (key, value) in step.Members)
        {
            if (!Keys.TryGetValue(key, out var kind)) { fault("unknown key \"" + key + "\""); continue; }
            bool ok = kind switch
            {
                Kind.Bool => value.IsBool,
                Kind.Text => value.IsString,
                Kind.Int => value.Kind == JsonKind.Integer,
                _ => value.IsNumber,
            };
            if (!ok) fault("\"" + key + "\" must be " + kind.ToString().ToLowerInvariant());
        }
        if (step["vo"].IsString != step["vo-set"].IsString) fault("\"vo\" and \"vo-set\" go together");
        if (step["vo"].IsString && step["vo-set"].IsString && hasVoiceLine != null)
        {
            string set = step["vo-set"].AsString == "menu" ? "Menu" : "Game";
            if (!hasVoiceLine(set, step["vo"].AsString)) fault("voice line " + set + "/" + step["vo"].AsString + " is not in the voice bundle");
        }
        if (step["encouragement"].IsString && hasVoiceLine != null && !hasVoiceLine("Game", step["encouragement"].AsString))
            fault("encouragement Game/" + step["encouragement"].AsString + " is not in the voice bundle");
        if (step["special-vo"].IsString && step["special-vo"].AsString != "robot-face") fault("unknown special-vo \"" + step["special-vo"].AsString + "\"");
        foreach (var key in new[] { "action", "end-action" })
            if (step[key].IsString && !Actions.Contains(step[key].AsString)) fault("unknown " + key + " \"" + step[key].AsString + "\"");
        if (step["show-type"].IsString && step["show-type"].AsString is not ("Hand" or "Pin")) fault("show-type must be Hand or Pin");
        if (step["show-scale"].Kind == JsonKind.Integer && step["show-scale"].AsInt is not (1 or -1)) fault("show-scale must be 1 or -1");
        if (step["show"].IsString && knownTarget != null && !knownTarget(step["show"].AsString))
            fault("target \"" + step["show"].AsString + "\" is on no screen");
        if (!step["show"].IsString)
            foreach (var key in new[] { "show-type", "show-scale", "show-offset-x", "show-offset-y", "ignore-tray-items" })
                if (step[key].Exists) fault("\"" + key + "\" without \"show\"");
    }

    /// <summary>The voice lines of the voice bundle's manifest lines ("Game/tut-controls-1.ogg").</summary>
    public static HashSet<string> VoiceLines(IEnumerable<string> manifestLines)
    {
        var lines = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in manifestLines ?? Array.Empty<string>())
        {
            var line = raw.Trim();
            int slash = line.LastIndexOf('/');
            if (slash <= 0) continue;
            lines.Add(line[..slash] + "/" + Path.GetFileNameWithoutExtension(line[(slash + 1)..]));
        }
        return lines;
    }
}

/// <summary>
/// The objects tutorials may point at, by screen: the console's buttons, the blueprint's tray, slots and
/// Next button, the help pin, and the customization screen's tabs and Next button.
/// </summary>
public static class TutorialTargets
{
    public static readonly string[] Console =
        { GameButtons.Up, GameButtons.Down, GameButtons.Left, GameButtons.Right, GameButtons.Boost, GameButtons.Action, GameButtons.Toggle, GameButtons.Voice, GameButtons.Home };
    public static readonly string[] Blueprint = { "Tray", "TopSlot", "LeftSlot", "RightSlot", "NextButton" };
    public const string HelpPin = "HelpPin";
    public static readonly string[] Customization = { "ColorButton", "PatternButton", "StickerButton", "FaceButton", "NextButton" };

    public static IEnumerable<string> All => Console.Concat(Blueprint).Append(HelpPin).Concat(Customization).Distinct();

    public static bool Known(string name) => All.Contains(name);
}
