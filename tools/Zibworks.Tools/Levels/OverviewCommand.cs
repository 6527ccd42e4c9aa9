/*
 * Reads the built level files into Summary objects, then draws and tabulates from those alone.
 * Summaries loads the files and Summarise measures each one; Run derives one scale from the widest
 * level and hands it to every WriteSheet call, which places the cells that DrawLevel fills. Table,
 * Tsv and Totals turn the same summaries into text. Missing or unreadable levels are reported and
 * left out while the rest are still drawn, and any error makes the exit code 1.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using SkiaSharp;
using Zibworks.Engine.Platform;
using Zibworks.Game;

namespace Zibworks.Tools.Levels;

/// <summary>
/// The forty levels at a glance, for reviewing the design: a contact sheet with one schematic picture
/// per level (paths, stop points, junctions, signs, machines with their tools and slots, the
/// collectible), drawn at one scale so lengths compare, and a table of each level's length, machines,
/// kinds, junctions and ways. Reads the built level files, so run `levels` first.
/// </summary>
public static class OverviewCommand
{
    /// <summary>
    /// Pixels. Margin is kept free at the left and right of a cell, which leaves 1100 - 2 * 24 =
    /// 1052 for the level; Header is the strip at the top for the title.
    /// </summary>
    private const int CellWidth = 1100, CellHeight = 250, Margin = 24, Header = 44;

    [CliCommand("overview", "Writes a contact sheet and a table of the built levels: overview [--out DIR] (default overview/)")]
    public static int Run(string[] args)
    {
        // When --out is the last argument it has no value to take, so the default folder is used.
        int o = Array.IndexOf(args, "--out");
        string outDir = o >= 0 && o + 1 < args.Length ? args[o + 1] : "overview";
        var errors = new List<string>();
        var levels = Summaries(errors);
        foreach (var e in errors) Console.Error.WriteLine(e);
        // Without a single level there is no widest one to scale by, as Max throws on an empty
        // list, so the run stops before creating the folder.
        if (levels.Count == 0) return 1;
        Directory.CreateDirectory(outDir);
        // Pixels per world unit, set so that the widest level fills the 1052 free pixels: a widest
        // level of 200 units gives 5.26. The floor of 1 keeps a zero width from dividing.
        float scale = (CellWidth - 2 * Margin) / Math.Max(1f, levels.Max(s => s.MaxX - s.MinX));
        // FromFile gives null when the font cannot be loaded, and the default typeface then stands
        // in.
        using var typeface = SKTypeface.FromFile(Path.Combine(Program.RepoRoot, "assets", "fonts", "Comfortaa-Bold.ttf")) ?? SKTypeface.Default;
        // The whole game, one column per world, and each world on its own (easier to read).
        WriteSheet(Path.Combine(outDir, "contact-sheet.png"), levels, LevelData.Worlds, scale, typeface);
        // The world sheets reuse the scale of the whole set, so lengths also compare between
        // sheets.
        for (int w = 0; w < LevelData.Worlds; w++)
            WriteSheet(Path.Combine(outDir, "world-" + w + ".png"), levels.Where(s => s.World == w).ToList(), 1, scale, typeface);
        string table = Table(levels);
        File.WriteAllText(Path.Combine(outDir, "levels.md"), table);
        File.WriteAllText(Path.Combine(outDir, "levels.tsv"), Tsv(levels));
        Console.Write(table);
        Console.WriteLine(Totals(levels));
        Console.WriteLine($"overview: {levels.Count} levels, written to {outDir}/ (contact-sheet.png, world-N.png, levels.md, levels.tsv)");
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Every built level, summarised; what cannot be read is added to <paramref name="errors"/>.</summary>
    public static List<Summary> Summaries(List<string> errors)
    {
        string source = Path.Combine(Program.RepoRoot, "assets", "Resources", "Levels");
        var levels = new List<Summary>();
        for (int w = 0; w < LevelData.Worlds; w++)
            for (int l = 0; l < LevelData.LevelsPerWorld; l++)
            {
                string name = w + "-" + l, file = Path.Combine(source, name + ".json");
                // A missing file is noted and skipped, so one run lists all the gaps.
                if (!File.Exists(file)) { errors.Add(file + ": missing (run zibworks-tools levels)"); continue; }
                var level = LevelFileReader.Read(name + ".json", File.ReadAllText(file), errors);
                if (level != null) levels.Add(Summarise(name, level));
            }
        return levels;
    }

    /// <summary>What the table and the picture say about one level.</summary>
    public sealed class Summary
    {
        public string Name;
        public int World, Level;
        public LevelFile File;
        /// <summary>
        /// The bounds begin at 0 and only grow outward, so they take in the origin as well as the
        /// path points.
        /// </summary>
        public float RouteLength, SideLength, MinX, MaxX, MinY, MaxY;
        /// <summary>
        /// One entry per enabled machine, repeats included, with "◂" appended when it is mirrored.
        /// </summary>
        public List<string> Kinds = new();
        public List<int> Junctions = new();      // ways out of each junction
        public int Obstacles, Mirrored, Reversed, DeadEnds, SeveralSlots;
        public HashSet<string> Tools = new(), Offered = new();
        public string Collectible = "", CollectiblePath = "";
    }

    private static Summary Summarise(string name, LevelFile level)
    {
        var s = new Summary { Name = name, World = level.world, Level = level.level, File = level };
        // The route's path ids decide whether a path's length counts towards RouteLength or
        // SideLength.
        var route = Route(level);
        foreach (var p in level.paths)
        {
            float length = PathUtils.CalculateLength(p.pathVec3);
            if (route.Contains(p.id)) s.RouteLength += length; else s.SideLength += length;
            if (p.ReversedPath) s.Reversed++;
            foreach (var v in p.pathVec3)
            {
                s.MinX = Math.Min(s.MinX, v.X); s.MaxX = Math.Max(s.MaxX, v.X);
                s.MinY = Math.Min(s.MinY, v.Y); s.MaxY = Math.Max(s.MaxY, v.Y);
            }
            // obstacleData and obstacleIds run in parallel: index i of one describes index i of
            // the other, so their order must match.
            for (int i = 0; i < p.obstacleData.Count; i++)
            {
                var d = p.obstacleData[i];
                if (d.isDisabled) continue;
                // An id that finds no object, or one without obstacle data, is passed over and not
                // counted.
                var entry = level.FindObject(p.obstacleIds[i])?.obstacle;
                if (entry == null) continue;
                s.Obstacles++;
                if (entry.mirrored) s.Mirrored++;
                if (entry.CorrectSlots.Length > 1) s.SeveralSlots++;
                s.Kinds.Add(entry.ToolType + (entry.mirrored ? "◂" : ""));
                // Tools takes the correct tool only where one is required, while Offered takes
                // every option shown. Both are sets, so a tool used by two machines appears once.
                if (d.isToolRequired) s.Tools.Add(entry.CorrectTool.ToString());
                foreach (var t in d.toolOptions) s.Offered.Add(t.ToString());
            }
            for (int i = 0; i < p.collectibleData.Count; i++)
            {
                var item = level.FindObject(p.collectibleItems[i]);
                // There is room for one collectible per level; if several are enabled, the last
                // one met is kept.
                if (item != null && !p.collectibleData[i].isDisabled) { s.Collectible = item.key; s.CollectiblePath = p.id; }
            }
        }
        // A junction is one place, seen from each path that meets there: count it once, with the most ways any of its records offers.
        var places = new Dictionary<(int, int), int>();
        foreach (var p in level.paths)
            foreach (var d in p.decisionData)
            {
                // The decision point is stored relative to its path's position, so the position is
                // added to compare places across paths.
                var at = d.percentagePoint + new Vector2(p.position.X, p.position.Y);
                // Rounding to whole units lets slightly different records of one place share a
                // key: (12.2, 3.1) and (11.8, 2.9) both become (12, 3). If they offer 2 and 3
                // ways, one junction with 3 remains.
                var key = ((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
                places[key] = Math.Max(places.GetValueOrDefault(key), d.Options.Length);
            }
        // Ordered by x, so the counts read from left to right as in the picture.
        s.Junctions = places.OrderBy(k => k.Key.Item1).Select(k => k.Value).ToList();
        s.DeadEnds = level.objects.Count(ob => ob.type == ObjectEntry.Sign && ob.signExtra == SignPost.SignExtra.Deadend);
        return s;
    }

    /// <summary>The paths the console's progress follows, as the game joins them.</summary>
    private static HashSet<string> Route(LevelFile level) => LevelScenes.MainRoute(level).Select(p => p.id).ToHashSet();

    /// <summary>
    /// Whole units with the invariant culture, so the output does not vary with the machine's
    /// regional settings.
    /// </summary>
    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static string Table(List<Summary> levels)
    {
        var b = new StringBuilder();
        b.AppendLine("| level | route | side | machines | kinds | tools needed | junctions (ways each) | ways | reversed | mirrored | several slots | dead ends | collectible |");
        b.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        // Junctions of 3 and 2 ways print as "2 (3+2)" and give 5 in the ways column; with no
        // junction the brackets are dropped. Tools are sorted because a set promises no order.
        foreach (var s in levels)
            b.AppendLine($"| {s.Name} | {F(s.RouteLength)} | {F(s.SideLength)} | {s.Obstacles} | {string.Join(", ", s.Kinds)} | {string.Join(", ", s.Tools.Order())} | " +
                         $"{s.Junctions.Count}{(s.Junctions.Count > 0 ? " (" + string.Join("+", s.Junctions) + ")" : "")} | {s.Junctions.Sum()} | {s.Reversed} | {s.Mirrored} | {s.SeveralSlots} | {s.DeadEnds} | {s.Collectible} on {s.CollectiblePath} |");
        return b.ToString();
    }

    private static string Tsv(List<Summary> levels)
    {
        // The header must keep the same columns in the same order as the Join below. Lists inside
        // a field use commas, which leaves the tab as the only separator.
        var b = new StringBuilder("level\troute_length\tside_length\tmachines\tkinds\ttools_needed\tjunctions\tways\treversed\tmirrored\tseveral_slots\tdead_ends\tcollectible\tcollectible_path\n");
        foreach (var s in levels)
            b.Append(string.Join('\t', s.Name, F(s.RouteLength), F(s.SideLength), s.Obstacles, string.Join(",", s.Kinds), string.Join(",", s.Tools.Order()),
                s.Junctions.Count, s.Junctions.Sum(), s.Reversed, s.Mirrored, s.SeveralSlots, s.DeadEnds, s.Collectible, s.CollectiblePath)).Append('\n');
        return b.ToString();
    }

    /// <summary>The checks of the whole set: machine kinds per world, tools never needed, collectibles placed twice or not at all.</summary>
    private static string Totals(List<Summary> levels)
    {
        var b = new StringBuilder("\n");
        var kinds = Enum.GetValues<Obstacle._ToolType>().Where(k => k != Obstacle._ToolType.None);
        foreach (var k in kinds)
        {
            // The mirror mark is trimmed first, so a mirrored machine counts as the same kind.
            // Distinct then counts a world once, however many of its levels use the kind.
            var worlds = levels.Where(s => s.Kinds.Any(x => x.TrimEnd('◂') == k.ToString())).Select(s => s.World).Distinct().Order().ToList();
            b.AppendLine($"{k,-8} in worlds {(worlds.Count > 0 ? string.Join(",", worlds) : "none")}{(worlds.Count < 2 ? "   <- fewer than two worlds" : "")}");
        }
        var needed = levels.SelectMany(s => s.Tools).ToHashSet();
        // The summaries hold tools as text, so the enum values are compared by name.
        var never = Enum.GetValues<ObstacleData.ToolOptions>().Where(t => t != ObstacleData.ToolOptions.None && !needed.Contains(t.ToString())).ToList();
        b.AppendLine("tools never needed: " + (never.Count > 0 ? string.Join(", ", never) : "none"));
        var twice = levels.GroupBy(s => s.Collectible).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        b.AppendLine("collectibles placed more than once: " + (twice.Count > 0 ? string.Join(", ", twice) : "none") +
                     "; levels without one: " + (levels.Count(s => s.Collectible == "") is var n && n > 0 ? n : "none"));
        return b.ToString();
    }

    private static void WriteSheet(string file, List<Summary> levels, int columns, float scale, SKTypeface typeface)
    {
        // Division rounded up: 9 levels in 2 columns give (9 + 1) / 2 = 5 rows.
        int rows = (levels.Count + columns - 1) / columns;
        var info = new SKImageInfo(columns * CellWidth, rows * CellHeight);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(Colour("white"));
        // Worlds run down the columns, levels down the rows.
        foreach (var s in levels)
        {
            // The cell follows from the level's own world and number, not its place in the list.
            // On a one-column sheet the world is ignored, or later worlds would land outside the
            // picture.
            int column = columns == 1 ? 0 : s.World, row = columns == 1 ? s.Level : s.Level;
            // Save and Restore undo the shift after each level; otherwise the translations would
            // add up from cell to cell.
            canvas.Save();
            canvas.Translate(column * CellWidth, row * CellHeight);
            DrawLevel(canvas, s, scale, typeface);
            canvas.Restore();
        }
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        using var stream = File.Create(file);
        png.SaveTo(stream);
    }

    private static SKColor Colour(string name)
    {
        // The palette's components are scaled from 0–1 to bytes, so 0.5 becomes 127.5 and rounds
        // to 128. The alpha is not passed on, and the colour is opaque.
        var c = Palette.Get(name);
        return new SKColor((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));
    }

    /// <summary>
    /// Draws in cell coordinates, relying on the caller's translation. Paths come first and objects
    /// after them, so that labels lie on top of the roads.
    /// </summary>
    private static void DrawLevel(SKCanvas canvas, Summary s, float scale, SKTypeface typeface)
    {
        var level = s.File;
        // Also used for the junction outlines and the stems under the machine boxes, so a change
        // here alters those too.
        using var frame = new SKPaint { Color = Colour("metal"), IsStroke = true, StrokeWidth = 2, IsAntialias = true };
        canvas.DrawRoundRect(new SKRect(4, 4, CellWidth - 4, CellHeight - 4), 14, 14, frame);
        using var title = new SKFont(typeface, 20);
        using var small = new SKFont(typeface, 13);
        using var ink = new SKPaint { Color = Colour("outline"), IsAntialias = true };
        string junctions = s.Junctions.Count == 0 ? "no junction" : s.Junctions.Count + " junction" + (s.Junctions.Count > 1 ? "s" : "") + " (" + string.Join("+", s.Junctions) + " ways)";
        canvas.DrawText($"{s.Name}   route {F(s.RouteLength)}   {s.Obstacles} machine{(s.Obstacles == 1 ? "" : "s")}   {junctions}" +
                        (s.Reversed > 0 ? $"   {s.Reversed} reversed" : "") + (s.DeadEnds > 0 ? $"   {s.DeadEnds} dead end" : ""), 16, 30, title, ink);

        // World to cell: one scale for every level (lengths compare), each level centred on its heights.
        float midY = (s.MinY + s.MaxY) / 2f, cy = Header + (CellHeight - Header) / 2f;
        // Canvas y grows downward, hence the minus sign. The middle of the space under the header
        // is 44 + 206 / 2 = 147, so at scale 10 a point 2 units above the level's middle is drawn
        // at y 127.
        SKPoint P(Vector2 v) => new(Margin + (v.X - s.MinX) * scale, cy - (v.Y - midY) * scale);

        foreach (var p in level.paths)
        {
            bool ledge = p.terrainStyle == TerrainStyles.Ledge;
            // Ledges are thinner and wood-coloured; a reversed path is dashed, 14 pixels on and 8
            // off.
            using var road = new SKPaint
            {
                Color = Colour(ledge ? "wood" : "cactus_shade"), IsStroke = true, StrokeWidth = ledge ? 4 : 6, IsAntialias = true,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
                PathEffect = p.ReversedPath ? SKPathEffect.CreateDash(new[] { 14f, 8f }, 0) : null,
            };
            using var path = new SKPath();
            for (int i = 0; i < p.pathVec3.Count; i++)
            {
                // Path points go to P as they are, without the path's position.
                var pt = P(new Vector2(p.pathVec3[i].X, p.pathVec3[i].Y));
                if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
            }
            canvas.DrawPath(path, road);
            // Which way fraction 0 → 1 runs: a small arrow near the path's first point.
            if (p.pathVec3.Count > 2)
            {
                // The first and third points give the direction, so a path with fewer than three
                // points gets neither arrow nor id. A vertical start counts as rightward.
                var a = P(new Vector2(p.pathVec3[0].X, p.pathVec3[0].Y));
                var b2 = P(new Vector2(p.pathVec3[2].X, p.pathVec3[2].Y));
                canvas.DrawText(p.id + (b2.X >= a.X ? " →" : " ←"), a.X + 2, a.Y - 10, small, ink);
            }
            // Stop and decision points are stored relative to the path, unlike pathVec3, so both
            // loops below add this offset.
            var offset = new Vector2(p.position.X, p.position.Y);
            foreach (var pd in p.pointData)
            {
                if (pd.isDisabled) continue;
                var at = P(pd.percentagePoint + offset);
                // Options without a mark of their own fall through to "stop".
                string mark = pd.pointOption switch
                {
                    PointData.PointOptions.Start => "start", PointData.PointOptions.Finish => "finish",
                    PointData.PointOptions.PreventLeft => "|>", PointData.PointOptions.PreventRight => "<|",
                    PointData.PointOptions.Start_Tutorial => "tut", _ => "stop",
                };
                using var dot = new SKPaint { Color = Colour(pd.pointOption switch { PointData.PointOptions.Start => "zib_green_shade", PointData.PointOptions.Finish => "red", _ => "metal_shade" }), IsAntialias = true };
                canvas.DrawCircle(at, 6, dot);
                canvas.DrawText(mark, at.X - 10, at.Y + 22, small, ink);
            }
            foreach (var d in p.decisionData)
            {
                var at = P(d.percentagePoint + offset);
                using var diamond = new SKPaint { Color = Colour("gold"), IsAntialias = true };
                using var shape = new SKPath();
                shape.MoveTo(at.X, at.Y - 9); shape.LineTo(at.X + 9, at.Y); shape.LineTo(at.X, at.Y + 9); shape.LineTo(at.X - 9, at.Y); shape.Close();
                canvas.DrawPath(shape, diamond);
                canvas.DrawPath(shape, frame);
            }
        }
        foreach (var ob in level.objects)
        {
            var at = P(new Vector2(ob.position.X, ob.position.Y));
            // Objects of other types, and obstacles without data, match no case and are not drawn.
            switch (ob.type)
            {
                case ObjectEntry.Obstacle when ob.obstacle != null:
                {
                    var e = ob.obstacle;
                    // Only the first letter of each slot's name is kept, so that several slots fit
                    // beside the tool.
                    string slots = string.Join("", e.CorrectSlots.Select(x => x.ToString()[0]));
                    string label = e.ToolType + (e.mirrored ? " ◂" : "");
                    string tool = e.CorrectTool + " " + slots;
                    // The box is as wide as the longer of its two lines plus 6 pixels on each
                    // side.
                    float w = Math.Max(small.MeasureText(label), small.MeasureText(tool)) + 12;
                    var box = new SKRect(at.X - w / 2, at.Y - 46, at.X + w / 2, at.Y - 10);
                    using var fill = new SKPaint { Color = Colour(e.mirrored ? "purple" : "blue"), IsAntialias = true };
                    using var white = new SKPaint { Color = Colour("white"), IsAntialias = true };
                    canvas.DrawRoundRect(box, 8, 8, fill);
                    canvas.DrawText(label, box.Left + 6, box.Top + 15, small, white);
                    canvas.DrawText(tool, box.Left + 6, box.Top + 31, small, white);
                    // The box floats 10 pixels above the object, and this stem ties it to the
                    // exact spot.
                    canvas.DrawLine(at.X, box.Bottom, at.X, at.Y, frame);
                    break;
                }
                case ObjectEntry.Collectible:
                {
                    using var star = new SKPaint { Color = Colour("gold_shade"), IsAntialias = true };
                    DrawStar(canvas, at, 11, star);
                    canvas.DrawText(ob.key, at.X + 12, at.Y - 8, small, ink);
                    break;
                }
                case ObjectEntry.Sign:
                {
                    // The first letter of the sign's type, followed by a mark for a dead end or a
                    // collectible if it has one.
                    string letter = ob.signType.ToString()[..1] + (ob.signExtra == SignPost.SignExtra.Deadend ? "✕" : ob.signExtra == SignPost.SignExtra.Collectible ? "★" : "");
                    using var post = new SKPaint { Color = Colour(ob.signExtra == SignPost.SignExtra.Deadend ? "red_shade" : "wood_shade"), IsAntialias = true };
                    canvas.DrawRect(at.X - 1.5f, at.Y - 4, 3, 14, post);
                    canvas.DrawRoundRect(new SKRect(at.X - 9, at.Y - 16, at.X + 9, at.Y - 2), 3, 3, post);
                    using var white = new SKPaint { Color = Colour("white"), IsAntialias = true };
                    canvas.DrawText(letter, at.X - 6, at.Y - 5, small, white);
                    break;
                }
            }
        }
    }

    private static void DrawStar(SKCanvas canvas, SKPoint c, float r, SKPaint paint)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up because canvas y grows downward.
            // Even ones lie at the full radius and odd ones at 0.45 of it, so a radius of 11 gives
            // inner corners at 4.95.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.45f;
            var p = new SKPoint(c.X + rr * MathF.Cos(a), c.Y + rr * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        canvas.DrawPath(path, paint);
    }
}
