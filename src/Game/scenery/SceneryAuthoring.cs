using Zibworks.Engine.Json;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// Makes a level's scenery from its world's template (content/scenery/world-N.json) and a seed, the way
/// a level author would: layers under a <see cref="ParallaxManager"/>, each with its bands, hill and object
/// rows, clouds, water and props; decorators along the level's paths. It runs the fillings with the
/// engine's generator seeded for the level, so rebuilding gives the same records.
/// </summary>
public sealed class SceneryAuthoring
{
    /// <summary>Half the widest view a level shows, and room for a picture beyond it.</summary>
    public const float ViewMargin = 24f;

    private readonly Func<int, JsonNode> template;
    private readonly Func<string, SceneryAtlas> atlas;

    /// <param name="template">The template of a world, by number.</param>
    /// <param name="atlas">An atlas by name (sizes of the pictures decide where the fillings put them).</param>
    public SceneryAuthoring(Func<int, JsonNode> template, Func<string, SceneryAtlas> atlas)
    {
        this.template = template; this.atlas = atlas;
    }

    /// <summary>The level's "scenery" records; null with messages when the template cannot be used.</summary>
    public JsonNode Fill(string file, JsonNode description, LevelFile level, IReadOnlyDictionary<string, PathNode> paths, List<string> errors)
    {
        var t = template(level.world);
        if (t == null) { errors.Add(file + ": scenery: no scenery template for world " + level.world); return null; }
        var pictures = atlas(t["atlas"].AsString);
        if (pictures == null) { errors.Add(file + ": scenery: the atlas \"" + t["atlas"].AsString + "\" of world " + level.world + " is missing"); return null; }
        int seed = description["seed"].IsNumber ? description["seed"].AsInt : 1000 * level.world + level.level + 1;
        Rng.Seed(seed);

        var ground = paths.Values.Where(p => p.pathVec3.Count > 0).ToList();
        float right = ground.Count == 0 ? 0f : ground.Max(p => p.pathVec3.Max(v => v.X));
        var start = StartPoint(level, paths);
        // Layers are set for the ground's usual height along the level, not the start's alone: a level that
        // climbs or falls from its start would otherwise sink its hills behind the ground or lift them off it.
        var points = level.paths.Where(p => p.terrainStyle == TerrainStyles.Ground && paths.ContainsKey(p.id)).SelectMany(p => paths[p.id].pathVec3).ToList();
        float usual = points.Count == 0 ? start.Y : points.Average(v => v.Y);
        var builder = new Builder(file, pictures, errors, new Vector2(start.X, usual), right);
        var root = new SceneObject("Scenery");
        try
        {
            var parallax = new SceneObject("Parallax", root.Transform);
            var manager = parallax.AddComponent<ParallaxManager>();
            var layers = new List<ParallaxData>();
            foreach (var l in t["layers"])
            {
                var layer = builder.Layer(l, parallax.Transform);
                layers.Add(new ParallaxData { layer = layer.Transform, speed = l["speed"].AsFloat });
            }
            manager.ParallaxLayers = layers.ToArray();
            manager.ParallaxStart = Vector2.Zero;
            manager.TargetStart = CameraStart;

            var decorations = new SceneObject("Decorations", root.Transform);
            foreach (var d in t["decorators"])
            {
                var o = new SceneObject(d["name"].AsString ?? "Decorator", decorations.Transform);
                var decorator = o.AddComponent<TerrainDecorator>();
                decorator.Sprites = builder.Pictures(d["sprites"]);
                int passes = Math.Max(1, d["passes"].AsInt);
                // Each pass over a path sprinkles its own few decorations; several make a richer edge.
                decorator.Paths = Enumerable.Repeat(paths.Values.ToArray(), passes).SelectMany(p => p).ToArray();
                decorator.PopulateDecorations();
                decorator.Paths = paths.Values.ToArray();
            }
            if (t["snow"].IsObject)
            {
                var s = t["snow"];
                var o = new SceneObject("Snow", root.Transform);
                var snow = o.AddComponent<SnowFall>();
                snow.FlakeSprites = builder.Pictures(s["sprites"]);
                snow.Amount = s["amount"].AsInt;
                snow.Seed = seed;
                if (s["order"].IsNumber) snow.SortingOrder = s["order"].AsInt;
            }
            return errors.Count == 0 ? SceneryRecords.Write(root, pictures.Name, paths) : null;
        }
        finally
        {
            SceneObject.DestroyImmediate(root);
        }
    }

