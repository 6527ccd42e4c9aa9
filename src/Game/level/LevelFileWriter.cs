/*
 * Turns a LevelFile held in memory into a JsonNode tree, which it returns to the caller without
 * touching the disk. Write builds the root and hands each path to PathOf and each object to
 * ObjectOf, keeping the order of the lists. Both lean on the small helpers for vectors, rounding
 * and ids. The class keeps no state, so calls do not depend on one another. Key names and enum
 * names end up as text in the result, so renaming either changes the format.
 */
using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>Writes a level file with every field, in the order the reader expects to find them.</summary>
public static class LevelFileWriter
{
    public static JsonNode Write(LevelFile level)
    {
        var root = JsonNode.NewObject();
        root["world"] = level.world;
        root["level"] = level.level;
        root["cameraSize"] = level.cameraSize;
        var paths = JsonNode.NewArray();
        foreach (var p in level.paths) paths.Add(PathOf(p));
        root["paths"] = paths;
        // An empty route leaves the key out altogether, while empty paths or objects still give an
        // empty array.
        if (level.route.Count > 0)
        {
            var route = JsonNode.NewArray();
            foreach (var id in level.route) route.Add(JsonNode.From(id));
            root["route"] = route;
        }
        var objects = JsonNode.NewArray();
        foreach (var o in level.objects) objects.Add(ObjectOf(o));
        root["objects"] = objects;
        // The scenery is already a JsonNode, so it goes in as it stands, without the rounding
        // applied elsewhere; null leaves the key out.
        if (level.scenery != null) root[SceneryRecords.Key] = level.scenery;
        return root;
    }

    /// <summary>
    /// The initializer calls Add once per component, so a vector is a bare array whose meaning lies
    /// in its order: X, Y and then, for V3, Z.
    /// </summary>
    private static JsonNode V2(Vector2 v) => new JsonNode(JsonKind.Array) { Round(v.X), Round(v.Y) };
    private static JsonNode V3(Vector3 v) => new JsonNode(JsonKind.Array) { Round(v.X), Round(v.Y), Round(v.Z) };
    /// <summary>
    /// The float widens to double before rounding, which drops the noise of the conversion: 0.1f
    /// widens to about 0.100000001 and comes out as 0.1. Differences below the fourth decimal are
    /// lost, so 0.00004 becomes 0.
    /// </summary>
    private static double Round(float f) => Math.Round(f, 4);
    /// <summary>
    /// A missing id becomes an explicit JSON null, so the key stays present, unlike route or
    /// scenery, which are left out.
    /// </summary>
    private static JsonNode Id(string id) => id == null ? JsonNode.NewNull() : JsonNode.From(id);

