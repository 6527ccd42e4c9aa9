using Zibworks.Engine.Json;
using Zibworks.Engine.Paths;

namespace Zibworks.Game;

/// <summary>
/// Turns a level description from content/levels into a level file: each path's outline becomes its
/// polyline through <see cref="PathNode.GeneratePath"/>, and each record's percentage is derived from
/// its authored point with <see cref="PathUtils.CalculateCurrentPercentage"/>.
/// </summary>
public static class LevelAuthoring
{
    public static LevelFile Build(string name, JsonNode d, List<string> errors)
    {
        var level = new LevelFile
        {
            FileName = name,
            world = d["world"].AsInt,
            level = d["level"].AsInt,
            cameraSize = d["cameraSize"].Exists ? d["cameraSize"].AsFloat : 10f,
        };
        foreach (var o in d["objects"])
        {
            var p = o["position"];
            level.objects.Add(new ObjectEntry
            {
                id = o["id"].AsString,
                type = o["type"].AsString,
                position = new Vector3(p[0].AsFloat, p[1].AsFloat, p[2].Exists ? p[2].AsFloat : -1f),
                correctTool = ParseEnum<ObstacleData.ToolOptions>(o["correctTool"], errors, name),
                correctSlot = ParseEnum<ObstacleData.SlotOptions>(o["correctSlot"], errors, name),
                key = o["key"].AsString,
                signType = ParseEnum<SignPost.SignType>(o["signType"], errors, name),
                signExtra = ParseEnum<SignPost.SignExtra>(o["signExtra"], errors, name),
            });
        }

        // First every path's polyline, so records may refer to any path.
        var nodes = new Dictionary<string, PathNode>();
        var holders = new List<SceneObject>();
        try
        {
            foreach (var p in d["paths"])
            {
                var entry = new PathEntry
                {
                    id = p["id"].AsString,
                    ReversedPath = p["ReversedPath"].AsBool,
                    terrainStyle = p["style"].AsString ?? TerrainStyles.Ground,
                    ZLayerOffset = p["ZLayerOffset"].Exists ? p["ZLayerOffset"].AsFloat : -2f,
                };
                foreach (var v in p["outline"]) entry.outline.Add(V2(v));
                if (entry.outline.Count < 2) errors.Add(name + ": paths." + entry.id + ".outline: expected at least 2 points");
                var holder = new SceneObject("path-" + entry.id);
                holders.Add(holder);
                holder.Transform.Position = new Vector3(V2(p["position"]), 0f);
                var terrain = holder.AddComponent<TerrainPath>();
                terrain.Points = entry.outline.ToList();
                var node = holder.AddComponent<PathNode>();
                node.ZLayerOffset = entry.ZLayerOffset;
                node.Terrain = terrain;
                node.GeneratePath();
                entry.position = holder.Transform.Position;
                entry.pathVec3 = node.pathVec3.ToList();
                entry.splitDistance = terrain.SplitDistance;
                level.paths.Add(entry);
                if (entry.id != null) nodes[entry.id] = node;
            }

            int pi = 0;
            foreach (var p in d["paths"])
            {
                var entry = level.paths[pi++];
                var node = nodes[entry.id];
                float Pct(Vector2 at) => PathUtils.CalculateCurrentPercentage(node.Transform, node.pathVec3, at);

                foreach (var r in p["points"])
                {
                    var at = V2(r["at"]);
                    entry.pointData.Add(new PointData
                    {
                        percentagePoint = at,
                        percentage = Pct(at),
                        pointOption = ParseEnum<PointData.PointOptions>(r["option"], errors, name),
                        isDisabled = r["disabled"].AsBool,
                    });
                    entry.pointObjects.Add(r["objects"].Select(o => o.AsString).ToList());
                }
                foreach (var r in p["collectibles"])
                {
                    var at = V2(r["at"]);
                    entry.collectibleData.Add(new CollectibleData { percentagePoint = at, percentage = Pct(at), isTutorialItem = r["tutorial"].AsBool });
                    entry.collectibleItems.Add(r["item"].AsString);
                }
                foreach (var r in p["decisions"])
                {
                    var at = V2(r["at"]);
                    var options = new List<DecisionOption>();
                    var refs = new List<(string, List<string>)>();
                    foreach (var o in r["options"])
                    {
                        options.Add(new DecisionOption
                        {
                            connectedDecision = o["decision"].AsInt,
                            signOption = ParseEnum<DecisionOption.SignOptions>(o["sign"], errors, name),
                            pathOption = ParseEnum<DecisionOption.PathOptions>(o["button"], errors, name),
                            moveDirection = ParseEnum<DecisionOption.MoveOptions>(o["move"], errors, name),
                        });
                        refs.Add((o["path"].AsString, o["signs"].Select(s => s.AsString).ToList()));
                    }
                    entry.decisionData.Add(new DecisionData { percentagePoint = at, percentage = Pct(at), Options = options.ToArray() });
                    entry.decisionRefs.Add(refs);
                }
                foreach (var r in p["obstacles"])
                {
                    var at = V2(r["at"]);
                    string exitPath = r["exitPath"].AsString;
                    var exitNode = exitPath != null && nodes.TryGetValue(exitPath, out var en) ? en : node;
                    var exit = V2(r["exit"]);
                    entry.obstacleData.Add(new ObstacleData
                    {
                        percentagePoint = at,
                        percentage = Pct(at),
                        isToolRequired = r["toolRequired"].AsBool,
                        isTutorialItem = r["tutorial"].AsBool,
                        connectedPercentagePoint = exit,
                        connectedPercentage = PathUtils.CalculateCurrentPercentage(exitNode.Transform, exitNode.pathVec3, exit),
                        autoMove = ParseEnum<ObstacleData.AutoMoveOptions>(r["autoMove"], errors, name),
                        toolOptions = r["tools"].Select(t => ParseEnum<ObstacleData.ToolOptions>(t, errors, name)).ToArray(),
                        availableSlots = r["slots"].Select(t => ParseEnum<ObstacleData.SlotOptions>(t, errors, name)).ToArray(),
                    });
                    entry.obstacleIds.Add(r["obstacle"].AsString);
                    entry.obstaclePaths.Add(exitPath);
                }
            }
        }
        finally
        {
            foreach (var h in holders) SceneObject.DestroyImmediate(h);
        }
        return level;
    }

    private static Vector2 V2(JsonNode n) => new(n[0].AsFloat, n[1].AsFloat);

    private static T ParseEnum<T>(JsonNode n, List<string> errors, string file) where T : struct, Enum
    {
        if (!n.Exists) return default;
        if (Enum.TryParse<T>(n.AsString, false, out var v) && Enum.IsDefined(v)) return v;
        errors.Add(file + ": \"" + n.AsString + "\" is not one of " + string.Join(", ", Enum.GetNames<T>()));
        return default;
    }
}