    /// <summary>How far above the robot the follow camera's centre rests.</summary>
    public const float CameraLift = 1.3f;

    /// <summary>Where the level's camera is made (and where the parallax takes its start from): the origin.</summary>
    public static readonly Vector2 CameraStart = Vector2.Zero;

    private static Vector2 StartPoint(LevelFile level, IReadOnlyDictionary<string, PathNode> paths)
    {
        foreach (var p in level.paths)
            for (int i = 0; i < p.pointData.Count; i++)
                if (p.pointData[i].pointOption == PointData.PointOptions.Start && paths.TryGetValue(p.id, out var node))
                    return node.PointAtPercentage(p.pointData[i].percentage).XY();
        var first = paths.Values.FirstOrDefault(n => n.pathVec3.Count > 0);
        return first == null ? Vector2.Zero : first.pathVec3[0].XY();
    }

    /// <summary>
    /// Places things in layers. A layer of speed s starts at the origin and is moved by s times the camera's
    /// way from <see cref="CameraStart"/>; so to be seen at a place while the camera rests over the ground
    /// (<c>rest</c>: above the robot's start, at the ground's usual height), a thing sits in its layer short
    /// of that place by s times the camera's way there.
    /// </summary>
    private sealed class Builder
    {
        private readonly string file;
        private readonly SceneryAtlas atlas;
        private readonly List<string> errors;
        private readonly Vector2 start, rest;
        private readonly float right;

        public Builder(string file, SceneryAtlas atlas, List<string> errors, Vector2 start, float right)
        {
            this.file = file; this.atlas = atlas; this.errors = errors; this.start = start; this.right = right;
            rest = new Vector2(start.X, start.Y + CameraLift);
        }

        /// <summary>Height above the ground's usual height, as placed in a layer of that speed.</summary>
        private float Ground(float y, float speed) => start.Y + y - (rest.Y - CameraStart.Y) * speed;

        /// <summary>A point measured from the centre of the view at the start, as placed in a layer of that speed.</summary>
        private Vector2 View(Vector2 offset, float speed) => rest + offset - (rest - CameraStart) * speed;

        /// <summary>
        /// The stretch of a layer's own x that the camera can show on its way from the start to the level's
        /// end: the layer follows a fraction of that way, so it needs only the rest of it.
        /// </summary>
        private (float Min, float Max) Span(float speed)
        {
            float from = rest.X * (1f - speed) + CameraStart.X * speed;
            float to = Math.Max(right, rest.X) * (1f - speed) + CameraStart.X * speed;
            return (from - ViewMargin, to + ViewMargin);
        }

        public Sprite Picture(JsonNode n)
        {
            var s = atlas.Get(n.AsString);
            if (s == null) errors.Add(file + ": scenery template: no picture \"" + n.AsString + "\" in " + atlas.Name);
            return s;
        }

        public Sprite[] Pictures(JsonNode list) => list.Select(Picture).Where(s => s != null).ToArray();

        /// <summary>A row filler's gap range, and its band from min to max between its two heights above the ground.</summary>
        private (float MinGap, float MaxGap, Rect Area, Vector3 LowerLeft, Vector3 UpperRight) Band(JsonNode h, float speed, float min, float max)
        {
            float minGap = h["gap"][0].AsFloat, maxGap = h["gap"][1].AsFloat;
            float y0 = Ground(h["y"][0].AsFloat, speed), y1 = Ground(h["y"][1].AsFloat, speed);
            return (minGap, maxGap, Rect.MinMax(min, y0, max, y1), new Vector3(min, y0, 0f), new Vector3(max, y1, 0f));
        }

