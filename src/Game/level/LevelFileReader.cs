/*
 * Turns the JSON text of one level into a LevelFile in two passes. Read parses the text and hands
 * the tree to a Reader, whose File method first copies objects, paths and route into entries
 * through small typed value readers. Only when both lists are complete does the second pass,
 * CheckIds and CheckReferences, compare ids and junction indexes across them. A failed check does
 * not stop the reading: it adds a message to the caller's list and goes on with a fallback value,
 * so one run reports as many mistakes as it can. The fallbacks do not get out, because Read
 * returns null as soon as the list has grown.
 */
using Zibworks.Engine.Json;

namespace Zibworks.Game;

/// <summary>
/// Reads a level file and checks every field on the way: a wrong type, a missing field, an unknown
/// object or path id and an out-of-range junction index each become one message naming the file, the
/// field's path and what was expected. With any message the level is not returned.
/// </summary>
public static class LevelFileReader
{
    /// <summary>Levels span a few hundred units; far beyond that a coordinate is a slip, and smoothing an
    /// outline out to it (or to a float's infinity) would build millions of vertices or NaN positions.</summary>
    public const float MaxCoordinate = 10000f;

    /// <summary>
    /// Messages are added to errors without clearing it, so one list can gather the results of
    /// several files. A null result means at least one message was added for this file.
    /// </summary>
    public static LevelFile Read(string fileName, string text, List<string> errors)
    {
        var r = new Reader(fileName, errors);
        // Null text is parsed as empty text, so a caller that got no content needs no check of its
        // own before this.
        if (!JsonNode.TryParse(text ?? "", out var root, out var parseError))
        {
            errors.Add(fileName + ": not JSON: " + parseError);
            return null;
        }
        // Success is judged by growth of the list, not by its being empty: with 3 messages left
        // from earlier files, this one still passes if the count stays 3.
        int before = errors.Count;
        var file = r.File(root);
        return errors.Count == before ? file : null;
    }

    /// <summary>
    /// Holds what the helpers share for one file: the name put in front of messages and the
    /// caller's own error list. The value readers below report a bad value once and return
    /// something harmless of the right type, so the code that calls them needs no failure branch.
    /// </summary>
    private sealed class Reader
    {
        private readonly string file;
        private readonly List<string> errors;

        public Reader(string file, List<string> errors) { this.file = file; this.errors = errors; }

        /// <summary>
        /// Builds messages such as "2-7.json: paths[0].id: expected a text, found ...". The path
        /// must be the field's full path from the top, which is why it is passed down through the
        /// readers.
        /// </summary>
        private void Fail(string path, string expected, JsonNode found) =>
            errors.Add(file + ": " + path + ": expected " + expected + ", found " + JsonFound.Describe(found));

        /// <summary>
        /// With an empty parent the key stands alone, giving "world" and not ".world"; otherwise
        /// "paths[0]" and "terrain" give "paths[0].terrain".
        /// </summary>
        private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

        // -- values ------------------------------------------------------------------------------

        private bool Bool(JsonNode n, string path)
        {
            if (n.Kind != JsonKind.Bool) { Fail(path, "true or false", n); return false; }
            return n.AsBool;
        }

