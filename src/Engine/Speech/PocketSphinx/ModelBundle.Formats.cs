namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>The checks of a bundle's file formats, each naming the file and what is wrong with it.</summary>
public sealed partial class ModelBundle
{
    /// <summary>
    /// Every file of the acoustic model in <paramref name="acoustic"/>; false and a reason naming the file
    /// when one is missing or damaged. Also run before a decoder is loaded later in a session: the
    /// library ends the process on a damaged file.
    /// </summary>
    internal static bool CheckAcousticModel(string acoustic, out string error)
    {
        foreach (var file in AcousticFiles)
        {
            string path = Path.Combine(acoustic, file);
            if (file == "sendump" && !File.Exists(path)) path = Path.Combine(acoustic, "mixture_weights");
            if (!File.Exists(path)) { error = "acoustic model file not found: " + Path.Combine(acoustic, file); return false; }
        }
        foreach (var file in new[] { "means", "variances", "transition_matrices" })
            if (!CheckParameterFile(Path.Combine(acoustic, file), out error)) return false;
        string mdef = Path.Combine(acoustic, "mdef"), weights = Path.Combine(acoustic, "sendump");
        if (!CheckModelDefinition(mdef, out error)) return false;
        CheckParameterFile(Path.Combine(acoustic, "means"), out _, out var meansShape);
        if (!CheckFeatureParameters(Path.Combine(acoustic, "feat.params"), meansShape, out error)) return false;
        if (!(File.Exists(weights) ? CheckSendump(weights) : CheckParameterFile(weights = Path.Combine(acoustic, "mixture_weights"), out _)))
        {
            error = "acoustic model file damaged: " + weights;
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>The last line of the pronouncing dictionary: how many pronunciations it holds.</summary>
    private static readonly System.Text.RegularExpressions.Regex DictionaryEnd = new(@"^## end of dictionary: (\d+) pronunciations\s*$");

    /// <summary>Lines the library skips in a dictionary.</summary>
    private static bool IsDictionaryComment(string line) => line.StartsWith("##", StringComparison.Ordinal) || line.StartsWith(";;", StringComparison.Ordinal);

    /// <summary>
    /// The dictionary's last line counts its pronunciations (the library skips it as a comment). The near
    /// misses are its second half: cut short at the end of a line, it would read as a smaller dictionary
    /// without a word, and the near misses lost would let their phrases through.
    /// </summary>
    internal static bool CheckDictionary(string path, out string error)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "pronouncing dictionary cannot be read: " + path + " (" + e.Message + ")";
            return false;
        }
        string Bad(string what) => "pronouncing dictionary damaged: " + path + " (" + what + ")";
        int count = 0;
        long said = -1;
        for (int n = 0; n < lines.Length; n++)
        {
            if (lines[n].Trim().Length == 0) continue;
            if (said >= 0) { error = Bad("line " + (n + 1) + " follows its end line"); return false; }
            var end = DictionaryEnd.Match(lines[n]);
            if (end.Success) said = long.TryParse(end.Groups[1].Value, out var v) ? v : long.MaxValue;
            else if (!IsDictionaryComment(lines[n])) count++;
        }
        error = said < 0 ? Bad("no end line \"## end of dictionary: N pronunciations\": cut short")
            : said != count ? Bad("its end line counts " + said + " pronunciations, it holds " + count)
            : null;
        return error == null;
    }

