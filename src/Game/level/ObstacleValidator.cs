using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>
/// Checks a level's obstacles against their machines' animation documents: every sequence the
/// obstacle will play, the "robot_body" layer it follows, and a "tool_" layer that can show its
/// correct tool. A document is looked up by name ("obstacle-gears"); a missing one is an error too.
/// </summary>
public static class ObstacleValidator
{
    /// <summary>What a built document holds, as far as the obstacle cares.</summary>
    public sealed class Document
    {
        public readonly HashSet<string> Sequences = new();
        public readonly HashSet<string> Layers = new();
        /// <summary>The "robot_body" layer's first key in "enter" and last key in "exit", in document pixels (y down).</summary>
        public Vector2? EnterBody, ExitBody;

        public static Document Parse(string text)
        {
            if (!JsonNode.TryParse(text ?? "", out var root, out _)) return null;
            var d = new Document();
            foreach (var seq in root["sequences"])
            {
                string name = seq["name"].AsString;
                if (name == null) continue;
                d.Sequences.Add(name);
                foreach (var layer in seq["layers"])
                {
                    string layerName = layer["name"].AsString;
                    if (layerName == null) continue;
                    d.Layers.Add(layerName);
                    if (layerName != Obstacle.RobotBodyLayer || layer["frames"].Count == 0) continue;
                    var frames = layer["frames"];
                    if (name == "enter") d.EnterBody = new Vector2(frames[0]["x"].AsFloat, frames[0]["y"].AsFloat);
                    if (name == "exit")
                    {
                        var last = frames[frames.Count - 1];
                        d.ExitBody = new Vector2(last["x"].AsFloat, last["y"].AsFloat);
                    }
                }
            }
            return d;
        }
    }

    /// <summary>The sequences an obstacle may play with these settings.</summary>
    public static IEnumerable<string> RequiredSequences(ObstacleEntry o)
    {
        yield return "default";
        yield return "enter";
        yield return "exit";
        if (o.CorrectSlots.Length < 2) yield return "action";
        else
            foreach (var slot in o.CorrectSlots)
                yield return "action" + slot.ToString().Replace("Slot", "");
        foreach (var idle in new[] { o.IdleAfterDefault, o.IdleAfterEnter, o.IdleAfterExit })
            if (!string.IsNullOrEmpty(idle)) yield return idle;
    }

    /// <summary>Adds a message naming the file and the field for every obstacle its document cannot play.</summary>
    public static void Check(LevelFile level, Func<string, Document> documents, List<string> errors)
    {
        for (int i = 0; i < level.objects.Count; i++)
        {
            var entry = level.objects[i];
            var o = entry.obstacle;
            if (entry.type != ObjectEntry.Obstacle || o == null) continue;
            string field = level.FileName + ": objects[" + i + "]";
            string name = Obstacle.DocumentName(o.ToolType);
            var doc = documents(name);
            if (doc == null)
            {
                errors.Add(field + ".ToolType: expected a machine with an animation, found " + o.ToolType + " (no document \"" + name + "\")");
                continue;
            }
            foreach (var seq in RequiredSequences(o))
                if (!doc.Sequences.Contains(seq))
                    errors.Add(field + (seq.StartsWith("action") && o.CorrectSlots.Length >= 2 ? ".CorrectSlots" :
                                        seq == o.IdleAfterDefault ? ".IdleAfterDefault" : seq == o.IdleAfterEnter ? ".IdleAfterEnter" :
                                        seq == o.IdleAfterExit ? ".IdleAfterExit" : ".ToolType") +
                               ": expected a sequence \"" + seq + "\" in \"" + name + "\", found none");
            if (!doc.Layers.Contains(Obstacle.RobotBodyLayer))
                errors.Add(field + ".ToolType: expected a layer \"" + Obstacle.RobotBodyLayer + "\" in \"" + name + "\", found none");
            if (o.CorrectTool != ObstacleData.ToolOptions.None)
            {
                string layer = Obstacle.ToolLayerPrefix + ToolItem.Split(o.CorrectTool).type;
                if (!doc.Layers.Contains(layer))
                    errors.Add(field + ".CorrectTool: expected a tool the machine can show (" +
                               string.Join(", ", doc.Layers.Where(l => l.StartsWith(Obstacle.ToolLayerPrefix)).Select(l => l.Substring(Obstacle.ToolLayerPrefix.Length))) +
                               "), found " + o.CorrectTool + " (no layer \"" + layer + "\" in \"" + name + "\")");
            }
        }
    }
}
