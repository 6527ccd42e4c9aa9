/*
 * Build works in two passes: it reads the whole description into Sequence and Layer objects, then
 * writes the document from them. Reading goes from ReadSequence through ReadLayer to ReadKeys,
 * each handing its starting pose down, and a sequence can only build on those read before it.
 * Writing goes through WriteSequence, which calls Bake when there is a motion and then WriteKey
 * for each keyframe. Both passes use the symbol table filled by the constructor: reading checks
 * names against it, writing takes ids and frame counts from it. The checks throw
 * InvalidDataException with the source name in the message.
 */
using Zibworks.Engine.Json;

namespace Zibworks.Tools.Art;

/// <summary>
/// Turns an animation description (content/animations/NAME.json) into an animation document.
/// A description names its sequences; each sequence lists layers front to back, each layer its
/// keyframes, and every keyframe carries over what it does not say from the one before. A sequence
/// may start from another one ("base") and replace some of its layers, and may move all its layers
/// together ("motion": keyframes of x, y, scale and rotation), which is baked into every layer.
/// </summary>
public sealed class AnimationBuilder
{
    private readonly string source;
    /// <summary>
    /// Ids start at 1 in library order, since WriteKey writes 0 for a key that shows no symbol.
    /// </summary>
    private readonly Dictionary<string, (int Id, int Frames, float OffsetX, float OffsetY)> symbols = new();
    /// <summary>
    /// Holds the library's order for the output and for messages, because a Dictionary promises no
    /// order.
    /// </summary>
    private readonly List<string> symbolOrder = new();

    /// <param name="source">the description's file name, for messages</param>
    /// <param name="library">the symbols: name, frame count and registration point in image pixels</param>
    public AnimationBuilder(string source, IEnumerable<(string Name, int Frames, float OffsetX, float OffsetY)> library)
    {
        this.source = source;
        int id = 1;
        foreach (var s in library)
        {
            symbols[s.Name] = (id++, s.Frames, s.OffsetX, s.OffsetY);
            symbolOrder.Add(s.Name);
        }
    }

    /// <summary>
    /// Keys holds at least one key, which ReadLayer and Sample rely on when they take the first
    /// one.
    /// </summary>
    private sealed class Layer
    {
        public string Name;
        public List<AnimationKey> Keys;
    }

    /// <summary>
    /// Layers run front to back and hold poses without the motion. Motion is null when the
    /// description gives none, and is applied only in WriteSequence.
    /// </summary>
    private sealed class Sequence
    {
        public string Name;
        public float Fps;
        public int Frames;
        public JsonNode Triggers;
        public List<Layer> Layers;
        public List<AnimationKey> Motion;
    }

    public JsonNode Build(JsonNode description)
    {
        float fps = description["fps"].Exists ? description["fps"].AsFloat : 24f;
        var sequences = new List<Sequence>();
        var byName = new Dictionary<string, Sequence>();
        var seqNodes = description["sequences"];
        if (seqNodes.Count == 0) throw Bad("\"sequences\" needs at least one sequence");
        foreach (var node in seqNodes)
        {
            // byName holds only the sequences already read, so a "base" naming the sequence itself
            // or a later one is refused.
            var seq = ReadSequence(node, fps, byName);
            if (!byName.TryAdd(seq.Name, seq)) throw Bad("sequence " + seq.Name + " is given twice");
            sequences.Add(seq);
        }

        var doc = JsonNode.NewObject();
        var library = JsonNode.NewArray();
        foreach (var name in symbolOrder)
        {
            var s = symbols[name];
            library.Add(JsonNode.NewObject().Add("id", s.Id).Add("name", name).Add("frames", s.Frames)
                .Add("offsetX", Round(s.OffsetX)).Add("offsetY", Round(s.OffsetY)));
        }
        doc["library"] = library;
        var seqArray = JsonNode.NewArray();
        foreach (var seq in sequences) seqArray.Add(WriteSequence(seq));
        doc["sequences"] = seqArray;
        return doc;
    }

