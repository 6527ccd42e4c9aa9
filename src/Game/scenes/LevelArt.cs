using Zibworks.Engine.Paths;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>What a level's objects look like until their own art arrives: painted shapes in the world's colours.</summary>
public static class LevelArt
{
    private const float PixelsPerUnit = 100f;
    public const float GroundBottom = -40f;

    // Sorting orders within the Default layer.
    // Ledges draw behind the signs and the ground (LedgeOffset), so a ledge rises out of the ground at its
    // ends and a raised sign stands in front of it; the robot draws over every terrain.
    public const int SignOrder = -5, FillOrder = 0, EdgeOrder = 1, LineOrder = 2, LedgeOffset = -10, ObstacleOrder = 6,
        CollectibleOrder = 7, TreadOrder = 8, WheelOrder = 9, BodyOrder = 10, FaceOrder = 11;

    private static Sprite Sprite(Texture t, Vector2 pivot) => Engine.Rendering.Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot, PixelsPerUnit);

    private static SpriteRenderer AddSprite(SceneObject o, Texture t, int order, Vector2? pivot = null)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite(t, pivot ?? new Vector2(0.5f, 0.5f));
        r.SortingOrder = order;
        return r;
    }

    private static Texture Block(string key, int w, int h, float radius, Color fill) =>
        ShapeTextures.Get(key, w, h, ShapeTextures.RoundRect(w, h, radius, 2f), fill, WorldStyle.Outline, 9f);

    private static Texture Disc(string key, int size, Color fill, float outline = 9f) =>
        ShapeTextures.Get(key, size, size, ShapeTextures.Circle(size, 2f), fill, WorldStyle.Outline, outline);

    // -- terrain -------------------------------------------------------------------------------

    /// <summary>
    /// The ground under a path. <paramref name="apronLeft"/> and <paramref name="apronRight"/> run it on
    /// flat past the path's ends, for the ends of the level, so the world does not stop at the screen's edge.
    /// </summary>
    public static void MakeTerrain(Transform path, TerrainPath terrain, string style, WorldStyle colours,
        bool apronLeft = false, bool apronRight = false)
    {
        bool ledge = style == TerrainStyles.Ledge;
        var outline = ledge ? terrain.GetFinalVertices() : WithApron(terrain.GetFinalVertices(), apronLeft, apronRight);
        var fill = ledge ? TerrainMesh.BuildEdge(outline, 0f, 1.6f) : TerrainMesh.BuildFill(outline, GroundBottom);
        AddMesh(path, "ground", fill, ledge ? FillOrder + LedgeOffset : FillOrder, v => ledge
            ? (v.Y < 0.5f ? colours.GroundTop : colours.GroundBottom)
            : Color.Lerp(colours.GroundBottom, colours.GroundTop, Math.Clamp((v.Y - GroundBottom) / (-GroundBottom + 4f), 0f, 1f)), fillUv: !ledge);
        var edge = TerrainMesh.BuildEdge(outline, 0.15f, 0.7f);
        AddMesh(path, "edge", edge, (ledge ? LedgeOffset : 0) + EdgeOrder, v => v.Y < 0.5f ? colours.EdgeTop : colours.EdgeBottom);
        var line = TerrainMesh.BuildEdge(outline, 0.27f, -0.13f);
        AddMesh(path, "edge-line", line, (ledge ? LedgeOffset : 0) + LineOrder, _ => WorldStyle.Outline);
        if (ledge)
        {
            var under = TerrainMesh.BuildEdge(outline, -1.5f, 1.7f);
            AddMesh(path, "ledge-line", under, LedgeOffset + LineOrder, _ => WorldStyle.Outline);
        }
    }

    /// <summary>The outline a terrain is drawn from: a ledge's own, ground extended past the level's ends.</summary>
    public static List<Vector2> TerrainOutline(TerrainPath terrain, string style, bool apronLeft, bool apronRight) =>
        style == TerrainStyles.Ledge ? terrain.GetFinalVertices().ToList() : WithApron(terrain.GetFinalVertices(), apronLeft, apronRight);

    private static List<Vector2> WithApron(IReadOnlyList<Vector2> outline, bool left, bool right, float apron = 40f)
    {
        var list = outline.ToList();
        if (list.Count < 2) return list;
        float dir = MathF.Sign(list[^1].X - list[0].X);
        if (dir == 0f) dir = 1f;
        // dir > 0: the outline runs left to right, so its first point is the left end.
        bool extendFirst = dir > 0f ? left : right, extendLast = dir > 0f ? right : left;
        if (extendFirst)
        {
            list.Insert(0, list[0] - new Vector2(dir * 1f, 0f));
            list.Insert(0, list[0] - new Vector2(dir * apron, 0f));
        }
        if (extendLast)
        {
            list.Add(list[^1] + new Vector2(dir * 1f, 0f));
            list.Add(list[^1] + new Vector2(dir * apron, 0f));
        }
        return list;
    }

    /// <summary>A mesh child; colours come per vertex, from its uv (edge strips) or its height (fills).</summary>
    private static void AddMesh(Transform parent, string name, MeshData data, int order, Func<Vector2, Color> colour, bool fillUv = false)
    {
        var o = new SceneObject(name, parent);
        var mesh = new Mesh
        {
            Name = name,
            Vertices = data.Positions.ToArray(),
            Uv = data.Uvs.ToArray(),
            Triangles = data.Indices.ToArray(),
        };
        mesh.Colors = fillUv
            ? data.Positions.Select(p => colour(new Vector2(p.X, p.Y))).ToArray()
            : data.Uvs.Select(uv => colour(uv)).ToArray();
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Texture = Texture.White;
        r.SortingOrder = order;
    }

    // -- objects -------------------------------------------------------------------------------

    public static Component MakeObject(ObjectEntry entry, Transform parent, WorldStyle colours)
    {
        var o = new SceneObject(entry.id, parent);
        o.Transform.Position = entry.position;
        switch (entry.type)
        {
            case ObjectEntry.Obstacle:
            {
                var settings = entry.obstacle ?? new ObstacleEntry();
                if (settings.mirrored) o.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                WorldAnimation(Obstacle.DocumentName(settings.ToolType), o.Transform, ObstacleOrder, "mirel");
                var obstacle = o.AddComponent<Obstacle>();
                settings.ApplyTo(obstacle);
                obstacle.EndingBlueprintSprite = Assets.Load<Sprite>(Obstacle.BlueprintPicture(settings.ToolType));
                // The machine's own sound source: its quiet loop while it moves (the obstacle's ambient sound).
                if (settings.ToolType != Obstacle._ToolType.None)
                {
                    var ambient = new SceneObject(MachineAmbience.ObjectName, o.Transform);
                    var hum = ambient.AddComponent<MachineAmbience>();
                    hum.source = ambient.AddComponent<Engine.Audio.AudioSource>();
                    hum.Key = MachineAmbience.KeyFor(settings.ToolType);
                }
                return obstacle;
            }
            case ObjectEntry.Collectible:
                return MakeCollectible(o, entry, parent);
            default:
                return MakeSign(o, entry, colours);
        }
    }

    public const string PictureFolder = "Assets/Level/";

    public static Sprite Picture(string name) => Assets.Load<Sprite>(PictureFolder + name);

    private static SpriteRenderer AddPicture(SceneObject o, string name, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Picture(name);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The collectible: its badge ("animate") in a bubble, a white rim ("border") round a coloured disc
    /// ("fill") that masks the pattern's icon ("fill/icon"). The item fills in its name and look when it starts.
    /// With a carrier, a small figure stands by the named obstacle holding the item until that machine acts.
    /// </summary>
    public static CollectibleItem MakeCollectible(SceneObject o, ObjectEntry entry, Transform parent)
    {
        var animate = new SceneObject("animate", o.Transform);
        var border = new SceneObject("border", animate.Transform);
        AddPicture(border, "collectible-rim", CollectibleOrder);
        var fill = new SceneObject("fill", animate.Transform);
        var fillRenderer = AddPicture(fill, "collectible-disc", CollectibleOrder + 1);
        fill.AddComponent<SpriteMask>().Sprite = fillRenderer.Sprite;
        var icon = new SceneObject("icon", fill.Transform);
        AddPicture(icon, "collectible-disc", CollectibleOrder + 2).Sprite = null;
        var bubble = new SceneObject("bubble", animate.Transform);
        bubble.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        AddPicture(bubble, "collectible-bubble", CollectibleOrder + 3);
        var item = o.AddComponent<CollectibleItem>();
        if (entry.carrier != null) item.MirelAttachment = MakeCarrier(entry, parent);
        return item;
    }

    /// <summary>The carrier: the "carrier" figure standing where the file says (peeking out from behind its machine), acting when the machine acts.</summary>
    private static MirelCanvasAnimator MakeCarrier(ObjectEntry entry, Transform parent)
    {
        var holder = new SceneObject(entry.id + "-carrier", parent);
        holder.Transform.Position = entry.carrier.position;
        if (entry.carrier.mirrored) holder.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var anim = WorldAnimation(CollectibleCarrier.DocumentName, holder.Transform, ObstacleOrder - 1, "mirel");
        if (anim == null) return null;
        var carrier = holder.AddComponent<CollectibleCarrier>();
        carrier.ObstacleId = entry.carrier.obstacle;
        return anim;
    }

    /// <summary>Signs are big touch targets: a board is half again its drawn size (about 2.4 by 1.7 units).</summary>
    private const float SignScale = 1.5f;

    /// <summary>
    /// A sign post in its world's style (wood, cactus, fish, ice): a post running down behind the ground,
    /// the board, an arrow turned the way it leads, and the collectible or dead-end badge above it.
    /// The board is the sign's own sprite and its touch area.
    /// </summary>
    public static SignPost MakeSign(SceneObject o, ObjectEntry entry, WorldStyle colours)
    {
        int world = colours.World;
        // The board's art has its origin at its foot; its middle (arrow, touch area) stands this high.
        float middle = world switch { 1 => 0.5f, 2 => 0.55f, 3 => 0.62f, _ => 0.525f };
        o.Transform.LocalScale = new Vector3(SignScale, SignScale, 1f);
        var post = new SceneObject("post", o.Transform);
        post.Transform.LocalPosition = new Vector3(0f, middle, 0.01f);
        AddPicture(post, "sign-post-w" + world, SignOrder);
        var board = AddPicture(o, "sign-board-w" + world, SignOrder + 1);
        // Pointing left, the whole board turns round (the fish swims that way); up and down turn the arrow only.
        if (entry.signType == SignPost.SignType.Left) board.FlipX = true;
        var arrow = new SceneObject("arrow", o.Transform);
        arrow.Transform.LocalPosition = new Vector3(world == 2 ? -0.05f : 0f, middle, -0.01f);
        float angle = entry.signType switch
        {
            SignPost.SignType.Up => 90f, SignPost.SignType.Down => -90f, SignPost.SignType.Left => 180f, _ => 0f,
        };
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        AddPicture(arrow, "sign-arrow", SignOrder + 2);
        var box = o.AddComponent<Engine.Physics2D.BoxCollider2D>();
        box.Size = board.Sprite?.Size ?? new Vector2(1.6f, 1.2f);
        box.Offset = new Vector2(0f, (board.Sprite?.Size.Y ?? 1.2f) * 0.5f - 0.05f);
        var sign = o.AddComponent<SignPost>();
        sign._SignType = entry.signType;
        sign._SignExtra = entry.signExtra;
        sign.CollectibleSprite = Picture("badge-collectible");
        sign.DeadendSprite = Picture("badge-deadend");
        sign.FishTemplate = FishTemplate();
        sign.BadgeOrder = SignOrder + 3;
        // These signs stand tall with their badges: lowered, all of them must go under the ground.
        sign.hideHeight = -8.5f;
        sign.RebuildBadge();
        return sign;
    }

    /// <summary>The decoration of a fish sign: a fish on a driftwood post that stays where it stands.</summary>
    public static SceneObject FishTemplate()
    {
        Assets.RegisterTemplate("Prefabs/FishSign", () =>
        {
            var root = Assets.NewTemplateRoot("FishSign");
            var post = new SceneObject("post", root.Transform);
            post.Transform.LocalPosition = new Vector3(0f, 0.55f, 0.01f);
            AddPicture(post, "sign-post-w2", SignOrder);
            AddPicture(root, "sign-board-w2", SignOrder + 1);
            return root;
        });
        return Assets.Load<SceneObject>("Prefabs/FishSign");
    }

    /// <summary>
    /// An animation document standing in the world: its own world-space canvas, one document pixel a
    /// hundredth of a unit, sorted among the level's sprites by <paramref name="order"/>.
    /// </summary>
    public static MirelCanvasAnimator WorldAnimation(string document, Transform parent, int order, string name)
    {
        var anim = MirelAnimations.Create(document, parent);
        if (anim == null) return null;
        anim.Name = name;
        var canvas = anim.SceneObject.AddComponent<Engine.Ui.Canvas>();
        canvas.RenderMode = Engine.Ui.RenderMode.WorldSpace;
        canvas.SortingOrder = order;
        float s = 1f / Obstacle.DocumentPixelsPerUnit;
        anim.Transform.LocalPosition = Vector3.Zero;
        anim.Transform.LocalScale = new Vector3(s, s, 1f);
        return anim;
    }

    private static Func<float, float, float> Arrow(int w, int h) => (x, y) =>
    {
        // A shaft and a head pointing right, as a union of two boxes and a triangle.
        float shaft = MathF.Max(MathF.Abs(x - w * 0.32f) - w * 0.26f, MathF.Abs(y - h / 2f) - h * 0.15f);
        float hx = x - w * 0.55f;
        float head = MathF.Max(MathF.Max(-hx, hx * 0.75f + MathF.Abs(y - h / 2f) - h * 0.42f), x - (w - 3f));
        return MathF.Min(shaft, head);
    };

    /// <summary>The tube the robot shows while it listens for a voice command, its sound waves pulsing.</summary>
    public static void AddListenTube(SceneObject tube)
    {
        var anim = WorldAnimation("listen-tube", tube.Transform, FaceOrder + 3, "mirel");
        if (anim == null) return;
        anim.defaultLoopType = MirelLoopType.Loop;
        anim.playAutomatically = true;
    }

    /// <summary>The puff that hides a tool coming and going: a template whose child "Mirel" plays the "poof" document once.</summary>
    public static SceneObject PoofTemplate()
    {
        Assets.RegisterTemplate("Prefabs/Poof", () =>
        {
            var root = Assets.NewTemplateRoot("Poof");
            WorldAnimation("poof", root.Transform, FaceOrder + 6, "Mirel");
            root.AddComponent<PoofCloud>();
            return root;
        });
        return Assets.Load<SceneObject>("Prefabs/Poof");
    }

    private static Func<float, float, float> Heart(int size) => (x, y) =>
    {
        // Two circles on top of a rounded point: the union of their distances.
        float u = (x - size / 2f) / (size * 0.5f), v = (y - size * 0.45f) / (size * 0.5f);
        float lobes = MathF.Min(MathF.Sqrt((u - 0.42f) * (u - 0.42f) + (v - 0.3f) * (v - 0.3f)),
                                MathF.Sqrt((u + 0.42f) * (u + 0.42f) + (v - 0.3f) * (v - 0.3f))) - 0.48f;
        float point = MathF.Abs(u) * 0.9f - (v + 0.85f) * 0.62f;
        point = MathF.Max(point, v - 0.35f);
        return MathF.Min(lobes, point) * size * 0.5f;
    };

    // -- the robot's hearts ----------------------------------------------------------------------

    /// <summary>The burst of hearts the robot gives off when it boosts.</summary>
    public static void AddHearts(SceneObject hearts)
    {
        var burst = hearts.AddComponent<ParticleSystem>();
        burst.Sprite = Sprite(ShapeTextures.Get("heart", 80, 80, Heart(80), Palette.Get("heart"), WorldStyle.Outline, 6f), new Vector2(0.5f, 0.5f));
        burst.PlayOnAwake = false;
        burst.Loop = false;
        burst.Duration = 0.4f;
        burst.RateOverTime = 0f;
        burst.Bursts.Add(new ParticleSystem.Burst(0f, 8));
        burst.StartLifetime = new Vector2(0.7f, 1.0f);
        burst.StartSpeed = new Vector2(2.5f, 4f);
        burst.StartSize = new Vector2(0.7f, 0.95f);
        burst.ConeAngle = 35f;
        burst.GravityModifier = 0.15f;
        burst.SizeOverLifetime = new Vector2(1f, 0.6f);
        burst.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0.2f);
        burst.SortingOrder = FaceOrder + 2;
    }
}
