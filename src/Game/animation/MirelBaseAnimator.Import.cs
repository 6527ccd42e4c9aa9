/*
 * Turns a JSON animation document into symbol and sequence records, two lookup tables and a stack
 * of layer objects. Rebuild drives it in a fixed order: Clear, ParseJSON, SetupSequences, then a
 * draw. The parsers fill parallel key and value lists, and RestoreData derives the dictionaries
 * from them; playback calls RestoreData again, so it does nothing costly while the lists are
 * unchanged. Bad keyframe values start as FormatException and leave as InvalidDataException naming
 * document, sequence, layer and keyframe.
 */
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>The import: an animation document becomes records and one layer object per layer position.</summary>
public partial class MirelBaseAnimator
{
    // The stored lists the lookup tables were last built from; a copied animator has new lists.
    private object restoredLibraryKeys, restoredSequenceKeys;
    /// <summary>
    /// No list has a count of -1, so the first restore cannot match it. The count also catches a
    /// list that grew or shrank in place, which the reference comparison alone would miss.
    /// </summary>
    private int restoredLibraryCount = -1, restoredSequenceCount = -1;

    /// <summary>Imports the document with the current layer depth step.</summary>
    public virtual void Rebuild() => Rebuild(layerOffset);

    /// <summary>Imports the document with a new depth step between layer positions.</summary>
    public void Rebuild(float offset)
    {
        // Clearing comes before the null test, so a rebuild without a document leaves an empty
        // animator. An import that throws has already lost the earlier content too.
        Clear();
        layerOffset = offset;
        if (jsonText == null) return;
        ParseJSON();
        SetupSequences();
        Draw(false);
    }

    /// <summary>Forgets everything imported and destroys the layer objects.</summary>
    public void Clear()
    {
        if (layers != null)
        {
            while (layers.Count > 0)
            {
                // Each entry leaves the list before its object is destroyed, so the list never
                // holds an object this loop has destroyed. Null entries are just dropped.
                var go = layers[0];
                layers.RemoveAt(0);
                if (go != null) SceneObject.DestroyImmediate(go);
            }
        }
        _currentSequenceTime = 0f;
        currentSequence = null;
        // The stored playback settings are reset along with the imported data, so a caller that
        // wants other values must set them after Rebuild, not before.
        playAutomatically = false;
        defaultSequenceIndex = 0;
        defaultLoopType = MirelLoopType.Once;
        libraryItemsByIDKeys = null;
        libraryItemsByIDValues = null;
        sequencesByNameKeys = null;
        sequencesByNameValues = null;
        libraryItemsByID = null;
        sequencesByName = null;
        restoredLibraryKeys = restoredSequenceKeys = null;
        restoredLibraryCount = restoredSequenceCount = -1;
        layers = null;
        tintLayers = null;
        invisibleLayers = null;
        placeholderLayers = null;
        _isPaused = true;
    }

    public void ParseJSON()
    {
        // Rebuild stops early on a null document, but this method is public and can be reached
        // without one, so the name has a fallback for the error text.
        string docName = jsonText?.Name ?? "(no document)";
        // The tree is dropped once read: kept, it would hold ~100 KB per animator between its layer objects.
        JsonNode tree;
        try
        {
            tree = MirelDocumentCache.Parse(jsonText);
        }
        catch (JsonFormatException e)
        {
            // Only the parse itself is wrapped here; the readers below put the document name into
            // their own messages. The first exception is kept as the inner one.
            throw new InvalidDataException("Animation document " + docName + ": " + e.Message, e);
        }
        ParseLibrary(tree["library"]);
        ParseSequences(tree["sequences"]);
        // Must come last: the tables are built from the lists that the two calls above have just
        // replaced.
        RestoreData();
    }