    private Sequence ReadSequence(JsonNode node, float defaultFps, Dictionary<string, Sequence> earlier)
    {
        string name = node["name"].AsString ?? throw Bad("a sequence needs a \"name\"");
        string where = source + ", sequence " + name;
        var seq = new Sequence
        {
            Name = name,
            Fps = node["fps"].Exists ? node["fps"].AsFloat : defaultFps,
            Frames = node["frames"].AsInt,
            Triggers = node["triggers"],
            Layers = new List<Layer>(),
        };
        if (seq.Fps <= 0) throw new InvalidDataException(where + ": \"fps\" must be greater than 0");
        if (seq.Frames < 1) throw new InvalidDataException(where + ": \"frames\" must be at least 1");
        // Only layers come from the base. Its motion, triggers, fps and frame count are not taken
        // over, and the poses copied here are those before its motion is baked in.
        if (node["base"].Exists)
        {
            string baseName = node["base"].AsString;
            if (!earlier.TryGetValue(baseName, out var b))
                throw new InvalidDataException(where + ": \"base\" " + baseName + " is not a sequence given before it");
            // A base layer keeps its pose but only its first keyframe: the new sequence has its own timing.
            foreach (var l in b.Layers) seq.Layers.Add(new Layer { Name = l.Name, Keys = new List<AnimationKey> { l.Keys[0] with { Frame = 0 } } });
        }
        foreach (var layerNode in node["layers"])
        {
            var layer = ReadLayer(layerNode, where, seq.Frames, seq.Layers);
            // A layer of a known name takes the old one's place in the depth order, and "front"
            // counts only for new names. With arm, body inherited, a new body stays second, while
            // a new hat goes first with "front" and last without it. Of several new "front"
            // layers, the last one given ends up foremost.
            int at = seq.Layers.FindIndex(l => l.Name == layer.Name);
            if (at >= 0) seq.Layers[at] = layer;
            else if (layerNode["front"].AsBool) seq.Layers.Insert(0, layer);
            else seq.Layers.Add(layer);
        }
        if (node["motion"].Exists)
        {
            seq.Motion = ReadKeys(node["motion"], new AnimationKey(), where + ", motion", seq.Frames);
        }
        // A trigger may sit on the end of the sequence, a key may not: with 10 frames, a trigger
        // at 10 passes while ReadKeys refuses a key at 10.
        foreach (var t in seq.Triggers)
            if (t["frame"].AsInt < 0 || t["frame"].AsInt > seq.Frames)
                throw new InvalidDataException(where + ": trigger " + t["name"].AsString + " at frame " + t["frame"].AsInt + " is outside the sequence");
        return seq;
    }

    private Layer ReadLayer(JsonNode node, string where, int frames, List<Layer> inherited)
    {
        string name = node["name"].AsString ?? throw new InvalidDataException(where + ": a layer needs a \"name\"");
        where += ", layer " + name;
        // A layer that replaces another starts from that one's first key, so the description only
        // has to state what differs.
        var start = inherited.FirstOrDefault(l => l.Name == name)?.Keys[0] ?? new AnimationKey();
        // Fields on the layer itself change the starting pose that its keys then build on. Without
        // "keys", this pose is the layer's single key.
        start = AnimationKey.Read(node, start with { Frame = 0 }, where);
        var keys = node["keys"].Exists ? ReadKeys(node["keys"], start, where, frames) : new List<AnimationKey> { start };
        foreach (var k in keys)
            if (k.Symbol != null && !symbols.ContainsKey(k.Symbol))
                throw new InvalidDataException(where + ", frame " + k.Frame + ": symbol " + k.Symbol + " has no art (" +
                                               string.Join(", ", symbolOrder) + ")");
        return new Layer { Name = name, Keys = keys };
    }

    private static List<AnimationKey> ReadKeys(JsonNode keysNode, AnimationKey start, string where, int frames)
    {
        var keys = new List<AnimationKey>();
        var prev = start;
        foreach (var kn in keysNode)
        {
            if (!kn["frame"].Exists) throw new InvalidDataException(where + ": every key needs a \"frame\"");
            var k = AnimationKey.Read(kn, prev, where + ", frame " + kn["frame"].AsInt);
            // Bake and Sample depend on strictly rising frames: Sample walks the list in order and
            // divides by the distance between two keys, which must not be zero.
            if (keys.Count > 0 && k.Frame <= keys[^1].Frame)
                throw new InvalidDataException(where + ": key frames must increase (" + k.Frame + " after " + keys[^1].Frame + ")");
            if (k.Frame >= frames) throw new InvalidDataException(where + ": key at frame " + k.Frame + " is past the sequence's " + frames + " frames");
            keys.Add(k);
            prev = k;
        }
        // An empty list still yields the starting pose, so callers can take the first key without
        // checking.
        if (keys.Count == 0) keys.Add(start);
        return keys;
    }