    /// <summary>
    /// The data lists run in parallel with lists of ids: entry i of collectibleData belongs to
    /// entry i of collectibleItems, and likewise for decisions and obstacles. Inserting, removing
    /// or sorting in one list must be repeated in its partner, or records get another record's
    /// references.
    /// </summary>
    private static JsonNode PathOf(PathEntry p)
    {
        var n = JsonNode.NewObject();
        n["id"] = p.id;
        n["position"] = V3(p.position);
        var vec = JsonNode.NewArray();
        foreach (var v in p.pathVec3) vec.Add(V3(v));
        n["pathVec3"] = vec;
        n["ZLayerOffset"] = p.ZLayerOffset;
        n["ReversedPath"] = p.ReversedPath;
        var outline = JsonNode.NewArray();
        foreach (var v in p.outline) outline.Add(V2(v));
        n["terrain"] = new JsonNode(JsonKind.Object) { ["style"] = p.terrainStyle, ["splitDistance"] = p.splitDistance, ["outline"] = outline };

        var points = JsonNode.NewArray();
        for (int i = 0; i < p.pointData.Count; i++)
        {
            var r = p.pointData[i];
            var associated = JsonNode.NewArray();
            // pointObjects may be shorter than pointData: with three points and two id lists, the
            // third point gets an empty array.
            if (i < p.pointObjects.Count) foreach (var id in p.pointObjects[i]) associated.Add(id);
            points.Add(new JsonNode(JsonKind.Object)
            {
                ["isDisabled"] = r.isDisabled, ["isActive"] = r.isActive, ["percentage"] = Round(r.percentage),
                ["percentagePoint"] = V2(r.percentagePoint), ["pointOption"] = r.pointOption.ToString(),
                ["AssociatedObjects"] = associated,
            });
        }
        n["pointData"] = points;

        var collectibles = JsonNode.NewArray();
        for (int i = 0; i < p.collectibleData.Count; i++)
        {
            var r = p.collectibleData[i];
            // Unlike pointObjects, collectibleItems is indexed without a length check, so it needs
            // an entry for each record or this throws.
            collectibles.Add(new JsonNode(JsonKind.Object)
            {
                ["isTutorialItem"] = r.isTutorialItem, ["isDisabled"] = r.isDisabled, ["isActive"] = r.isActive,
                ["percentage"] = Round(r.percentage), ["percentagePoint"] = V2(r.percentagePoint), ["item"] = p.collectibleItems[i],
            });
        }
        n["collectibleData"] = collectibles;

        var decisions = JsonNode.NewArray();
        for (int i = 0; i < p.decisionData.Count; i++)
        {
            var r = p.decisionData[i];
            var options = JsonNode.NewArray();
            for (int o = 0; o < r.Options.Length; o++)
            {
                var opt = r.Options[o];
                // The first index picks the decision and the second its option, so decisionRefs
                // must match both the decision count and each Options length. The path may be
                // null, but signs must be a list, as it is enumerated below.
                var (path, signs) = p.decisionRefs[i][o];
                var signList = JsonNode.NewArray();
                foreach (var s in signs) signList.Add(s);
                options.Add(new JsonNode(JsonKind.Object)
                {
                    ["connectedPath"] = Id(path), ["connectedDecision"] = opt.connectedDecision,
                    ["signOption"] = opt.signOption.ToString(), ["pathOption"] = opt.pathOption.ToString(),
                    ["moveDirection"] = opt.moveDirection.ToString(), ["AssociatedSigns"] = signList,
                });
            }
            // OptionsSeen is written as an empty array whatever the record holds, whereas
            // TimesVisited keeps its current value.
            decisions.Add(new JsonNode(JsonKind.Object)
            {
                ["isActive"] = r.isActive, ["percentage"] = Round(r.percentage), ["percentagePoint"] = V2(r.percentagePoint),
                ["Options"] = options, ["TimesVisited"] = r.TimesVisited, ["OptionsSeen"] = JsonNode.NewArray(),
            });
        }
        n["decisionData"] = decisions;

        var obstacles = JsonNode.NewArray();
        for (int i = 0; i < p.obstacleData.Count; i++)
        {
            var r = p.obstacleData[i];
            var tools = JsonNode.NewArray();
            foreach (var t in r.toolOptions) tools.Add(t.ToString());
            var slots = JsonNode.NewArray();
            foreach (var s in r.availableSlots) slots.Add(s.ToString());
            // Both references come from the parallel lists at index i; only connectedPath goes
            // through Id, which turns null into an explicit JSON null.
            obstacles.Add(new JsonNode(JsonKind.Object)
            {
                ["isTutorialItem"] = r.isTutorialItem, ["isDisabled"] = r.isDisabled, ["isComplete"] = r.isComplete,
                ["isActive"] = r.isActive, ["percentage"] = Round(r.percentage), ["percentagePoint"] = V2(r.percentagePoint),
                ["isToolRequired"] = r.isToolRequired, ["obstacle"] = p.obstacleIds[i], ["connectedPath"] = Id(p.obstaclePaths[i]),
                ["connectedPercentage"] = Round(r.connectedPercentage), ["connectedPercentagePoint"] = V2(r.connectedPercentagePoint),
                ["autoMove"] = r.autoMove.ToString(), ["toolOptions"] = tools, ["availableSlots"] = slots,
            });
        }
        n["obstacleData"] = obstacles;
        return n;
    }

    private static JsonNode ObjectOf(ObjectEntry o)
    {
        var n = new JsonNode(JsonKind.Object) { ["id"] = o.id, ["type"] = o.type, ["position"] = V3(o.position) };
        // The type decides which further keys follow. A type matching no case gets just id, type
        // and position, so a new kind of object needs its own case here to keep its data.
        switch (o.type)
        {
            case ObjectEntry.Obstacle:
                // An obstacle without details is written from a fresh ObstacleEntry, so its keys
                // are all present with default values.
                var ob = o.obstacle ?? new ObstacleEntry();
                var correct = JsonNode.NewArray();
                foreach (var s in ob.CorrectSlots) correct.Add(s.ToString());
                n["ToolType"] = ob.ToolType.ToString();
                n["mirrored"] = ob.mirrored;
                n["CorrectTool"] = ob.CorrectTool.ToString();
                n["CorrectSlots"] = correct;
                n["EnterLocation"] = V3(ob.EnterLocation);
                n["ExitLocation"] = V3(ob.ExitLocation);
                n["CameraUpperRight"] = V3(ob.CameraUpperRight);
                n["CameraLowerLeft"] = V3(ob.CameraLowerLeft);
                n["IdleAfterDefault"] = ob.IdleAfterDefault;
                n["IdleAfterEnter"] = ob.IdleAfterEnter;
                n["IdleAfterExit"] = ob.IdleAfterExit;
                n["DisableAudioAfterAction"] = ob.DisableAudioAfterAction;
                n["CorrectVO"] = ob.CorrectVO;
                n["WrongVO"] = ob.WrongVO;
                n["ObstacleSFX"] = ob.ObstacleSFX;
                n["ObstacleSFXTop"] = ob.ObstacleSFXTop;
                n["ObstacleSFXRight"] = ob.ObstacleSFXRight;
                n["ObstacleSFXLeft"] = ob.ObstacleSFXLeft;
                break;
            case ObjectEntry.Collectible:
                n["key"] = o.key;
                // The carrier is optional: without one the key is absent rather than null.
                if (o.carrier != null)
                    n["carrier"] = new JsonNode(JsonKind.Object)
                    {
                        ["obstacle"] = o.carrier.obstacle, ["position"] = V3(o.carrier.position), ["mirrored"] = o.carrier.mirrored,
                    };
                break;
            case ObjectEntry.Sign:
                n["signType"] = o.signType.ToString();
                n["signExtra"] = o.signExtra.ToString();
                break;
        }
        return n;
    }
}