    /// <summary>
    /// Index i in the key list and index i in the value list describe the same symbol, so both must
    /// change together. Repeated ids are not caught here but in RestoreData, which throws on them.
    /// </summary>
    public void ParseLibrary(JsonNode libraryNode)
    {
        libraryItemsByIDKeys = new List<int>();
        libraryItemsByIDValues = new List<MirelLibraryItemData>();
        for (int i = 0; i < libraryNode.Count; i++)
        {
            var node = libraryNode[i];
            var item = new MirelLibraryItemData
            {
                id = node["id"].AsInt,
                name = node["name"].AsString,
                frames = node["frames"].AsInt,
                offset = new Vector2(node["offsetX"].AsFloat, node["offsetY"].AsFloat),
            };
            // Zero is accepted, and RestoreData still prepares one picture name for it. The upper
            // limit also bounds that name loop: 3 frames give indices 0, 1 and 2, while -1 or
            // 10000 stops the import.
            if (item.frames < 0 || item.frames > MaxSymbolFrames)
                throw new InvalidDataException("Animation document " + (jsonText?.Name ?? "") + ", symbol " + item.name + ": \"frames\" " +
                                               item.frames + " is not a picture count (0 to " + MaxSymbolFrames + ")");
            libraryItemsByIDKeys.Add(item.id);
            libraryItemsByIDValues.Add(item);
        }
    }

    public void ParseSequences(JsonNode sequencesNode)
    {
        sequencesByNameKeys = new List<string>();
        sequencesByNameValues = new List<MirelSequenceData>();
        for (int i = 0; i < sequencesNode.Count; i++)
        {
            var seq = ParseSequence(sequencesNode[i]);
            // Sequences are found by name; one without a name could never be played and would break the table.
            if (seq.name == null)
                throw new InvalidDataException("Animation document " + (jsonText?.Name ?? "") + ": sequence " + i + " has no \"name\"");
            // The first sequence of a name wins. The repeat has been parsed in full by now, so a
            // malformed repeat still stops the import instead of being skipped.
            if (sequencesByNameKeys.Contains(seq.name))
            {
                Log.Warning("Ignoring Duplicate Sequence! [" + seq.name + "]");
                continue;
            }
            sequencesByNameKeys.Add(seq.name);
            sequencesByNameValues.Add(seq);
        }
    }

    public MirelSequenceData ParseSequence(JsonNode sequenceNode)
    {
        var triggersNode = sequenceNode["triggers"];
        // Triggers are optional: a missing node gives an empty array, not null.
        int triggerCount = triggersNode.Exists ? triggersNode.Count : 0;
        var layersNode = sequenceNode["layers"];
        var seq = new MirelSequenceData
        {
            name = sequenceNode["name"].AsString,
            fps = sequenceNode["fps"].AsFloat,
            frames = sequenceNode["frames"].AsInt,
            triggers = new MirelTriggerData[triggerCount],
            layers = new MirelLayerData[layersNode.Count],
        };
        for (int i = 0; i < triggerCount; i++) seq.triggers[i] = ParseTrigger(triggersNode[i]);
        for (int i = 0; i < seq.layers.Length; i++)
        {
            seq.layers[i] = ParseLayer(layersNode[i], seq.name);
            // ParseLayer cannot know its position and returns 0, so the real index is set here.
            // SetupSequences multiplies it by layerOffset to get the depth.
            seq.layers[i].layerIndex = i;
        }
        // Length in seconds: 30 frames at 24 fps last 1.25. FireTriggers divides by the same fps,
        // so trigger times and the end of the sequence share one scale.
        seq.duration = seq.frames / seq.fps;
        return seq;
    }

    public MirelTriggerData ParseTrigger(JsonNode triggerNode) => new()
    {
        name = triggerNode["name"].AsString,
        frameIndex = triggerNode["frame"].AsInt,
    };

    /// <summary>
    /// Without a sequence name the import works the same; only the sequence part of an error
    /// message stays blank.
    /// </summary>
    public MirelLayerData ParseLayer(JsonNode layerNode) => ParseLayer(layerNode, null);