    private JsonNode WriteSequence(Sequence seq)
    {
        var node = JsonNode.NewObject().Add("name", seq.Name).Add("fps", Round(seq.Fps)).Add("frames", seq.Frames);
        if (seq.Triggers.Count > 0)
        {
            var triggers = JsonNode.NewArray();
            foreach (var t in seq.Triggers) triggers.Add(JsonNode.NewObject().Add("name", t["name"].AsString).Add("frame", t["frame"].AsInt));
            node["triggers"] = triggers;
        }
        var layers = JsonNode.NewArray();
        foreach (var layer in seq.Layers)
        {
            // Bake returns a new list and leaves layer.Keys as read.
            var keys = seq.Motion == null ? layer.Keys : Bake(layer.Keys, seq.Motion, seq.Frames);
            var frames = JsonNode.NewArray();
            // Runs on the keys about to be written, so turns added by the motion count too. A
            // tween from 0 to 270 degrees is refused, while 0 to 135 to 270 passes, as does a turn
            // of exactly 180. Held keys and keys without a symbol are not tweened in the output
            // and are skipped.
            for (int i = 0; i + 1 < keys.Count; i++)
                if (keys[i].Ease != null && keys[i].Symbol != null &&
                    (MathF.Abs(keys[i + 1].SkewX - keys[i].SkewX) > 180f || MathF.Abs(keys[i + 1].SkewY - keys[i].SkewY) > 180f))
                    throw Bad("sequence " + seq.Name + ", layer " + layer.Name + ": a tween turns more than 180 degrees between frames " +
                              keys[i].Frame + " and " + keys[i + 1].Frame + "; add keys in between");
            for (int i = 0; i < keys.Count; i++) frames.Add(WriteKey(keys[i], i + 1 < keys.Count));
            layers.Add(JsonNode.NewObject().Add("name", layer.Name).Add("frames", frames));
        }
        node["layers"] = layers;
        return node;
    }

    private JsonNode WriteKey(AnimationKey k, bool hasNext)
    {
        var node = JsonNode.NewObject()
            .Add("frameIndex", k.Frame)
            .Add("id", k.Symbol == null ? 0 : symbols[k.Symbol].Id)
            .Add("loop", k.Loop)
            .Add("firstFrame", k.FirstFrame)
            .Add("alpha", Round(k.Alpha))
            .Add("visible", k.Visible)
            .Add("x", Round(k.X)).Add("y", Round(k.Y))
            .Add("scaleX", Round(k.ScaleX)).Add("scaleY", Round(k.ScaleY))
            .Add("skewX", Round(k.SkewX)).Add("skewY", Round(k.SkewY));
        // The last key has nothing to move toward, so it gets no tween even if it names an ease.
        if (k.Ease != null && hasNext && k.Symbol != null)
        {
            var tween = JsonNode.NewArray();
            // The ease's four values are spread evenly over x: 0, 0.3333, 0.6667 and 1 after
            // rounding.
            for (int i = 0; i < 4; i++) tween.Add(JsonNode.NewObject().Add("x", Round(i / 3f)).Add("y", Round(k.Ease[i])));
            node["tween"] = tween;
        }
        if (k.Tint != null)
        {
            node["tintColor"] = k.Tint;
            node["tintPercent"] = Round(k.TintPercent);
        }
        return node;
    }