        /// <summary>How many pictures fill the rows asked for from min to max, at their mean width plus the mean gap (1 without pictures).</summary>
        private static int RowCount(JsonNode rows, float min, float max, float? meanWidth, float minGap, float maxGap)
        {
            float each = meanWidth is float w ? w + (minGap + maxGap) / 2f : 1f;
            return (int)MathF.Ceiling(Pick(rows) * (max - min) / Math.Max(0.5f, each));
        }

        private static float Pick(JsonNode range) => range.IsArray ? Rng.Range(range[0].AsFloat, range[1].AsFloat) : range.AsFloat;

        private static Color Colour(JsonNode n) =>
            n.AsString != null && n.AsString.StartsWith('#') ? SceneryColor.Parse(n.AsString) : Palette.Get(n.AsString);

        public SceneObject Layer(JsonNode l, Transform parent)
        {
            var layer = new SceneObject(l["name"].AsString ?? "Layer", parent);
            float speed = l["speed"].AsFloat;
            var (min, max) = Span(speed);
            foreach (var b in l["bands"])
            {
                var o = new SceneObject(b["name"].AsString ?? "Band", layer.Transform);
                var band = o.AddComponent<SceneryBand>();
                bool view = b["fromCamera"].AsBool;
                float top = view ? View(new Vector2(0f, b["top"].AsFloat), speed).Y : Ground(b["top"].AsFloat, speed);
                float bottom = !b["bottom"].Exists ? -60f : view ? View(new Vector2(0f, b["bottom"].AsFloat), speed).Y : Ground(b["bottom"].AsFloat, speed);
                band.Area = Rect.MinMax(min - 10f, bottom, max + 10f, top);
                band.Top = Colour(b["colour"].Exists ? b["colour"] : b["colourTop"]);
                band.Bottom = Colour(b["colour"].Exists ? b["colour"] : b["colourBottom"]);
                band.SortingOrder = b["order"].AsInt;
            }
            if (l["clouds"].IsObject)
            {
                var c = l["clouds"];
                var o = new SceneObject("Clouds", layer.Transform);
                var clouds = o.AddComponent<CloudManager>();
                clouds.CloudSprites = Pictures(c["sprites"]);
                float y0 = View(new Vector2(0f, c["y"][0].AsFloat), speed).Y, y1 = View(new Vector2(0f, c["y"][1].AsFloat), speed).Y;
                clouds.CloudArea = Rect.MinMax(min, y0, max, y1);
                clouds.LowerLeft = new Vector3(min, y0, 0f);
                clouds.UpperRight = new Vector3(max, y1, 0f);
                clouds.CloudAmount = Math.Max(1, (int)MathF.Round(Pick(c["density"]) * (max - min)));
                if (c["order"].IsNumber) clouds.SortingOrder = c["order"].AsInt;
                clouds.PopulateClouds();
            }
            foreach (var h in l["hills"])
            {
                var o = new SceneObject(h["name"].AsString ?? "Hills", layer.Transform);
                var hills = o.AddComponent<HillManager>();
                hills.HillSprites = Pictures(h["sprites"]);
                (hills.MinOffset, hills.MaxOffset, hills.HillArea, hills.LowerLeft, hills.UpperRight) = Band(h, speed, min, max);
                hills.HillAmount = RowCount(h["rows"], min, max, hills.HillSprites.Length == 0 ? null : hills.HillSprites.Average(s => s.Size.X), hills.MinOffset, hills.MaxOffset);
                hills.SortingOrder = h["order"].AsInt;
                hills.PopulateHills();
            }
            foreach (var h in l["objects"])
            {
                var o = new SceneObject(h["name"].AsString ?? "Objects", layer.Transform);
                var objects = o.AddComponent<ObjectManager>();
                objects.Sprites = h["sprites"].Select(s => new ObjectSpriteData { sprite = Picture(s["sprite"]), chance = s["chance"].Exists ? s["chance"].AsFloat : 1f })
                    .Where(s => s.sprite != null).ToArray();
                (objects.MinOffset, objects.MaxOffset, objects.ObjectArea, objects.LowerLeft, objects.UpperRight) = Band(h, speed, min, max);
                objects.Amount = RowCount(h["rows"], min, max, objects.Sprites.Length == 0 ? null : objects.Sprites.Average(s => s.sprite.Size.X), objects.MinOffset, objects.MaxOffset);
                objects.SortingOrder = h["order"].AsInt;
                objects.PopulateObjects();
            }
            if (l["water"].IsObject) Water(l["water"], layer.Transform, min, max, speed);
            foreach (var p in l["props"]) Props(p, layer.Transform, min, max, speed);
            return layer;
        }