    private MirelLayerData ParseLayer(JsonNode layerNode, string sequenceName)
    {
        string name = layerNode["name"].AsString;
        var framesNode = layerNode["frames"];
        var frames = new MirelFrameData[framesNode.Count];
        for (int i = 0; i < frames.Length; i++)
        {
            try
            {
                frames[i] = ParseFrame(framesNode[i]);
            }
            catch (FormatException e)
            {
                // The number reported is the position in the layer's keyframe array, counted from
                // 0, not the keyframe's own frameIndex.
                throw KeyframeError(sequenceName, name, i, e);
            }
        }
        // Runs after all keyframes are read, from left to right, because each adjusted angle is
        // the reference for the next. With tweens on 170, -170, -160 the second becomes 190, and
        // the third is then compared with 190 and becomes 200.
        for (int i = 0; i < frames.Length - 1; i++)
        {
            if (!frames[i].tween) continue;
            // The refs point into the array, so the adjusted skew is stored in the keyframe
            // itself.
            ref var cur = ref frames[i];
            ref var next = ref frames[i + 1];
            try
            {
                next.skewX = BringWithinHalfTurn("skewX", next.skewX, cur.skewX, "Adjusting skewX on layer: " + name + ". This may produce unexpected results.");
                next.skewY = BringWithinHalfTurn("skewY", next.skewY, cur.skewY, "Adjusting skewY on layer: " + name + ". This may produce unexpected results.");
            }
            catch (FormatException e)
            {
                // The angle being turned belongs to the later keyframe of the pair, hence i + 1.
                throw KeyframeError(sequenceName, name, i + 1, e);
            }
        }
        return new MirelLayerData { name = name, layerIndex = 0, frames = frames };
    }

    /// <summary>Largest skew a keyframe may have, in degrees (twenty turns).</summary>
    public const float MaxSkew = 7200f;
    /// <summary>A symbol's pictures are numbered with four digits, so it has at most this many.</summary>
    public const int MaxSymbolFrames = 9999;

    /// <summary>
    /// Adds or subtracts whole turns until the angle is within half a turn of the one before, logging one
    /// line per turn. The turns are counted at once rather than stepped through, and an angle that would
    /// leave the skew range on the way is refused, so a layer can neither spin the import nor drift.
    /// </summary>
    private static float BringWithinHalfTurn(string key, float value, float reference, string line)
    {
        float d = value - reference;
        if (MathF.Abs(d) <= 180f) return value;
        // Counts the whole turns needed to cover what exceeds half a turn. For 1000 after 0 the
        // excess is 820, which rounds up to 3 turns and gives -80; for 900 it is exactly 2 turns
        // and gives 180, which is allowed.
        int turns = (int)MathF.Ceiling((MathF.Abs(d) - 180f) / 360f);
        float adjusted = value + (d < 0 ? 360f : -360f) * turns;
        // Rounding can leave the angle a hair outside; one more turn settles it as stepping would have.
        if (MathF.Abs(adjusted - reference) > 180f) { adjusted += adjusted < reference ? 360f : -360f; turns++; }
        // Tests the result, since two angles that are each in range can still combine to one
        // outside it: 130 after 7190 needs 20 turns and would become 7330. Passing results become
        // the next reference, so the limit holds along the whole layer.
        if (MathF.Abs(adjusted) > MaxSkew)
            throw new FormatException("\"" + key + "\" " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                      " would turn to " + adjusted.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                      " to follow the keyframe before, past " + MaxSkew + " degrees");
        for (int k = 0; k < turns; k++) Log.Info(line);
        return adjusted;
    }

    private InvalidDataException KeyframeError(string sequenceName, string layerName, int keyframe, FormatException e) =>
        new("Animation document " + (jsonText?.Name ?? "") + ", sequence " + sequenceName + ", layer " + layerName +
            ", keyframe " + keyframe + ": " + e.Message, e);