    /// <summary>
    /// Moves a layer by the sequence's motion: keyframes at every key of either, and every third frame
    /// while the motion runs, each tweened straight to the next.
    /// </summary>
    private List<AnimationKey> Bake(List<AnimationKey> keys, List<AnimationKey> motion, int frames)
    {
        // The set sorts the frames and merges those that the layer and the motion share.
        var times = new SortedSet<int>(keys.Select(k => k.Frame).Concat(motion.Select(m => m.Frame)));
        // A motion eased from frame 0 to 10 adds 0, 3, 6 and 9, with 10 already there as a key.
        // The extra frames let straight tweens follow a curved path closely. Stretches where the
        // motion is held add nothing.
        for (int i = 0; i + 1 < motion.Count; i++)
            if (motion[i].Ease != null)
                for (int f = motion[i].Frame; f < motion[i + 1].Frame; f += 3) times.Add(f);
        var baked = new List<AnimationKey>();
        foreach (int f in times)
        {
            // The active key comes back untweened as well, because its own Frame, FirstFrame and
            // Ease are needed below.
            var k = Sample(keys, f, out var active);
            var m = Sample(motion, f, out _);
            // The layer's position is scaled, turned about the motion's origin and then shifted,
            // with SkewX as the angle and ScaleX as the factor for both coordinates. A layer at
            // (10, 0) under a motion at (5, 5) with scale 2 and 90 degrees lands at (5, 25).
            float r = m.SkewX * MathF.PI / 180f, s = m.ScaleX;
            // "with" makes a copy, so changing b below leaves the layer's own keys as they were
            // for later samples.
            var b = k with
            {
                Frame = f,
                X = m.X + s * (MathF.Cos(r) * k.X - MathF.Sin(r) * k.Y),
                Y = m.Y + s * (MathF.Sin(r) * k.X + MathF.Cos(r) * k.Y),
                ScaleX = k.ScaleX * s,
                ScaleY = k.ScaleY * m.ScaleY,
                SkewX = k.SkewX + m.SkewX,
                SkewY = k.SkewY + m.SkewY,
                Ease = Eases.Named["linear"],
            };
            // A symbol that plays its own frames continues where it would be at this frame.
            if (active.Symbol != null && active.Loop != "single" && f > active.Frame)
            {
                int count = symbols[active.Symbol].Frames;
                // With 8 frames, a key at frame 10 that starts on 6 has reached 11 by frame 15.
                // "loop" wraps that to 3, and other playing modes stop on the last frame, 7.
                int shown = active.FirstFrame + (f - active.Frame);
                b.FirstFrame = active.Loop == "loop" ? shown % count : Math.Min(shown, count - 1);
            }
            // A held layer stays held unless the motion moves it.
            if (active.Ease == null && !MotionMoves(motion, f)) b.Ease = null;
            baked.Add(b);
        }
        return baked;
    }

    /// <summary>
    /// Each stretch includes its first frame but not its last. A motion eased from 0 to 10 moves at
    /// 0 to 9 and not at 10, unless another eased stretch begins there. Before the first key and
    /// from the last one on, the answer is false.
    /// </summary>
    private static bool MotionMoves(List<AnimationKey> motion, int f)
    {
        for (int i = 0; i + 1 < motion.Count; i++)
            if (motion[i].Frame <= f && f < motion[i + 1].Frame) return motion[i].Ease != null;
        return false;
    }

    /// <summary>The pose of a key list at a frame: the active key, tweened toward the next one.</summary>
    private static AnimationKey Sample(List<AnimationKey> keys, int f, out AnimationKey active)
    {
        // A frame before the first key leaves j at 0, so the first key's pose also covers the time
        // before it.
        int j = 0;
        while (j + 1 < keys.Count && keys[j + 1].Frame <= f) j++;
        active = keys[j];
        var a = keys[j];
        // The && binds tighter than the ||, so a key without a symbol is still tweened when its
        // Loop is "single", which is how motion keys without a symbol get their movement.
        if (j + 1 >= keys.Count || a.Ease == null || f <= a.Frame || a.Symbol == null && a.Loop != "single") return a;
        var b = keys[j + 1];
        // The cast avoids integer division: halfway between keys at 10 and 20, frame 15 gives 0.5
        // rather than 0.
        float e = Eases.Value(a.Ease, (f - a.Frame) / (float)(b.Frame - a.Frame));
        float L(float x, float y) => x + (y - x) * e;
        // What is not listed here, such as symbol, visibility and tint, stays as in the active key
        // until the next one. Frame does too, so Bake sets it itself.
        return a with
        {
            X = L(a.X, b.X), Y = L(a.Y, b.Y), ScaleX = L(a.ScaleX, b.ScaleX), ScaleY = L(a.ScaleY, b.ScaleY),
            SkewX = L(a.SkewX, b.SkewX), SkewY = L(a.SkewY, b.SkewY), Alpha = L(a.Alpha, b.Alpha),
        };
    }

    /// <summary>
    /// The float is widened to double first, so 0.1f is written as 0.1 and not with the float's
    /// trailing digits.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)", which also
    /// works after ?? and shows the compiler that the path ends.
    /// </summary>
    private InvalidDataException Bad(string message) => new(source + ": " + message);
}