        /// <summary>
        /// Both limits are included. Callers give either both or neither, and the message depends
        /// on it: without limits only a finite number is asked for, with limits the range is named.
        /// </summary>
        private float Float(JsonNode n, string path, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
        {
            if (!n.IsNumber) { Fail(path, "a number", n); return 0f; }
            float v = n.AsFloat;
            if (!float.IsFinite(v) && float.IsInfinity(min) && float.IsInfinity(max)) { Fail(path, "a finite number", n); return 0f; }
            // NaN needs its own test, since comparing it with min or max is false either way and
            // it would slip through as in range.
            if (float.IsNaN(v) || v < min || v > max)
            {
                Fail(path, "a number from " + min + " to " + max, n);
                // The fallback stays inside the range, so later code sees a plausible number: a
                // percentage of 1.5 is reported and read as 1, and a NaN cameraSize becomes 0 and
                // is then raised to 1.
                return Math.Clamp(float.IsNaN(v) ? 0f : v, min, max);
            }
            return v;
        }

        private int Int(JsonNode n, string path, int min = int.MinValue)
        {
            // The range is tested on the long value before it is narrowed, so 3000000000 is
            // reported instead of wrapping round to a negative int.
            if (n.Kind != JsonKind.Integer || n.AsLong < min || n.AsLong > int.MaxValue)
            {
                Fail(path, min == 0 ? "a whole number, 0 or more" : "a whole number", n);
                return 0;
            }
            return n.AsInt;
        }

        /// <summary>
        /// An empty text is refused as well. The null returned is skipped by CheckIds and by the
        /// reference checks, so a bad id is not reported a second time as unknown.
        /// </summary>
        private string Text(JsonNode n, string path)
        {
            if (n.Kind != JsonKind.String || string.IsNullOrEmpty(n.AsString)) { Fail(path, "a text", n); return null; }
            return n.AsString;
        }

        /// <summary>An id or null (written as null).</summary>
        private string OptionalId(JsonNode n, string path)
        {
            if (n.Kind == JsonKind.Null) return null;
            if (n.Kind != JsonKind.String || string.IsNullOrEmpty(n.AsString)) { Fail(path, "an id or null", n); return null; }
            return n.AsString;
        }

        /// <summary>
        /// Names must match in case as well. Enum.TryParse also accepts digits, so "1" would pass
        /// as whichever member has that value; the int.TryParse test refuses it and keeps level
        /// files tied to names, not to the members' order.
        /// </summary>
        private T Enum<T>(JsonNode n, string path) where T : struct, Enum
        {
            if (n.Kind == JsonKind.String && System.Enum.TryParse<T>(n.AsString, false, out var v) && System.Enum.IsDefined(v) &&
                !int.TryParse(n.AsString, out _))
                return v;
            Fail(path, "one of " + string.Join(", ", System.Enum.GetNames<T>()), n);
            return default;
        }

        /// <summary>
        /// Infinity and NaN fail this comparison too, so no separate test is needed for them. The
        /// limit holds for either sign: -10000 passes and -10001 does not.
        /// </summary>
        private static bool Finite(JsonNode n) => n.IsNumber && MathF.Abs(n.AsFloat) <= MaxCoordinate;

        /// <summary>
        /// The point is accepted or refused as a whole: a wrong count or one bad coordinate gives a
        /// single message for the point and the value (0, 0).
        /// </summary>
        private Vector2 Vec2(JsonNode n, string path)
        {
            if (!n.IsArray || n.Count != 2 || !Finite(n[0]) || !Finite(n[1])) { Fail(path, "a point [x, y] within ±" + MaxCoordinate, n); return default; }
            return new Vector2(n[0].AsFloat, n[1].AsFloat);
        }

        private Vector3 Vec3(JsonNode n, string path)
        {
            if (!n.IsArray || n.Count != 3 || !Finite(n[0]) || !Finite(n[1]) || !Finite(n[2]))
            {
                Fail(path, "a point [x, y, z] within ±" + MaxCoordinate, n);
                return default;
            }
            return new Vector3(n[0].AsFloat, n[1].AsFloat, n[2].AsFloat);
        }

        /// <summary>
        /// Pairs the elements with their own paths, such as "objects[3]", for use in messages. This
        /// is an iterator, so the check for a list runs only when a foreach starts on it, and
        /// looping twice over one result would report the mistake twice.
        /// </summary>
        private IEnumerable<(JsonNode node, string path)> List(JsonNode n, string path)
        {
            if (!n.IsArray) { Fail(path, "a list", n); yield break; }
            for (int i = 0; i < n.Count; i++) yield return (n[i], path + "[" + i + "]");
        }

        private bool Object(JsonNode n, string path)
        {
            if (n.IsObject) return true;
            Fail(path, "an object", n);
            return false;
        }

        // -- the file ----------------------------------------------------------------------------

        public LevelFile File(JsonNode root)
        {
            // Without an object at the top there are no fields to read. The null returned here
            // comes with a message, so Read gives null as well.
            if (!Object(root, "(top)")) return null;
            var level = new LevelFile { FileName = file };
            level.world = Int(root["world"], "world", 0);
            level.level = Int(root["level"], "level", 0);
            // Int has already refused negative numbers, so only the upper end is left: world 4
            // fails, as worlds run from 0 to 3. The Kind test avoids a second message for a value
            // that was no whole number. The texts "0 to 3" and "0 to 9" are written out and must
            // be changed along with the constants in LevelData.
            if (root["world"].Kind == JsonKind.Integer && level.world >= LevelData.Worlds) Fail("world", "0 to 3", root["world"]);
            if (root["level"].Kind == JsonKind.Integer && level.level >= LevelData.LevelsPerWorld) Fail("level", "0 to 9", root["level"]);
            // The file has to give this value; the default of 10 in LevelFile is overwritten here
            // in any case.
            level.cameraSize = Float(root["cameraSize"], "cameraSize", 1f, 200f);
            // A file of another level's name would play with that level's world (colours, tutorials).
            if (LevelData.TryParse(System.IO.Path.GetFileNameWithoutExtension(file), out var named))
            {
                // A file named "2-7.json" must hold world 2 and level 7. Names that are not of
                // this form, such as "test.json", skip the comparison, so a level can be tried
                // under a free name.
                if (root["world"].Kind == JsonKind.Integer && level.world != named.world)
                    Fail("world", named.world + " (as in the file's name)", root["world"]);
                if (root["level"].Kind == JsonKind.Integer && level.level != named.level)
                    Fail("level", named.level + " (as in the file's name)", root["level"]);
            }

            foreach (var (node, path) in List(root["objects"], "objects"))
                if (Object(node, path)) level.objects.Add(ObjectOf(node, path));
            foreach (var (node, path) in List(root["paths"], "paths"))
                if (Object(node, path)) level.paths.Add(PathOf(node, path));
            // The route may be left out or written as null; the list then stays empty, which
            // LevelFile defines as starting at "main". Anything else must be a list of path ids.
            if (root["route"].Exists && root["route"].Kind != JsonKind.Null)
                foreach (var (node, path) in List(root["route"], "route"))
                    level.route.Add(Text(node, path));

            // The scenery check gets the same error list, so a message from it also keeps the
            // level from being returned. Paths whose id could not be read are left out of the ids
            // it may refer to.
            level.scenery = SceneryRecords.Check(file, root[SceneryRecords.Key], level.paths.Where(p => p.id != null).Select(p => p.id).ToList(), errors);
            // These checks must come after both lists are filled, because a record may name an
            // object or a path that stands later in the file.
            CheckIds(level);
            CheckReferences(root, level);
            return level;
        }

        /// <summary>
        /// Reads the fields common to the object types, then those of its own type. The entry is
        /// returned even after failures, so it keeps its place in the list and other records can
        /// still find it by id.
        /// </summary>
        private ObjectEntry ObjectOf(JsonNode n, string path)
        {
            var o = new ObjectEntry
            {
                id = Text(n["id"], Join(path, "id")),
                position = Vec3(n["position"], Join(path, "position")),
            };
            var type = n["type"];
            o.type = type.AsString;
            // With an unknown type there is no telling which further fields to expect, so reading
            // ends here with one message instead of a row of misleading ones.
            if (type.Kind != JsonKind.String || !ObjectEntry.Types.Contains(o.type))
            {
                Fail(Join(path, "type"), "one of " + string.Join(", ", ObjectEntry.Types), type);
                return o;
            }
            // A new object type needs both a case here and an entry in ObjectEntry.Types: without
            // the entry it is refused above, and without the case its own fields stay unread.
            switch (o.type)
            {
                case ObjectEntry.Obstacle:
                    o.obstacle = ObstacleOf(n, path);
                    break;
                case ObjectEntry.Collectible:
                    o.key = Text(n["key"], Join(path, "key"));
                    // A collectible without a carrier, or with null for it, keeps carrier null.
                    if (n["carrier"].Exists && n["carrier"].Kind != JsonKind.Null)
                    {
                        string cp = Join(path, "carrier");
                        var c = n["carrier"];
                        // In a carrier, mirrored may be left out and then counts as false, while
                        // an obstacle has to state it. Whether the named obstacle exists is
                        // checked later, in CheckReferences.
                        o.carrier = new CarrierEntry
                        {
                            obstacle = Text(c["obstacle"], Join(cp, "obstacle")),
                            position = Vec3(c["position"], Join(cp, "position")),
                            mirrored = c["mirrored"].Exists && Bool(c["mirrored"], Join(cp, "mirrored")),
                        };
                    }
                    break;
                case ObjectEntry.Sign:
                    o.signType = Enum<SignPost.SignType>(n["signType"], Join(path, "signType"));
                    o.signExtra = Enum<SignPost.SignExtra>(n["signExtra"], Join(path, "signExtra"));
                    break;
            }
            return o;
        }

        /// <summary>Any text, the empty one included (an unused sound or line).</summary>
        private string OptionalText(JsonNode n, string path)
        {
            // The field itself is still required: "" means none, but null is refused.
            if (n.Kind != JsonKind.String) { Fail(path, "a text (empty for none)", n); return ""; }
            return n.AsString;
        }

        /// <summary>
        /// The JSON keys are the same as the field names of ObstacleEntry, and messages quote them,
        /// so renaming a field on one side only would break existing level files or mislead their
        /// authors.
        /// </summary>
        private ObstacleEntry ObstacleOf(JsonNode n, string path)
        {
            var o = new ObstacleEntry
            {
                ToolType = Enum<Obstacle._ToolType>(n["ToolType"], Join(path, "ToolType")),
                mirrored = Bool(n["mirrored"], Join(path, "mirrored")),
                CorrectTool = Enum<ObstacleData.ToolOptions>(n["CorrectTool"], Join(path, "CorrectTool")),
                EnterLocation = Vec3(n["EnterLocation"], Join(path, "EnterLocation")),
                ExitLocation = Vec3(n["ExitLocation"], Join(path, "ExitLocation")),
                CameraUpperRight = Vec3(n["CameraUpperRight"], Join(path, "CameraUpperRight")),
                CameraLowerLeft = Vec3(n["CameraLowerLeft"], Join(path, "CameraLowerLeft")),
                IdleAfterDefault = OptionalText(n["IdleAfterDefault"], Join(path, "IdleAfterDefault")),
                IdleAfterEnter = OptionalText(n["IdleAfterEnter"], Join(path, "IdleAfterEnter")),
                IdleAfterExit = OptionalText(n["IdleAfterExit"], Join(path, "IdleAfterExit")),
                DisableAudioAfterAction = Bool(n["DisableAudioAfterAction"], Join(path, "DisableAudioAfterAction")),
                CorrectVO = OptionalText(n["CorrectVO"], Join(path, "CorrectVO")),
                WrongVO = OptionalText(n["WrongVO"], Join(path, "WrongVO")),
                ObstacleSFX = OptionalText(n["ObstacleSFX"], Join(path, "ObstacleSFX")),
                ObstacleSFXTop = OptionalText(n["ObstacleSFXTop"], Join(path, "ObstacleSFXTop")),
                ObstacleSFXRight = OptionalText(n["ObstacleSFXRight"], Join(path, "ObstacleSFXRight")),
                ObstacleSFXLeft = OptionalText(n["ObstacleSFXLeft"], Join(path, "ObstacleSFXLeft")),
            };
            // After a bad name Enum returns the type's default, which could equal None. Comparing
            // the written text as well means that only a literal "None" is reported here, and a
            // misspelt name is not reported twice.
            if (n["ToolType"].Kind == JsonKind.String && o.ToolType == Obstacle._ToolType.None && n["ToolType"].AsString == "None")
                Fail(Join(path, "ToolType"), "a machine kind (not None)", n["ToolType"]);
            var slots = new List<ObstacleData.SlotOptions>();
            foreach (var (s, sp) in List(n["CorrectSlots"], Join(path, "CorrectSlots"))) slots.Add(Enum<ObstacleData.SlotOptions>(s, sp));
            o.CorrectSlots = slots.ToArray();
            if (slots.Distinct().Count() != slots.Count) Fail(Join(path, "CorrectSlots"), "each slot at most once", n["CorrectSlots"]);
            // An obstacle whose CorrectTool is None may have no slots. The IsArray test keeps
            // quiet when the list itself was already refused.
            if (o.CorrectTool != ObstacleData.ToolOptions.None && n["CorrectSlots"].IsArray && slots.Count == 0)
                Fail(Join(path, "CorrectSlots"), "at least one slot for the tool " + o.CorrectTool, n["CorrectSlots"]);
            return o;
        }

        /// <summary>
        /// Ids that records refer to are kept in lists beside the records: pointObjects,
        /// collectibleItems, decisionRefs, obstacleIds and obstaclePaths. Entry i of such a list
        /// belongs to record i, and CheckReferences relies on that, so a record and its ids must be
        /// added in the same turn of the loop or not at all.
        /// </summary>
        private PathEntry PathOf(JsonNode n, string path)
        {
            var p = new PathEntry
            {
                id = Text(n["id"], Join(path, "id")),
                position = Vec3(n["position"], Join(path, "position")),
                ZLayerOffset = Float(n["ZLayerOffset"], Join(path, "ZLayerOffset")),
                ReversedPath = Bool(n["ReversedPath"], Join(path, "ReversedPath")),
            };
            foreach (var (v, vp) in List(n["pathVec3"], Join(path, "pathVec3"))) p.pathVec3.Add(Vec3(v, vp));
            // The tests form one chain, so a path gets at most one of these messages, and the
            // later ones can count on two points being there. Points that failed to read were
            // added as zeros and count too. The depth test allows 0.0001 of rounding: z values 0
            // and 0.00005 agree, 0 and 0.001 do not.
            if (n["pathVec3"].IsArray && p.pathVec3.Count < 2) Fail(Join(path, "pathVec3"), "at least 2 points", n["pathVec3"]);
            // The robot's tween and every record's fraction need a path with some length.
            else if (n["pathVec3"].IsArray && PathUtils.CalculateLength(p.pathVec3) <= 0f)
                Fail(Join(path, "pathVec3"), "points that make a path of some length", n["pathVec3"]);
            // Records measure along the path in x and y, the robot's tween along its points: on one depth they agree.
            else if (n["pathVec3"].IsArray && p.pathVec3.Any(v => MathF.Abs(v.Z - p.pathVec3[0].Z) > 1e-4f))
                Fail(Join(path, "pathVec3"), "points at one depth (z)", n["pathVec3"]);

            var terrain = n["terrain"];
            string tp = Join(path, "terrain");
            // The terrain is required. If it is no object, the message is enough and the entry
            // keeps its default outline, distance and style.
            if (Object(terrain, tp))
            {
                foreach (var (v, vp) in List(terrain["outline"], Join(tp, "outline"))) p.outline.Add(Vec2(v, vp));
                // The ground is drawn from the outline; with fewer points the robot would drive on air.
                if (terrain["outline"].IsArray && p.outline.Count < 2) Fail(Join(tp, "outline"), "at least 2 points", terrain["outline"]);
                p.splitDistance = Float(terrain["splitDistance"], Join(tp, "splitDistance"), 0.01f, 100f);
                p.terrainStyle = terrain["style"].AsString;
                // The style is compared letter for letter, so "Ground" is refused where "ground"
                // is meant.
                if (!TerrainStyles.All.Contains(p.terrainStyle))
                    Fail(Join(tp, "style"), "one of " + string.Join(", ", TerrainStyles.All), terrain["style"]);
            }

            foreach (var (r, rp) in List(n["pointData"], Join(path, "pointData")))
            {
                // Skipping before anything is added keeps the records and their id lists the same
                // length; the loops below do the same.
                if (!Object(r, rp)) continue;
                p.pointData.Add(new PointData
                {
                    isDisabled = Bool(r["isDisabled"], Join(rp, "isDisabled")),
                    isActive = Bool(r["isActive"], Join(rp, "isActive")),
                    percentage = Float(r["percentage"], Join(rp, "percentage"), 0f, 1f),
                    percentagePoint = Vec2(r["percentagePoint"], Join(rp, "percentagePoint")),
                    pointOption = Enum<PointData.PointOptions>(r["pointOption"], Join(rp, "pointOption")),
                });
                // The list is added even when empty, so that pointObjects has an entry for a stop
                // point without objects.
                var associated = new List<string>();
                foreach (var (a, ap) in List(r["AssociatedObjects"], Join(rp, "AssociatedObjects"))) associated.Add(Text(a, ap));
                p.pointObjects.Add(associated);
            }
            foreach (var (r, rp) in List(n["collectibleData"], Join(path, "collectibleData")))
            {
                if (!Object(r, rp)) continue;
                p.collectibleData.Add(new CollectibleData
                {
                    isTutorialItem = Bool(r["isTutorialItem"], Join(rp, "isTutorialItem")),
                    isDisabled = Bool(r["isDisabled"], Join(rp, "isDisabled")),
                    isActive = Bool(r["isActive"], Join(rp, "isActive")),
                    percentage = Float(r["percentage"], Join(rp, "percentage"), 0f, 1f),
                    percentagePoint = Vec2(r["percentagePoint"], Join(rp, "percentagePoint")),
                });
                p.collectibleItems.Add(Text(r["item"], Join(rp, "item")));
            }
            foreach (var (r, rp) in List(n["decisionData"], Join(path, "decisionData")))
            {
                if (!Object(r, rp)) continue;
                var d = new DecisionData
                {
                    isActive = Bool(r["isActive"], Join(rp, "isActive")),
                    percentage = Float(r["percentage"], Join(rp, "percentage"), 0f, 1f),
                    percentagePoint = Vec2(r["percentagePoint"], Join(rp, "percentagePoint")),
                    TimesVisited = Int(r["TimesVisited"], Join(rp, "TimesVisited"), 0),
                };
                // Options and refs grow together, one entry each per option, so that refs[k] holds
                // the path and signs of d.Options[k].
                var options = new List<DecisionOption>();
                var refs = new List<(string, List<string>)>();
                foreach (var (o, op) in List(r["Options"], Join(rp, "Options")))
                {
                    if (!Object(o, op)) continue;
                    // Any whole number passes for connectedDecision at this stage, because its
                    // range depends on the target path, which may not be read yet. CheckReferences
                    // tests it, and only for options that name a path; with connectedPath null, -1
                    // is accepted.
                    options.Add(new DecisionOption
                    {
                        connectedDecision = Int(o["connectedDecision"], Join(op, "connectedDecision")),
                        signOption = Enum<DecisionOption.SignOptions>(o["signOption"], Join(op, "signOption")),
                        pathOption = Enum<DecisionOption.PathOptions>(o["pathOption"], Join(op, "pathOption")),
                        moveDirection = Enum<DecisionOption.MoveOptions>(o["moveDirection"], Join(op, "moveDirection")),
                    });
                    var signs = new List<string>();
                    foreach (var (s, sp) in List(o["AssociatedSigns"], Join(op, "AssociatedSigns"))) signs.Add(Text(s, sp));
                    refs.Add((OptionalId(o["connectedPath"], Join(op, "connectedPath")), signs));
                }
                // Options already taken only exist while a level is played; files start with none.
                if (!r["OptionsSeen"].IsArray || r["OptionsSeen"].Count != 0) Fail(Join(rp, "OptionsSeen"), "an empty list", r["OptionsSeen"]);
                d.Options = options.ToArray();
                p.decisionData.Add(d);
                p.decisionRefs.Add(refs);
            }
            foreach (var (r, rp) in List(n["obstacleData"], Join(path, "obstacleData")))
            {
                if (!Object(r, rp)) continue;
                // The connected fields are required and checked even when connectedPath is null.
                var o = new ObstacleData
                {
                    isTutorialItem = Bool(r["isTutorialItem"], Join(rp, "isTutorialItem")),
                    isDisabled = Bool(r["isDisabled"], Join(rp, "isDisabled")),
                    isComplete = Bool(r["isComplete"], Join(rp, "isComplete")),
                    isActive = Bool(r["isActive"], Join(rp, "isActive")),
                    percentage = Float(r["percentage"], Join(rp, "percentage"), 0f, 1f),
                    percentagePoint = Vec2(r["percentagePoint"], Join(rp, "percentagePoint")),
                    isToolRequired = Bool(r["isToolRequired"], Join(rp, "isToolRequired")),
                    connectedPercentage = Float(r["connectedPercentage"], Join(rp, "connectedPercentage"), 0f, 1f),
                    connectedPercentagePoint = Vec2(r["connectedPercentagePoint"], Join(rp, "connectedPercentagePoint")),
                    autoMove = Enum<ObstacleData.AutoMoveOptions>(r["autoMove"], Join(rp, "autoMove")),
                };
                var tools = new List<ObstacleData.ToolOptions>();
                // The name tp2 is needed because tp already holds the terrain's path in this
                // method.
                foreach (var (t, tp2) in List(r["toolOptions"], Join(rp, "toolOptions"))) tools.Add(Enum<ObstacleData.ToolOptions>(t, tp2));
                var slots = new List<ObstacleData.SlotOptions>();
                foreach (var (s, sp) in List(r["availableSlots"], Join(rp, "availableSlots"))) slots.Add(Enum<ObstacleData.SlotOptions>(s, sp));
                o.toolOptions = tools.ToArray();
                o.availableSlots = slots.ToArray();
                p.obstacleData.Add(o);
                p.obstacleIds.Add(Text(r["obstacle"], Join(rp, "obstacle")));
                p.obstaclePaths.Add(OptionalId(r["connectedPath"], Join(rp, "connectedPath")));
            }
            return p;
        }

        private void CheckIds(LevelFile level)
        {
            // Objects and paths are counted separately, with the set emptied in between, so an
            // object and a path may share an id. A repeat is reported at its later place, since
            // FindObject and FindPath return the first match and the later entry could not be
            // reached by id.
            var seen = new HashSet<string>();
            for (int i = 0; i < level.objects.Count; i++)
                if (level.objects[i].id != null && !seen.Add(level.objects[i].id))
                    errors.Add(file + ": objects[" + i + "].id: expected an id used once, found \"" + level.objects[i].id + "\" again");
            seen.Clear();
            for (int i = 0; i < level.paths.Count; i++)
                if (level.paths[i].id != null && !seen.Add(level.paths[i].id))
                    errors.Add(file + ": paths[" + i + "].id: expected an id used once, found \"" + level.paths[i].id + "\" again");
            if (level.paths.Count == 0) errors.Add(file + ": paths: expected at least one path, found none");
        }

        /// <summary>A tool obstacle can only be solved with what its record offers on the blueprint.</summary>
        private void CheckOffered(LevelFile level, PathEntry p, int i, string rp)
        {
            // The obstacle is null when the id is missing, unknown or belongs to another type of
            // object. CheckReferences has reported the last two by then and Text the first, so
            // nothing is added here. Records that need no tool are free in what they offer.
            var record = p.obstacleData[i];
            var o = p.obstacleIds[i] == null ? null : level.FindObject(p.obstacleIds[i])?.obstacle;
            if (o == null || !record.isToolRequired) return;
            if (o.CorrectTool == ObstacleData.ToolOptions.None)
                errors.Add(file + ": " + rp + ".isToolRequired: expected false for obstacle \"" + p.obstacleIds[i] + "\", whose CorrectTool is None, found true");
            else if (!record.toolOptions.Contains(o.CorrectTool))
                errors.Add(file + ": " + rp + ".toolOptions: expected to offer " + o.CorrectTool + ", the CorrectTool of obstacle \"" + p.obstacleIds[i] + "\", found [" +
                           string.Join(", ", record.toolOptions) + "]");
            // The blueprint offers the slots as seen on the robot: a mirrored obstacle accepts them swapped.
            foreach (var slot in o.CorrectSlots)
            {
                // An obstacle with CorrectSlots [LeftSlot] that is mirrored needs RightSlot in
                // availableSlots, and LeftSlot alone is refused. All correct slots must be
                // offered, not just one of them; extra slots are allowed.
                var seen = !o.mirrored ? slot : slot switch
                {
                    ObstacleData.SlotOptions.LeftSlot => ObstacleData.SlotOptions.RightSlot,
                    ObstacleData.SlotOptions.RightSlot => ObstacleData.SlotOptions.LeftSlot,
                    _ => slot,
                };
                if (!record.availableSlots.Contains(seen))
                    errors.Add(file + ": " + rp + ".availableSlots: expected to offer " + seen + ", a correct slot of obstacle \"" + p.obstacleIds[i] +
                               "\", found [" + string.Join(", ", record.availableSlots) + "]");
            }
        }

        private void CheckReferences(JsonNode root, LevelFile level)
        {
            // Checks that an id names an object of the wanted type, and tells an unknown id from
            // one of the wrong type in the message. A null id passes silently, as its reader has
            // dealt with it.
            void Ref(string id, string type, string path)
            {
                var o = id == null ? null : level.FindObject(id);
                if (id != null && (o == null || o.type != type))
                    errors.Add(file + ": " + path + ": expected the id of a " + type + " in objects, found \"" + id + "\"" +
                               (o == null ? " (unknown)" : " (a " + o.type + ")"));
            }

            // Returns null both for no id and for an unknown one; only the second is reported. A
            // caller that must tell them apart has to look at the id itself.
            PathEntry PathRef(string id, string path)
            {
                if (id == null) return null;
                var p = level.FindPath(id);
                if (p == null) errors.Add(file + ": " + path + ": expected the id of a path, found \"" + id + "\" (unknown)");
                return p;
            }

            for (int i = 0; i < level.route.Count; i++)
            {
                PathRef(level.route[i], "route[" + i + "]");
                // IndexOf finds the first place of an id, so an earlier place means a repeat: in
                // ["a", "b", "a"] the entry at 2 is found at 0 and reported as route[2].
                if (level.route.IndexOf(level.route[i]) < i)
                    errors.Add(file + ": route[" + i + "]: expected each path once, found \"" + level.route[i] + "\" again");
            }
            for (int pi = 0; pi < level.paths.Count; pi++)
            {
                var p = level.paths[pi];
                string pp = "paths[" + pi + "]";
                for (int i = 0; i < p.pointObjects.Count; i++)
                    for (int k = 0; k < p.pointObjects[i].Count; k++)
                    {
                        var id = p.pointObjects[i][k];
                        // A stop point may be tied to objects of any type, so only existence is
                        // tested here and Ref is not used.
                        if (id != null && level.FindObject(id) == null)
                            errors.Add(file + ": " + pp + ".pointData[" + i + "].AssociatedObjects[" + k + "]: expected the id of an object in objects, found \"" + id + "\" (unknown)");
                    }
                for (int i = 0; i < p.collectibleItems.Count; i++)
                    Ref(p.collectibleItems[i], ObjectEntry.Collectible, pp + ".collectibleData[" + i + "].item");
                // Carriers belong to the level and not to a path, so they are checked in the first
                // turn only; otherwise a wrong one would be reported once per path. A level
                // without paths has already been refused by CheckIds.
                if (pi == 0)
                    for (int i = 0; i < level.objects.Count; i++)
                        if (level.objects[i].carrier != null)
                            Ref(level.objects[i].carrier.obstacle, ObjectEntry.Obstacle, "objects[" + i + "].carrier.obstacle");
                for (int i = 0; i < p.obstacleIds.Count; i++)
                {
                    Ref(p.obstacleIds[i], ObjectEntry.Obstacle, pp + ".obstacleData[" + i + "].obstacle");
                    PathRef(p.obstaclePaths[i], pp + ".obstacleData[" + i + "].connectedPath");
                    // Runs after Ref, which has by now reported an obstacle id that does not
                    // resolve, so CheckOffered can pass over it in silence.
                    CheckOffered(level, p, i, pp + ".obstacleData[" + i + "]");
                }
                for (int d = 0; d < p.decisionRefs.Count; d++)
                    for (int o = 0; o < p.decisionRefs[d].Count; o++)
                    {
                        string op = pp + ".decisionData[" + d + "].Options[" + o + "]";
                        var (pathId, signs) = p.decisionRefs[d][o];
                        for (int s = 0; s < signs.Count; s++) Ref(signs[s], ObjectEntry.Sign, op + ".AssociatedSigns[" + s + "]");
                        var target = PathRef(pathId, op + ".connectedPath");
                        // A way taken at once moves the robot to another junction; without one it would strand it.
                        if (pathId == null && p.decisionData[d].Options[o].pathOption == DecisionOption.PathOptions.GoToDecision)
                            errors.Add(file + ": " + op + ".connectedPath: expected the id of a path for a GoToDecision way, found null");
                        // Without a target there is no junction list to measure the index against:
                        // the option either names no path or names one that was just reported.
                        if (target == null) continue;
                        int index = p.decisionData[d].Options[o].connectedDecision;
                        // The index counts from 0 in the target path's decisionData: with 3
                        // junctions, 0 to 2 pass and 3 fails. A target without junctions has no
                        // valid index, so even 0 is refused and the message says why.
                        if (index < 0 || index >= target.decisionData.Count)
                            errors.Add(file + ": " + op + ".connectedDecision: expected a junction index of path \"" + pathId + "\" (" +
                                       (target.decisionData.Count == 0 ? "it has no junctions" : "0 to " + (target.decisionData.Count - 1)) +
                                       "), found " + index);
                    }
            }
        }
    }
}
