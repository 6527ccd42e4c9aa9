/*
 * Builds a LevelFile from a parsed JSON description and collects faults as messages in the
 * caller's error list. Build reads the objects first, because the obstacle records on paths are
 * later checked against them. It then makes a temporary scene object per path to generate its
 * polyline, and only after that reads the records, which may point to other paths. Need, ParseEnum
 * and OnPath report a bad value and hand something back, so that one run can gather many faults.
 * The temporary objects are destroyed at the end, and the level keeps only plain data taken from
 * them.
 */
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
    /// <param name="scenery">Fills the level's scenery from its world's template and seed; none without it.</param>
    /// <param name="documents">the machines' built animation documents by name, to bake where the robot enters and leaves each obstacle</param>
    public static LevelFile Build(string name, JsonNode d, List<string> errors, SceneryAuthoring scenery = null,
        Func<string, ObstacleValidator.Document> documents = null)
    {
        // A missing world or level is reported by Need, yet the build goes on with whatever the
        // node reads as. The camera size is optional and falls back to 10 without a message.
        var level = new LevelFile
        {
            FileName = name,
            world = Need(d["world"], "world", name, errors).AsInt,
            level = Need(d["level"], "level", name, errors).AsInt,
            cameraSize = d["cameraSize"].Exists ? d["cameraSize"].AsFloat : 10f,
        };
        // Route ids are copied as written; nothing in this method compares them with the ids of
        // the paths.
        foreach (var id in d["route"]) level.route.Add(id.AsString);
        int oi = 0;
        foreach (var o in d["objects"])
        {
            // The label is the record's place in the description, so the second object's missing
            // position is reported as "objects[1].position".
            string op = "objects[" + oi++ + "]";
            var p = Need(o["position"], op + ".position", name, errors);
            // Depth is optional: an object without a third coordinate gets z -1, and its carrier
            // -1.5. Obstacle settings are read just for objects of the obstacle type, and stay
            // null for the others, which CheckMachinePlaces relies on.
            level.objects.Add(new ObjectEntry
            {
                id = o["id"].AsString,
                type = o["type"].AsString,
                position = new Vector3(p[0].AsFloat, p[1].AsFloat, p[2].Exists ? p[2].AsFloat : -1f),
                obstacle = o["type"].AsString == ObjectEntry.Obstacle ? ObstacleOf(o, op, name, errors, documents) : null,
                key = o["key"].AsString,
                signType = ParseEnum<SignPost.SignType>(o["signType"], op + ".signType", errors, name),
                signExtra = ParseEnum<SignPost.SignExtra>(o["signExtra"], op + ".signExtra", errors, name),
                carrier = o["carrier"].Exists ? new CarrierEntry
                {
                    obstacle = o["carrier"]["obstacle"].AsString,
                    position = new Vector3(o["carrier"]["position"][0].AsFloat, o["carrier"]["position"][1].AsFloat,
                        o["carrier"]["position"][2].Exists ? o["carrier"]["position"][2].AsFloat : -1.5f),
                    mirrored = o["carrier"]["mirrored"].AsBool,
                } : null,
            });
        }

        // First every path's polyline, so records may refer to any path.
        var nodes = new Dictionary<string, PathNode>();
        // Each holder goes in here as soon as it is created, so the finally block can destroy it
        // even when a later step throws.
        var holders = new List<SceneObject>();
        try
        {
            int ni = 0;
            foreach (var p in d["paths"])
            {
                string pp = "paths[" + ni++ + "]";
                // The fallback id is the path's label, such as "paths[0]", which gives the node
                // dictionary a non-null key.
                var entry = new PathEntry
                {
                    // Without an id nothing could refer to the path; it gets one that says so.
                    id = Need(p["id"], pp + ".id", name, errors).AsString ?? pp,
                    ReversedPath = p["ReversedPath"].AsBool,
                    terrainStyle = p["style"].AsString ?? TerrainStyles.Ground,
                    ZLayerOffset = p["ZLayerOffset"].Exists ? p["ZLayerOffset"].AsFloat : -2f,
                };
                // Counts rejected points too, so the index in a message matches the authored
                // outline and not the shorter list that is kept.
                int vi = 0;
                foreach (var v in p["outline"])
                {
                    var at = V2(v);
                    // Smoothing out to a far slip of a coordinate would build millions of vertices.
                    if (MathF.Abs(at.X) > LevelFileReader.MaxCoordinate || MathF.Abs(at.Y) > LevelFileReader.MaxCoordinate)
                        errors.Add(name + ": " + pp + ".outline[" + vi + "]: expected a point within ±" + LevelFileReader.MaxCoordinate + ", found [" + at.X + ", " + at.Y + "]");
                    else entry.outline.Add(at);
                    vi++;
                }
                // A short outline is reported but still gets its entry, because the second pass
                // pairs entries with descriptions by position.
                if (entry.outline.Count < 2) errors.Add(name + ": " + pp + ".outline: expected at least 2 points");
                var holder = new SceneObject("path-" + entry.id);
                holders.Add(holder);
                // The position has to be set before GeneratePath runs: OnPath compares the
                // polyline with world points, so its vertices must already include where the path
                // lies.
                holder.Transform.Position = new Vector3(V2(Need(p["position"], pp + ".position", name, errors)), 0f);
                var terrain = holder.AddComponent<TerrainPath>();
                // A copy, so that the terrain and the level entry don't share one list of points.
                terrain.Points = entry.outline.ToList();
                var node = holder.AddComponent<PathNode>();
                node.ZLayerOffset = entry.ZLayerOffset;
                node.Terrain = terrain;
                // Fills pathVec3 from the terrain and the depth offset set above; the entry's copy
                // of the polyline can only be taken after this call.
                node.GeneratePath();
                entry.position = holder.Transform.Position;
                entry.pathVec3 = node.pathVec3.ToList();
                entry.splitDistance = terrain.SplitDistance;
                level.paths.Add(entry);
                // Records find an exit path by this id. Ids need to be unique, since a repeated
                // one replaces the node stored before it.
                nodes[entry.id] = node;
            }

            // Second pass over the same array in the same order, so level.paths[pi] is the entry
            // the first pass made for this description.
            int pi = 0;
            foreach (var p in d["paths"])
            {
                string pp = "paths[" + pi + "]";
                var entry = level.paths[pi++];
                var node = nodes[entry.id];
                // Measures along this path's own polyline. An obstacle's exit may lie on another
                // path and so is measured separately below.
                float Pct(Vector2 at) => PathUtils.CalculateCurrentPercentage(node.Transform, node.pathVec3, at);
                // A missing point gives one message, from Need; OnPath then returns (0, 0) without
                // adding a second.
                Vector2 At(JsonNode r, string field) => OnPath(node, Need(r, field, name, errors), field, name, errors);

                int k = 0;
                foreach (var r in p["points"])
                {
                    string rp = pp + ".points[" + k++ + "]";
                    var at = At(r["at"], rp + ".at");
                    // A missing option is reported by Need, and ParseEnum then quietly returns the
                    // default, so the fault is listed once.
                    entry.pointData.Add(new PointData
                    {
                        percentagePoint = at,
                        percentage = Pct(at),
                        pointOption = ParseEnum<PointData.PointOptions>(Need(r["option"], rp + ".option", name, errors), rp + ".option", errors, name),
                        isDisabled = r["disabled"].AsBool,
                    });
                    // Kept in step with pointData: the names at index i belong to the point at
                    // index i. The collectible, decision and obstacle lists below are paired in
                    // the same way.
                    entry.pointObjects.Add(r["objects"].Select(o => o.AsString).ToList());
                }
                k = 0;
                foreach (var r in p["collectibles"])
                {
                    string rp = pp + ".collectibles[" + k++ + "]";
                    var at = At(r["at"], rp + ".at");
                    entry.collectibleData.Add(new CollectibleData { percentagePoint = at, percentage = Pct(at), isTutorialItem = r["tutorial"].AsBool });
                    entry.collectibleItems.Add(r["item"].AsString);
                }
                k = 0;
                foreach (var r in p["decisions"])
                {
                    string rp = pp + ".decisions[" + k++ + "]";
                    var at = At(r["at"], rp + ".at");
                    var options = new List<DecisionOption>();
                    // The path and signs of each option stay as names here, because DecisionOption
                    // holds live PathNode and SignPost objects, which a level file doesn't have.
                    var refs = new List<(string, List<string>)>();
                    int j = 0;
                    foreach (var o in r["options"])
                    {
                        string qp = rp + ".options[" + j++ + "]";
                        // Only the button is required. Without "sign" the option becomes Always,
                        // and without "move" it becomes None, the members with value 0.
                        options.Add(new DecisionOption
                        {
                            connectedDecision = o["decision"].AsInt,
                            signOption = ParseEnum<DecisionOption.SignOptions>(o["sign"], qp + ".sign", errors, name),
                            pathOption = ParseEnum<DecisionOption.PathOptions>(Need(o["button"], qp + ".button", name, errors), qp + ".button", errors, name),
                            moveDirection = ParseEnum<DecisionOption.MoveOptions>(o["move"], qp + ".move", errors, name),
                        });
                        refs.Add((o["path"].AsString, o["signs"].Select(s => s.AsString).ToList()));
                    }
                    entry.decisionData.Add(new DecisionData { percentagePoint = at, percentage = Pct(at), Options = options.ToArray() });
                    entry.decisionRefs.Add(refs);
                }
                k = 0;
                foreach (var r in p["obstacles"])
                {
                    string rp = pp + ".obstacles[" + k++ + "]";
                    var at = At(r["at"], rp + ".at");
                    string exitPath = r["exitPath"].AsString;
                    // An exit path that is absent or not among the level's ids falls back to the
                    // path the obstacle is on.
                    var exitNode = exitPath != null && nodes.TryGetValue(exitPath, out var en) ? en : node;
                    var exit = OnPath(exitNode, Need(r["exit"], rp + ".exit", name, errors), rp + ".exit", name, errors);
                    // The entry fraction belongs to this path and the exit fraction to the exit
                    // path, so the two can't be compared when the paths differ.
                    entry.obstacleData.Add(new ObstacleData
                    {
                        percentagePoint = at,
                        percentage = Pct(at),
                        isToolRequired = r["toolRequired"].AsBool,
                        isTutorialItem = r["tutorial"].AsBool,
                        connectedPercentagePoint = exit,
                        connectedPercentage = PathUtils.CalculateCurrentPercentage(exitNode.Transform, exitNode.pathVec3, exit),
                        autoMove = ParseEnum<ObstacleData.AutoMoveOptions>(r["autoMove"], rp + ".autoMove", errors, name),
                        toolOptions = r["tools"].Select((t, i) => ParseEnum<ObstacleData.ToolOptions>(t, rp + ".tools[" + i + "]", errors, name)).ToArray(),
                        availableSlots = r["slots"].Select((t, i) => ParseEnum<ObstacleData.SlotOptions>(t, rp + ".slots[" + i + "]", errors, name)).ToArray(),
                    });
                    entry.obstacleIds.Add(r["obstacle"].AsString);
                    entry.obstaclePaths.Add(exitPath);
                    // Authored points are local to their path, while an object's position is not,
                    // so each point is first moved to world space through its own path's
                    // transform.
                    CheckMachinePlaces(level, r["obstacle"].AsString, node.Transform.TransformPoint(at.ToVector3()).XY(),
                        exitNode.Transform.TransformPoint(exit.ToVector3()).XY(), rp, name, errors);
                }
            }
            // Runs last because it is handed the filled level and the path nodes, which must still
            // exist at this point.
            if (scenery != null) level.scenery = scenery.Fill(name, d[SceneryRecords.Key], level, nodes, errors);
        }
        finally
        {
            foreach (var h in holders) SceneObject.DestroyImmediate(h);
        }
        // The level is returned even when faults were found, so a caller has to look at the error
        // list before using it.
        return level;
    }

    /// <summary>
    /// An obstacle's settings. Where the robot enters and leaves it comes from its machine's document
    /// (the "robot_body" layer at the start of "enter" and the end of "exit") unless the description says;
    /// the camera markers frame both with some room unless given.
    /// </summary>
    private static ObstacleEntry ObstacleOf(JsonNode o, string op, string file, List<string> errors, Func<string, ObstacleValidator.Document> documents)
    {
        var e = new ObstacleEntry
        {
            ToolType = ParseEnum<Obstacle._ToolType>(Need(o["ToolType"], op + ".ToolType", file, errors), op + ".ToolType", errors, file),
            CorrectTool = ParseEnum<ObstacleData.ToolOptions>(o["CorrectTool"], op + ".CorrectTool", errors, file),
            CorrectSlots = o["CorrectSlots"].Select((t, i) => ParseEnum<ObstacleData.SlotOptions>(t, op + ".CorrectSlots[" + i + "]", errors, file)).ToArray(),
            mirrored = o["mirrored"].AsBool,
            IdleAfterDefault = o["IdleAfterDefault"].AsString ?? "",
            IdleAfterEnter = o["IdleAfterEnter"].AsString ?? "",
            IdleAfterExit = o["IdleAfterExit"].AsString ?? "",
            DisableAudioAfterAction = o["DisableAudioAfterAction"].AsBool,
            CorrectVO = o["CorrectVO"].AsString ?? "",
            WrongVO = o["WrongVO"].AsString ?? "",
            ObstacleSFX = o["ObstacleSFX"].AsString ?? "",
            ObstacleSFXTop = o["ObstacleSFXTop"].AsString ?? "",
            ObstacleSFXRight = o["ObstacleSFXRight"].AsString ?? "",
            ObstacleSFXLeft = o["ObstacleSFXLeft"].AsString ?? "",
        };
        // Needs ToolType parsed already, since the document's name comes from it. Without a
        // lookup, doc stays null.
        var doc = documents?.Invoke(Obstacle.DocumentName(e.ToolType));
        Vector3 Point(JsonNode n) => new(n[0].AsFloat, n[1].AsFloat, n[2].Exists ? n[2].AsFloat : 0f);
        // An authored point wins over the machine's document. Finding neither is an error only
        // when a lookup was supplied; otherwise the location keeps its default.
        if (o["EnterLocation"].Exists) e.EnterLocation = Point(o["EnterLocation"]);
        else if (doc?.EnterBody is { } enter) e.EnterLocation = Obstacle.FromDocument(enter);
        else if (documents != null) errors.Add(file + ": " + op + ".EnterLocation: expected a point, or a machine whose \"enter\" has a \"robot_body\" layer, found nothing");
        if (o["ExitLocation"].Exists) e.ExitLocation = Point(o["ExitLocation"]);
        else if (doc?.ExitBody is { } exit) e.ExitLocation = Obstacle.FromDocument(exit);
        else if (documents != null) errors.Add(file + ": " + op + ".ExitLocation: expected a point, or a machine whose \"exit\" has a \"robot_body\" layer, found nothing");
        // Without the machines (a caller after other parts of the file) the places are not checked either.
        e.placesKnown = o["EnterLocation"].Exists && o["ExitLocation"].Exists || doc != null;
        // The exit may lie left of the entrance, hence the sorting. With the entrance at x 1 and
        // the exit at x -3, the default markers stand at x -5 and x 3.
        float left = MathF.Min(e.EnterLocation.X, e.ExitLocation.X), right = MathF.Max(e.EnterLocation.X, e.ExitLocation.X);
        // The view centres on the mean of the robot and both markers: a lower marker above the ground keeps
        // that centre over the machine instead of showing the ground under it.
        e.CameraLowerLeft = o["CameraLowerLeft"].Exists ? Point(o["CameraLowerLeft"]) : new Vector3(left - 2f, 0.5f, 0f);
        e.CameraUpperRight = o["CameraUpperRight"].Exists ? Point(o["CameraUpperRight"]) : new Vector3(right + 2f, 6f, 0f);
        return e;
    }

    /// <summary>Farther than this from where its machine takes or leaves the robot, a record's point would make the robot jump.</summary>
    public const float MaxDistanceFromMachine = 0.75f;

    /// <summary>
    /// Compares x alone, in world space. For a mirrored obstacle at x 10 whose EnterLocation.X is
    /// -2, the robot is taken at x 12: a point at 12.5 passes and one at 13 is reported.
    /// </summary>
    private static void CheckMachinePlaces(LevelFile level, string id, Vector2 at, Vector2 exit, string rp, string file, List<string> errors)
    {
        var o = id == null ? null : level.FindObject(id);
        // An id that names no object, or an object without obstacle settings, is passed over here
        // without a message.
        if (o?.obstacle == null || !o.obstacle.placesKnown) return;
        // Mirroring turns only the horizontal offset around; heights stay as they are.
        float flip = o.obstacle.mirrored ? -1f : 1f;
        var enter = o.position.XY() + new Vector2(o.obstacle.EnterLocation.X * flip, o.obstacle.EnterLocation.Y);
        var leave = o.position.XY() + new Vector2(o.obstacle.ExitLocation.X * flip, o.obstacle.ExitLocation.Y);
        if (MathF.Abs(at.X - enter.X) > MaxDistanceFromMachine)
            errors.Add(file + ": " + rp + ".at: expected x near " + enter.X.ToString("0.##") + ", where obstacle \"" + id + "\" takes the robot, found " + at.X.ToString("0.##"));
        if (MathF.Abs(exit.X - leave.X) > MaxDistanceFromMachine)
            errors.Add(file + ": " + rp + ".exit: expected x near " + leave.X.ToString("0.##") + ", where obstacle \"" + id + "\" leaves the robot, found " + exit.X.ToString("0.##"));
    }

    /// <summary>Farther than this from its path, an authored point is taken for a slip of the keyboard.</summary>
    public const float MaxDistanceFromPath = 3f;

    private static Vector2 V2(JsonNode n) => new(n[0].AsFloat, n[1].AsFloat);

    /// <summary>
    /// Reports a missing or null value but returns the node all the same, so that calls can be
    /// nested inside a read or a ParseEnum.
    /// </summary>
    private static JsonNode Need(JsonNode n, string field, string file, List<string> errors)
    {
        if (!n.Exists || n.Kind == JsonKind.Null) errors.Add(file + ": " + field + ": expected a value, found nothing");
        return n;
    }

    /// <summary>The authored point (path-local); an error when it lies off the path, where its fraction would mean little.</summary>
    private static Vector2 OnPath(PathNode node, JsonNode n, string field, string file, List<string> errors)
    {
        if (!n.Exists || n.Kind == JsonKind.Null) return default;
        var at = V2(n);
        // With fewer than two vertices there is no segment to measure against, and the distance
        // would stay at its starting maximum, so the point is returned unchecked.
        if (node.pathVec3.Count < 2) return at;
        var world = node.Transform.TransformPoint(at.ToVector3()).XY();
        float best = float.MaxValue;
        for (int i = 1; i < node.pathVec3.Count; i++)
        {
            var a = node.pathVec3[i - 1].XY();
            var b = node.pathVec3[i].XY();
            // The nearest spot on each segment is used, not the nearest vertex, so a point beside
            // the middle of a long straight stretch still counts as close.
            best = Math.Min(best, Vector2.Distance(world, QuirraUtilities.ProjectPointOnLineSegment(a, b, world)));
        }
        if (best > MaxDistanceFromPath)
            errors.Add(file + ": " + field + ": expected a point on its path (within " + MaxDistanceFromPath + " units), found [" +
                       at.X + ", " + at.Y + "], " + best.ToString("0.#") + " units away");
        // The point is returned as authored, still path-local and not moved onto the path.
        return at;
    }

    /// <summary>
    /// An absent value silently becomes the enum's default, so a required field must be wrapped in
    /// Need by the caller.
    /// </summary>
    private static T ParseEnum<T>(JsonNode n, string field, List<string> errors, string file) where T : struct, Enum
    {
        if (!n.Exists || n.Kind == JsonKind.Null) return default;
        // Case must match: "Forward" is accepted and "forward" is not. Enum.TryParse also reads
        // digits, so "2" would pass as PathOptions.Up without the final integer test.
        if (n.Kind == JsonKind.String && Enum.TryParse<T>(n.AsString, false, out var v) && Enum.IsDefined(v) && !int.TryParse(n.AsString, out _))
            return v;
        errors.Add(file + ": " + field + ": expected one of " + string.Join(", ", Enum.GetNames<T>()) + ", found \"" + n.AsString + "\"");
        return default;
    }
}