    /// <summary>
    /// The model definition. The library reads the binary form's whole body in one block
    /// and carves it by the counts in its head, without a check: a short or inconsistent file ends the
    /// process. So the layout is walked here: byte-order mark, version, description, counts, phone names,
    /// context tree, phones and senone sequences, and the indices the library follows at load.
    /// </summary>
    private static bool CheckModelDefinition(string path, out string error)
    {
        error = "acoustic model file damaged: " + path;
        byte[] b;
        try { b = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "acoustic model file cannot be read: " + path + " (" + e.Message + ")";
            return false;
        }
        if (b.Length < 4) return false;
        string mark = System.Text.Encoding.Latin1.GetString(b, 0, 4);
        if (mark.StartsWith("0.3", StringComparison.Ordinal)) { error = null; return true; } // text form: only its mark is checked (the shipped models are binary)
        if (mark is not ("BMDF" or "FDMB")) return false;
        bool swap = mark == "FDMB";
        long pos = 4;
        string Bad(string what) => "acoustic model file damaged: " + path + " (" + what + ")";
        bool Has(long bytes) => bytes >= 0 && pos + bytes <= b.Length;
        int Int32At(long at)
        {
            int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan((int)at));
            return swap ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v) : v;
        }
        int Int() { int v = Int32At(pos); pos += 4; return v; }

        if (!Has(8)) { error = Bad("cut short in its head"); return false; }
        int version = Int();
        if (version is < 0 or > 1) { error = Bad("format version " + version); return false; }
        int description = Int();
        if (!Has(description) || !Has(description + 40L)) { error = Bad("cut short in its head"); return false; }
        pos += description;
        int ciPhones = Int(), phones = Int(), emitStates = Int(), ciSenones = Int(), senones = Int();
        int tmats = Int(), sequences = Int();
        pos += 4; // context length
        int treeNodes = Int();
        pos += 4; // silence phone: looked up again by name
        if (ciPhones <= 0 || phones < ciPhones || emitStates < 0 || ciSenones <= 0 || senones < ciSenones
            || tmats <= 0 || sequences <= 0 || treeNodes < 0)
        {
            error = Bad("counts out of range");
            return false;
        }
        // The phone names are aligned from the start of the body, not of the file.
        long body = pos;
        for (int i = 0; i < ciPhones; i++)
        {
            int end = Array.IndexOf(b, (byte)0, (int)pos);
            if (end < 0) { error = Bad("cut short in the phone names"); return false; }
            pos = end + 1;
        }
        pos = body + ((pos - body + 3) & ~3L);
        long tree = pos, phoneTable = tree + 8L * treeNodes, sequenceSize = phoneTable + 12L * phones;
        pos = sequenceSize;
        if (!Has(4)) { error = Bad("shorter than its counts say"); return false; }
        int states = Int();
        if (states < 0 || (emitStates > 0 && states != (long)sequences * emitStates)) { error = Bad("senone sequences do not match the counts"); return false; }
        long sequenceTable = pos;
        if (!Has(2L * states + (emitStates == 0 ? sequences : 0))) { error = Bad("shorter than its counts say"); return false; }
        ushort SenoneAt(long i)
        {
            ushort v = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)(sequenceTable + 2 * i)));
            return swap ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v) : v;
        }
        for (long i = 0; i < states; i++)
            if (SenoneAt(i) >= senones) { error = Bad("a senone beyond the " + senones + " it counts"); return false; }
        if (emitStates == 0)
        {
            long sum = 0;
            for (long i = 0; i < sequences; i++) sum += b[sequenceTable + 2L * states + i];
            if (sum != states) { error = Bad("senone sequence lengths do not match the counts"); return false; }
        }
        for (long i = 0; i < phones; i++)
        {
            long at = phoneTable + 12 * i;
            int sequence = Int32At(at), tmat = Int32At(at + 4);
            if (sequence < 0 || sequence >= sequences || tmat < 0 || tmat >= tmats) { error = Bad("phone " + i + " points beyond the counts"); return false; }
        }
        for (long i = 0; i < treeNodes; i++)
        {
            long at = tree + 8 * i;
            int down = b[at + 2] | b[at + 3] << 8, next = Int32At(at + 4);
            if (swap) down = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness((ushort)down);
            // A leaf holds its phone, or -1 for a context that has none.
            bool fits = down == 0 ? next >= -1 && next < phones : next >= 0 && (long)next + down <= treeNodes;
            if (!fits) { error = Bad("context tree node " + i + " points beyond the counts"); return false; }
        }
        error = null;
        return true;
    }

    /// <summary>
    /// The feature parameters the model was trained with. The library reads them leniently: a line cut
    /// short, a lost key or an odd value simply leaves its default in place, and the features (and every
    /// score) change without a word. So each line must be a "-name value" pair, the keys a trained model
    /// always carries must be there with sound values, the stream split must match the means, and the
    /// file must end at the end of a line.
    /// </summary>
    internal static bool CheckFeatureParameters(string path, int[] meansShape, out string error)
    {
        string text;
        try { text = File.ReadAllText(path, System.Text.Encoding.Latin1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "acoustic model file cannot be read: " + path + " (" + e.Message + ")";
            return false;
        }
        string Bad(string what) => "acoustic model feature parameters damaged: " + path + ": " + what;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || parts[0].Length < 2 || parts[0][0] != '-')
            {
                error = Bad("line " + (n + 1) + " \"" + line + "\" is not a \"-name value\" pair");
                return false;
            }
            values[parts[0]] = parts[1];
        }
        if (text.Length > 0 && !text.EndsWith('\n'))
        {
            error = Bad("it ends inside the line \"" + lines[^1].Trim() + "\" (cut short)");
            return false;
        }
        if (values.Count == 0) { error = Bad("it holds no parameters"); return false; }
        var required = new List<string> { "-lowerf", "-upperf", "-nfilt", "-transform", "-lifter", "-feat", "-agc", "-cmn", "-varnorm" };
        int streams = meansShape?.Length > 1 ? meansShape[1] : 0;
        if (streams > 1) required.Add("-svspec");
        foreach (var key in required)
            if (!values.ContainsKey(key)) { error = Bad(key + " is missing"); return false; }

        var choices = new Dictionary<string, string[]>
        {
            ["-transform"] = new[] { "legacy", "dct", "htk" },
            ["-agc"] = new[] { "none", "max", "emax", "noise" },
            ["-cmn"] = new[] { "none", "batch", "live", "current", "prior" },
            ["-varnorm"] = new[] { "yes", "no", "true", "false" },
        };
        foreach (var (key, allowed) in choices)
            if (!allowed.Contains(values[key].ToLowerInvariant()))
            {
                error = Bad(key + " is \"" + values[key] + "\", not one of " + string.Join(", ", allowed));
                return false;
            }
        foreach (var key in new[] { "-lowerf", "-upperf", "-nfilt", "-lifter", "-ceplen" })
            if (values.TryGetValue(key, out var v) && !(double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x) && x >= 0))
            {
                error = Bad(key + " is \"" + v + "\", not a number");
                return false;
            }
        if (streams > 1)
        {
            // "0-12/13-25/26-38": one group of feature ranges per stream, as wide as that stream's means.
            var widths = new List<int>();
            foreach (var group in values["-svspec"].Split('/'))
            {
                int width = 0;
                foreach (var range in group.Split(','))
                {
                    var ends = range.Split('-');
                    if (ends.Length is < 1 or > 2 || !ends.All(e => int.TryParse(e, out _))) { width = -1; break; }
                    width += ends.Length == 1 ? 1 : int.Parse(ends[1]) - int.Parse(ends[0]) + 1;
                }
                widths.Add(width);
            }
            var expected = meansShape[3..];
            if (!widths.SequenceEqual(expected))
            {
                error = Bad("-svspec \"" + values["-svspec"] + "\" does not split the features into the means' "
                    + streams + " streams of " + string.Join(", ", expected));
                return false;
            }
        }
        if (values.TryGetValue("-cmninit", out var init))
        {
            int cepstrum = values.TryGetValue("-ceplen", out var c) && int.TryParse(c, out var cl) ? cl : 13;
            var parts = init.Split(',');
            if (parts.Length != cepstrum || !parts.All(p => double.TryParse(p, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)))
            {
                error = Bad("-cmninit \"" + init + "\" is not " + cepstrum + " numbers");
                return false;
            }
        }
        error = null;
        return true;
    }

    /// <summary>
    /// The quantised mixture weights: length-prefixed header strings ending with an empty one, the
    /// number of codewords and of densities, then one byte per stream, codeword and density.
    /// </summary>
    private static bool CheckSendump(string path)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            long length = r.BaseStream.Length;
            int clusters = 0, streams = 0;
            int first = r.ReadInt32();
            bool swap = first is < 0 or > 999; // the first header string is short: a large length means the other byte order
            r.BaseStream.Position = 0;
            int Int() { int v = r.ReadInt32(); return swap ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v) : v; }
            for (int n = Int(); n != 0; n = Int())
            {
                if (n < 0 || n > 999 || r.BaseStream.Position + n > length) return false;
                string line = System.Text.Encoding.Latin1.GetString(r.ReadBytes(n)).TrimEnd('\0');
                if (line.StartsWith("cluster_count ", StringComparison.Ordinal)) int.TryParse(line[14..], out clusters);
                if (line.StartsWith("feature_count ", StringComparison.Ordinal)) int.TryParse(line[14..], out streams);
            }
            long codewords = Int(), densities = Int();
            if (codewords <= 0 || densities <= 0) return false;
            // Only the plain layout (no clusters, streams given) has a length known from its head.
            return clusters != 0 || streams <= 0 || r.BaseStream.Position + streams * codewords * densities == length;
        }
        catch (EndOfStreamException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The language model's own marks: the binary trie form, the older binary form, or text.</summary>
    private static bool LooksLikeLanguageModel(string path)
    {
        try
        {
            var head = new byte[4096];
            int n;
            using (var f = File.OpenRead(path)) n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            string text = System.Text.Encoding.Latin1.GetString(head, 0, n);
            return text.StartsWith("Trie Language Model", StringComparison.Ordinal)
                || text.IndexOf("Darpa Trigram LM", StringComparison.Ordinal) is >= 0 and <= 8
                || text.Contains("\\data\\", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // What the library needs of an acoustic model (noisedict is optional; mixture weights may come as
    // either file).
    private static readonly string[] AcousticFiles = { "mdef", "feat.params", "means", "variances", "transition_matrices", "sendump" };

    /// <summary>
    /// Checks that a file of Gaussian means adapted to other voices fits the acoustic model; false and a
    /// reason naming the file when it is missing or damaged.
    /// </summary>
    public static bool CheckAdaptedMeans(string path, string acousticModel, out string error)
    {
        if (!File.Exists(path)) { error = "adapted acoustic model not found: " + path; return false; }
        if (!CheckParameterFile(path, out error, out var shape)) return false;
        CheckParameterFile(Path.Combine(acousticModel, "means"), out _, out var model);
        if (model != null && !shape.SequenceEqual(model))
        {
            error = "adapted acoustic model " + path + " does not fit the model in " + acousticModel;
            return false;
        }
        return true;
    }

    public static bool CheckParameterFile(string path, out string error) => CheckParameterFile(path, out error, out _);

    /// <summary>
    /// Checks the layout of one of the model's binary parameter files (a text header, a byte-order mark,
    /// the dimensions, the values and an optional checksum), because the library ends the whole process
    /// on a damaged one instead of reporting it. <paramref name="shape"/> holds the dimensions read.
    /// </summary>
    private static bool CheckParameterFile(string path, out string error, out int[] shape)
    {
        shape = null;
        error = "acoustic model file damaged: " + path;
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            long length = r.BaseStream.Length;
            string Line()
            {
                var sb = new System.Text.StringBuilder();
                for (int b; (b = r.BaseStream.ReadByte()) != '\n'; )
                {
                    if (b < 0 || sb.Length > 256) return null;
                    sb.Append((char)b);
                }
                return sb.ToString();
            }
            if (Line() != "s3") return false;
            bool checksum = false;
            for (string line; (line = Line()?.Trim()) != "endhdr"; )
            {
                if (line == null) return false;
                if (line == "chksum0 yes") checksum = true;
            }
            uint magic = r.ReadUInt32();
            bool swap = magic == 0x44332211;
            if (!swap && magic != 0x11223344) return false;
            int Int() { uint v = r.ReadUInt32(); return (int)(swap ? System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v) : v); }
            var dims = new List<int>();
            long expected;
            if (Path.GetFileName(path) is "transition_matrices" or "mixture_weights")
            {
                // tmat count, states, states + 1, then the number of values.
                for (int i = 0; i < 3; i++) dims.Add(Int());
                expected = (long)dims[0] * dims[1] * dims[2];
            }
            else
            {
                // codebooks, streams, densities, the length of each stream's vector, then the number of values.
                for (int i = 0; i < 3; i++) dims.Add(Int());
                if (dims[1] <= 0 || dims[1] > 64) return false;
                long width = 0;
                for (int i = 0; i < dims[1]; i++) { dims.Add(Int()); width += dims[^1]; }
                expected = (long)dims[0] * dims[2] * width;
            }
            if (dims.Any(v => v <= 0) || Int() != expected) return false;
            if (r.BaseStream.Position + 4 * expected + (checksum ? 4 : 0) != length) return false;
            shape = dims.ToArray();
            error = null;
            return true;
        }
        catch (EndOfStreamException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "acoustic model file cannot be read: " + path + " (" + e.Message + ")";
            return false;
        }
    }
}
