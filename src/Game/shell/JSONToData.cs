using System.Text.RegularExpressions;
using Zibworks.Engine.Core;
using Zibworks.Engine.Json;
using Zibworks.Engine.Platform;

namespace Kivo.Trellan;

/// <summary>
/// Reads the publisher's JSON answers into the shell's records. A localization answer is an object with
/// "country", "state", "zipcode" (texts) and "stations" (a list of lists whose first entry is a
/// station's call letters). An answer with any field of the wrong kind is refused whole and logged
/// naming the field; the record then stays unread, so nothing is downloaded on its strength.
/// </summary>
public sealed partial class JSONToData : Behaviour
{
    public const string LocalizationAnswerName = "Localization answer";
    public const int MaxStations = 100;

    public LocalizationData localizationData;

    // Letters and digits with an optional band or service suffix ("ABCD", "ABCD-TV"): call letters go
    // into an address, so nothing else is let through.
    [GeneratedRegex("^[A-Za-z0-9]{2,8}(-[A-Za-z0-9]{1,4})?$")]
    private static partial Regex CallLettersPattern();

    public static bool IsCallLetters(string s) => s != null && CallLettersPattern().IsMatch(s);

    private const string CallLettersExpected = "call letters (2 to 8 letters or digits, optionally a hyphen and up to 4 more)";

    /// <summary>
    /// Reads a localization answer into <see cref="localizationData"/>: the place, and one station per
    /// non-empty inner list with its logo's address. True when the answer was read.
    /// </summary>
    public bool CreateLocalizationDataFromJSONString(string text)
    {
        var data = localizationData;
        if (data == null) return false;
        data.stations = new List<LocalizationData.StationInfo>();
        var reader = new WebAnswerReader(LocalizationAnswerName);
        var root = reader.Parse(text);
        if (root == null || !reader.Object(root, ""))
        {
            Log.Error(reader.Describe());
            return false;
        }
        string country = reader.OptionalText(root["country"], "country");
        string state = reader.OptionalText(root["state"], "state");
        string zipcode = reader.OptionalText(root["zipcode"], "zipcode");
        var stationsNode = root["stations"];
        var stations = ReadStations(reader, stationsNode, withImages: true);
        if (!reader.Ok)
        {
            Log.Error(reader.Describe());
            return false;
        }
        data.country = country;
        data.state = state;
        data.zipcode = zipcode;
        Log.Info("stations: " + stationsNode);
        data.stations = stations;
        data.hasFinishedPopulatingData = true;
        return true;
    }

    /// <summary>The automatic reader: the place and the call signs, without logo addresses.</summary>
    public bool CreateLocalizationDataFromAutoJSONString(string text) => ReadCallSigns(text, withPlace: true);

    /// <summary>The zip-code reader: only the call signs, which it logs.</summary>
    public bool CreateLocalizationDataFromZipcodeJSONString(string text) => ReadCallSigns(text, withPlace: false);

    private bool ReadCallSigns(string text, bool withPlace)
    {
        var data = localizationData;
        if (data == null) return false;
        var reader = new WebAnswerReader(LocalizationAnswerName);
        var root = reader.Parse(text);
        if (root == null || !reader.Object(root, ""))
        {
            Log.Error(reader.Describe());
            return false;
        }
        string country = "", state = "", zipcode = "";
        if (withPlace)
        {
            country = reader.OptionalText(root["country"], "country");
            state = reader.OptionalText(root["state"], "state");
            zipcode = reader.OptionalText(root["zipcode"], "zipcode");
        }
        var stations = ReadStations(reader, root["stations"], withImages: false);
        if (!reader.Ok)
        {
            Log.Error(reader.Describe());
            return false;
        }
        if (withPlace)
        {
            data.country = country;
            data.state = state;
            data.zipcode = zipcode;
        }
        else Log.Info("stations: " + string.Join(", ", stations.Select(s => s.callSign)));
        data.stations = stations;
        data.hasFinishedPopulatingCallsigns = true;
        return true;
    }

    private static List<LocalizationData.StationInfo> ReadStations(WebAnswerReader reader, JsonNode node, bool withImages)
    {
        var stations = new List<LocalizationData.StationInfo>();
        var entries = reader.OptionalList(node, "stations", MaxStations);
        for (int i = 0; i < entries.Count; i++)
        {
            string path = "stations[" + i + "]";
            var entry = entries[i];
            if (!entry.IsArray)
            {
                reader.Fail(path, "a list", entry);
                continue;
            }
            if (entry.Count == 0) continue;
            string letters = reader.Text(entry[0], path + "[0]", IsCallLetters, CallLettersExpected);
            if (letters == null) continue;
            stations.Add(withImages
                ? new LocalizationData.StationInfo { callLetters = letters, imageURL = StationLogoAddress(letters) }
                : new LocalizationData.StationInfo { callSign = letters });
        }
        return stations;
    }

    /// <summary>
    /// The station-image service's address of a station's logo: the configured host, the fixed path, the
    /// call letters in upper case and ".png"; null while offline or for anything that is not call letters.
    /// </summary>
    public static string StationLogoAddress(string callLetters)
    {
        if (!IsCallLetters(callLetters)) return null;
        string path = Config.ServiceUrl(Config.STATION_IMAGES_PATH);
        return path == null ? null : path + Uri.EscapeDataString(callLetters.ToUpperInvariant()) + ".png";
    }
}