    /// <summary>
    /// Throws a plain FormatException that names only the key and value; ParseLayer adds the
    /// location. The y value is kept with the document's sign and is negated only when an object is
    /// placed.
    /// </summary>
    public MirelFrameData ParseFrame(JsonNode frameNode)
    {
        var frame = new MirelFrameData
        {
            frameIndex = frameNode["frameIndex"].AsInt,
            symbolID = frameNode["id"].AsInt,
            firstFrame = frameNode["firstFrame"].AsInt,
            alpha = frameNode["alpha"].AsFloat,
            visible = frameNode["visible"].AsBool,
            x = frameNode["x"].AsFloat,
            y = frameNode["y"].AsFloat,
            scaleX = frameNode["scaleX"].AsFloat,
            scaleY = frameNode["scaleY"].AsFloat,
            skewX = frameNode["skewX"].AsFloat,
            skewY = frameNode["skewY"].AsFloat,
        };
        // Refused here, named by keyframe: an endless skew never settles within half a turn, and a huge
        // first frame would size the picture-name table.
        CheckSkew("skewX", frame.skewX);
        CheckSkew("skewY", frame.skewY);
        // Picture indices start at 0, so the limit itself is excluded and 9998 is the last one
        // accepted.
        if (frame.firstFrame < 0 || frame.firstFrame >= MaxSymbolFrames)
            throw new FormatException("\"firstFrame\" " + frame.firstFrame + " is not a picture of a symbol (0 to " + (MaxSymbolFrames - 1) + ")");
        string loop = frameNode["loop"].AsString;
        // The match is exact and case-sensitive; any other text, or null, means a single frame.
        frame.loop = loop == "loop" ? MirelFrameLoopType.Loop : loop == "once" ? MirelFrameLoopType.PlayOnce : MirelFrameLoopType.SingleFrame;
        var tween = frameNode["tween"];
        // The presence of the node alone marks a tween. Without it the curve and ease fields are
        // not set here, so test tween before reading them.
        if (tween.Exists)
        {
            frame.tween = true;
            frame.tweenCurve = new Vector2[4];
            for (int k = 0; k < 4; k++) frame.tweenCurve[k] = new Vector2(tween[k]["x"].AsFloat, tween[k]["y"].AsFloat);
            // easeOf shares the array with tweenCurve, while ease0 to ease3 are copies of the Y
            // values; changing a curve point later does not update them.
            frame.easeOf = frame.tweenCurve;
            frame.ease0 = frame.tweenCurve[0].Y;
            frame.ease1 = frame.tweenCurve[1].Y;
            frame.ease2 = frame.tweenCurve[2].Y;
            frame.ease3 = frame.tweenCurve[3].Y;
        }
        var tintColorNode = frameNode["tintColor"];
        // The colour decides whether there is a tint: a tintPercent without a tintColor is not
        // read, and the frame gets white at 1.
        if (tintColorNode.Exists)
        {
            frame.tint = true;
            frame.tintColor = MirelUtils.HexToColor(tintColorNode.AsString);
            frame.tintPercent = frameNode["tintPercent"].AsFloat;
        }
        else
        {
            frame.tint = false;
            frame.tintColor = Color.White;
            frame.tintPercent = 1f;
        }
        return frame;
    }

    private static void CheckSkew(string key, float value)
    {
        // The finite test is needed because NaN compares false with everything and would pass the
        // range test. Exactly 7200 either way is accepted.
        if (!float.IsFinite(value) || MathF.Abs(value) > MaxSkew)
            throw new FormatException("\"" + key + "\" " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                      " is not a skew angle (at most " + MaxSkew + " degrees either way)");
    }

    /// <summary>Rebuilds the two lookup tables from the stored lists when they are missing or out of date.</summary>
    public void RestoreData()
    {
        // Clear leaves these lists null; lists that already exist keep their names.
        invisibleLayers ??= new List<string>();
        placeholderLayers ??= new List<string>();
        tintLayers ??= new List<string>();
        // Null keys mean nothing was imported, and the table is left as it is. Replacing a value
        // inside a list of the same length is not noticed, so such a change needs a new list.
        if (libraryItemsByIDKeys != null &&
            (libraryItemsByID == null || !ReferenceEquals(restoredLibraryKeys, libraryItemsByIDKeys) ||
             restoredLibraryCount != libraryItemsByIDKeys.Count))
        {
            var table = new Dictionary<int, MirelLibraryItemData>();
            // An unusable table stays in place, so a broken document is reported once, not every frame.
            libraryItemsByID = table;
            restoredLibraryKeys = libraryItemsByIDKeys;
            restoredLibraryCount = libraryItemsByIDKeys.Count;
            for (int i = 0; i < libraryItemsByIDKeys.Count; i++)
            {
                // On a repeated id the table is emptied and the exception also skips the sequence
                // table below. The key list and count are already noted, so the next call passes
                // this block and restores the sequences, while symbol lookups find nothing.
                if (!table.TryAdd(libraryItemsByIDKeys[i], libraryItemsByIDValues[i]))
                {
                    table.Clear();
                    throw new InvalidDataException("Animation document " + (jsonText?.Name ?? "") +
                                                   ": repeated symbol id " + libraryItemsByIDKeys[i]);
                }
            }
            // Every picture name a symbol can show, made now rather than the first time a frame is drawn mid-play.
            foreach (var item in libraryItemsByIDValues)
                if (item.name != null)
                    for (int f = 0; f < Math.Max(1, item.frames); f++) MirelUtils.CachedFrameName(item.name, f);
        }
        if (sequencesByNameKeys != null &&
            (sequencesByName == null || !ReferenceEquals(restoredSequenceKeys, sequencesByNameKeys) ||
             restoredSequenceCount != sequencesByNameKeys.Count))
        {
            var table = new Dictionary<string, MirelSequenceData>();
            // A repeated name would overwrite here instead of throwing, but ParseSequences has
            // already dropped repeats.
            for (int i = 0; i < sequencesByNameKeys.Count; i++) table[sequencesByNameKeys[i]] = sequencesByNameValues[i];
            sequencesByName = table;
            restoredSequenceKeys = sequencesByNameKeys;
            restoredSequenceCount = sequencesByNameKeys.Count;
        }
    }

