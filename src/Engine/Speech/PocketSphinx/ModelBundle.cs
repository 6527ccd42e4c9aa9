namespace Zibworks.Engine.Speech.PocketSphinx;

/// <summary>
/// The files of a speech model bundle folder: the acoustic model, the phrase dictionary and the
/// all-phone language model. The acoustic model is looked for in the bundle first and then in the
/// system's model folder. Finding the files is here; checking their formats (the library ends the
/// process on a damaged one) is in ModelBundle.Formats.
/// </summary>
public sealed partial class ModelBundle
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
        if (!CheckAcousticModel(acoustic, out error)) return null;
        string dict = Path.Combine(folder, DictionaryFile);
        if (!File.Exists(dict))
        {
            error = "pronouncing dictionary not found: " + dict;
            return null;
        }
        if (!CheckDictionary(dict, out error)) return null;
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
        if (!File.Exists(adapted) && SpeechTuning.UseAdaptedModel && string.IsNullOrEmpty(SpeechTuning.AdaptedMeansOverride))
            // The threshold and margin offset are chosen for two models side by side; support needs to know.
            Zibworks.Engine.Platform.Log.Info("Speech: the second acoustic model is absent (" + adapted
                + " not found); decoding with the shipped model alone, recognition will be less accurate");
        return new ModelBundle
        {
            Folder = folder, AcousticModel = acoustic, Dictionary = dict, PhoneModel = phones,
            AdaptedMeans = File.Exists(adapted) ? adapted : null,
        };
    }

    /// <summary>Every pronunciation (phones) of each word the dictionary has, variants folded, upper case.</summary>
    public Dictionary<string, List<string[]>> Pronunciations()
    {
        var words = new Dictionary<string, List<string[]>>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(Dictionary))
        {
            if (IsDictionaryComment(line)) continue;
            var parts = line.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) continue;
            string w = PhraseDecoder.BaseWord(parts[0]);
            if (!words.TryGetValue(w, out var list)) words[w] = list = new List<string[]>();
            list.Add(parts[1..]);
        }
        return words;
    }
}
