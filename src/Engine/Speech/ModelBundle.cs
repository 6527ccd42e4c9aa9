namespace Zibworks.Engine.Speech;

/// <summary>
/// The files of a speech model bundle folder: the acoustic model, the phrase dictionary and the
/// all-phone language model. The acoustic model is looked for in the bundle first and then in the
/// system's model folder.
/// </summary>
public sealed class ModelBundle
{
    public const string AcousticFolder = "en-us";
    public const string DictionaryFile = "phrases.dict";
    public const string PhoneModelFile = "en-us-phone.lm.bin";
    public const string AdaptedMeansFile = "adapted-means";

    /// <summary>Where the system's package keeps the same model.</summary>
    public static string SystemModelFolder = "/usr/share/pocketsphinx/model/en-us";

    public string Folder { get; private init; }
    public string AcousticModel { get; private init; }
    public string Dictionary { get; private init; }
    public string PhoneModel { get; private init; }
    /// <summary>Means of a second acoustic model (same model, means adapted to more voices); null when the bundle has none.</summary>
    public string AdaptedMeans { get; private init; }

    /// <summary>Finds the bundle's files; null and a reason naming the missing file when incomplete.</summary>
    public static ModelBundle Open(string folder, out string error)
    {
        error = null;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            error = "speech model folder not found: " + folder;
            return null;
        }
        string acoustic = Path.Combine(folder, AcousticFolder);
        if (!File.Exists(Path.Combine(acoustic, "mdef")))
        {
            string system = Path.Combine(SystemModelFolder, AcousticFolder);
            if (!File.Exists(Path.Combine(system, "mdef")))
            {
                error = "acoustic model not found in " + acoustic + " nor " + system;
                return null;
            }
            acoustic = system;
        }
        foreach (var file in AcousticFiles)
        {
            string path = Path.Combine(acoustic, file);
            if (file == "sendump" && !File.Exists(path)) path = Path.Combine(acoustic, "mixture_weights");
            if (!File.Exists(path)) { error = "acoustic model file not found: " + Path.Combine(acoustic, file); return null; }
        }
        foreach (var file in new[] { "means", "variances", "transition_matrices" })
            if (!CheckParameterFile(Path.Combine(acoustic, file), out error)) return null;
        string mdef = Path.Combine(acoustic, "mdef"), weights = Path.Combine(acoustic, "sendump");
        if (!CheckModelDefinition(mdef)) { error = "acoustic model file damaged: " + mdef; return null; }
        if (!(File.Exists(weights) ? CheckSendump(weights) : CheckParameterFile(weights = Path.Combine(acoustic, "mixture_weights"), out _)))
        {
            error = "acoustic model file damaged: " + weights;
            return null;
        }
        string dict = Path.Combine(folder, DictionaryFile);
        if (!File.Exists(dict))
        {
            error = "pronouncing dictionary not found: " + dict;
            return null;
        }
        string phones = Path.Combine(folder, PhoneModelFile);
        if (!File.Exists(phones)) phones = Path.Combine(SystemModelFolder, PhoneModelFile);
        if (!File.Exists(phones))
        {
            error = "phone language model not found: " + Path.Combine(folder, PhoneModelFile);
            return null;
        }
        if (!LooksLikeLanguageModel(phones))
        {
            // The library would decode on with a phone loop of its own, and every margin would shift.
            error = "phone language model damaged: " + phones;
            return null;
        }
        string adapted = Path.Combine(folder, AdaptedMeansFile);
        return new ModelBundle
        {
            Folder = folder, AcousticModel = acoustic, Dictionary = dict, PhoneModel = phones,
            AdaptedMeans = File.Exists(adapted) ? adapted : null,
        };
    }

    /// <summary>The model definition's own mark, binary or text (its length is not known from its head).</summary>
    private static bool CheckModelDefinition(string path)
    {
        try
        {
            var head = new byte[4];
            using (var f = File.OpenRead(path)) if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
            string mark = System.Text.Encoding.Latin1.GetString(head);
            return mark is "BMDF" or "FDMB" || mark.StartsWith("0.3", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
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

    /// <summary>Every pronunciation (phones) of each word the dictionary has, variants folded, upper case.</summary>
    public Dictionary<string, List<string[]>> Pronunciations()
    {
        var words = new Dictionary<string, List<string[]>>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(Dictionary))
        {
            var parts = line.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            string w = PhraseDecoder.BaseWord(parts[0]);
            if (!words.TryGetValue(w, out var list)) words[w] = list = new List<string[]>();
            list.Add(parts[1..]);
        }
        return words;
    }
}