    /// <summary>Builds (or reuses, by position) the layer objects and binds every layer record to its sprite.</summary>
    public void SetupSequences()
    {
        // Replacing the list destroys nothing, so Clear must have removed the previous layer
        // objects first.
        layers = new List<SceneObject>();
        tintLayers = new List<string>();
        if (sequencesByNameValues == null) return;
        foreach (var seq in sequencesByNameValues)
        {
            for (int i = 0; i < seq.layers.Length; i++)
            {
                var layer = seq.layers[i];
                // The skipped record stays in the sequence with no object bound here, so code that
                // reads layerObject must allow for null.
                if (layer.frames == null || layer.frames.Length == 0)
                {
                    Log.Warning("Removing layer [" + layer.name + "] because it has no frames. Make sure the Flash layer contains a symbol.");
                    continue;
                }
                SceneObject go;
                IMirelSprite sprite;
                // Sequences share objects: if the first has two layers and the second three, the
                // second reuses layer_0 and layer_1 and adds only layer_2.
                if (i < layers.Count)
                {
                    go = layers[i];
                    sprite = go.GetComponent<IMirelSprite>();
                }
                else
                {
                    go = SetupLayerObject("layer_" + i);
                    var first = layer.frames[0];
                    // The y sign flips between document and scene. With a step of 0.001, layer 3
                    // lies at depth 0.003; a later sequence that reuses the object does not set
                    // this position again.
                    go.Transform.LocalPosition = new Vector3(first.x, -first.y, layerOffset * layer.layerIndex);
                    go.SetActive(false);
                    sprite = CreateSpriteForLayer(go);
                    layers.Add(go);
                }
                // The hooks run in this order because the sprite returned here is the one bound to
                // the record next. The base versions only warn and pass their argument through, so
                // a concrete animator has to override them.
                sprite = AssignLayerToSprite(layer, sprite);
                var record = AssignSpriteToLayer(sprite, layer);
                record.layerObject = go;
                // The bound record must go back into the array, because naming and hiding of
                // layers read layerObject from there.
                seq.layers[i] = record;
                // tintLayers lists the names that are kept from the tint, so true removes the
                // name. The call also draws, which means Draw runs while the setup is still under
                // way.
                SetLayerShouldTint(layer.name, true);
            }
        }
        // Returning here also keeps Math.Clamp below from throwing, as its upper bound would be
        // -1.
        if (sequencesByNameValues.Count == 0)
        {
            Log.Error("Animation document " + (jsonText?.Name ?? "") + " has no sequences");
            return;
        }
        currentSequence = sequencesByNameValues[Math.Clamp(defaultSequenceIndex, 0, sequencesByNameValues.Count - 1)];
        UpdateLayerNames();
        // Done after every layer object exists, so that new children get the render layer too. An
        // animator without a parent passes on its own.
        int renderLayer = (SceneObject.Parent ?? SceneObject).Layer;
        SetLayerRecursive(SceneObject, renderLayer);
    }

    /// <summary>
    /// Covers the whole subtree, including children that are not layer objects.
    /// </summary>
    private static void SetLayerRecursive(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var child in o.Transform.Children) SetLayerRecursive(child.SceneObject, layer);
    }
}