        private void Water(JsonNode w, Transform parent, float min, float max, float speed)
        {
            var o = new SceneObject("Water", parent);
            o.Transform.LocalPosition = new Vector3((min + max) / 2f, Ground(w["top"].AsFloat, speed), 0f);
            o.Transform.LocalScale = new Vector3(max - min + 20f, 1f, 1f);
            o.AddComponent<WaterController>();
            var top = new SceneObject(WaterController.TopName, o.Transform);
            var surface = top.AddComponent<WaterSurface>();
            surface.Picture = w["picture"].AsString;
            float h = w["height"].AsFloat;
            surface.Area = new Rect(-0.5f, -h + w["crest"].AsFloat, 1f, h);
            surface.SortingOrder = w["order"].AsInt + 2;
            var body = new SceneObject("body", o.Transform);
            var band = body.AddComponent<SceneryBand>();
            band.Area = Rect.MinMax(-0.5f, -60f, 0.5f, -h + w["crest"].AsFloat + 0.05f);
            band.Top = Colour(w["colourTop"]);
            band.Bottom = Colour(w["colourBottom"]);
            band.SortingOrder = w["order"].AsInt;
        }

        /// <summary>A hand-placed picture (with its children): once at a point, or again every so many units along the layer.</summary>
        private void Props(JsonNode p, Transform parent, float min, float max, float speed)
        {
            var at = p["at"];
            if (p["every"].IsNumber)
            {
                float every = Math.Max(5f, p["every"].AsFloat);
                for (float x = min + Pick(p["first"]); x < max; x += every * Rng.Range(0.75f, 1.25f))
                    Prop(p, parent, new Vector2(x, Ground(Pick(at[1]), speed)));
            }
            else if (p["fromCamera"].AsBool) Prop(p, parent, View(new Vector2(at[0].AsFloat, at[1].AsFloat), speed));
            else Prop(p, parent, new Vector2(at[0].AsFloat, Ground(at[1].AsFloat, speed)));
        }

        private void Prop(JsonNode p, Transform parent, Vector2 at)
        {
            var o = new SceneObject(p["name"].AsString ?? "Prop", parent);
            o.Transform.LocalPosition = new Vector3(at, p["z"].AsFloat);
            if (p["sprite"].Exists)
            {
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = Picture(p["sprite"]);
                r.SortingOrder = p["order"].AsInt;
            }
            if (p["scale"].IsNumber) o.Transform.LocalScale = new Vector3(p["scale"].AsFloat, p["scale"].AsFloat, 1f);
            if (p["rotate"].IsNumber) o.AddComponent<ConstantRotation>().speed = p["rotate"].AsFloat;
            if (p["angle"].IsNumber) o.Transform.LocalEulerAngles = new Vector3(0f, 0f, Pick(p["angle"]));
            foreach (var c in p["children"])
                Prop(c, o.Transform, new Vector2(c["at"][0].AsFloat, c["at"][1].AsFloat));
        }
    }
}
