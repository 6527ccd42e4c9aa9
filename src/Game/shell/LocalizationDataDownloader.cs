using System.Collections;
using Zibworks.Engine.Core;
using Zibworks.Engine.Net;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// Asks the localization service which stations serve this device and downloads the first station's
/// logo onto <see cref="stationLogoObject"/>. Requests go only to the configured services host, over
/// http(s), never follow redirects, give up after a time and refuse answers longer than a limit; a logo
/// must be a PNG picture of sensible size. Every failure is logged and leaves the splash to go on
/// without localization.
/// </summary>
public sealed class LocalizationDataDownloader : Behaviour
{
    public const float AnswerTimeoutSeconds = 5f;
    public const float LogoTimeoutSeconds = 8f;
    public const long MaxAnswerBytes = 64 * 1024;
    public const long MaxLogoBytes = 2 * 1024 * 1024;
    public const int MaxLogoPixels = 2048;

    public JSONToData jsonToData;
    public LocalizationData localizationData;
    /// <summary>The object whose renderer's material shows the station logo.</summary>
    public SceneObject stationLogoObject;
    public bool hasStartedDownloadingStationTexture;

    private WebRequest localizationRequest;
    private WebRequest zipcodeRequest;
    private WebRequest stationTextureRequest;

    /// <summary>Whether a request of this downloader is still running.</summary>
    public bool IsBusy => Running(localizationRequest) || Running(zipcodeRequest) || Running(stationTextureRequest)
        || (localizationData != null && localizationData.hasFinishedPopulatingData && !hasStartedDownloadingStationTexture);

    private static bool Running(WebRequest r) => r != null && !r.IsDone;

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    protected override void Awake()
    {
        if (jsonToData != null && jsonToData.localizationData == null) jsonToData.localizationData = localizationData;
    }

    /// <summary>Requests the localization answer for this device.</summary>
    public void StartDownloadingLocalizationJSON()
    {
        localizationRequest = Request(Config.LOCALIZE_AUTO_PATH, "Localization");
        if (localizationRequest != null) StartRoutine(WaitForLocalizationJSON());
    }

    public IEnumerator WaitForLocalizationJSON()
    {
        var request = localizationRequest;
        yield return request;
        if (request.Error != null)
        {
            Log.Error("Localization request " + request.Url + " failed: " + request.Error);
            yield break;
        }
        Log.Info(Shorten(request.Text));
        Reader().CreateLocalizationDataFromJSONString(request.Text);
    }

    /// <summary>The same request read only for its call signs; nothing in the game starts it.</summary>
    public void StartDownloadingAutoLocalizationJSON()
    {
        var request = Request(Config.LOCALIZE_AUTO_PATH, "Localization");
        request?.OnComplete(r =>
        {
            if (r.Error != null)
            {
                Log.Error("Localization request " + r.Url + " failed: " + r.Error);
                return;
            }
            Log.Info(Shorten(r.Text));
            Reader().CreateLocalizationDataFromAutoJSONString(r.Text);
        });
    }

    /// <summary>Asks for the stations of a zip code; nothing in the game starts it.</summary>
    public void StartDownloadingZipcodeLocalizationJSON(string zipcode)
    {
        // The zip code becomes part of an address, so only a plain zip code is sent.
        if (zipcode == null || zipcode.Length is < 3 or > 10 || !zipcode.All(char.IsAsciiDigit))
        {
            Log.Error("Zip code localization is not requested: \"" + zipcode + "\" is not a zip code of 3 to 10 digits");
            return;
        }
        zipcodeRequest = Request(Config.LOCALIZE_ZIP_PATH + zipcode, "Zip code localization");
        if (zipcodeRequest != null) StartRoutine(WaitForZipcodeLocalizationJSON());
    }

    public IEnumerator WaitForZipcodeLocalizationJSON()
    {
        var request = zipcodeRequest;
        yield return request;
        if (request.Error != null)
        {
            Log.Error("Zip code localization request " + request.Url + " failed: " + request.Error);
            yield break;
        }
        Log.Info(Shorten(request.Text));
        Reader().CreateLocalizationDataFromZipcodeJSONString(request.Text);
    }

    protected override void Update()
    {
        if (hasStartedDownloadingStationTexture || localizationData == null || !localizationData.hasFinishedPopulatingData) return;
        hasStartedDownloadingStationTexture = true;
        if (localizationData.stations.Count > 0)
        {
            Log.Info("download the station texture!!!");
            StartRoutine(DownloadStationTexture());
        }
    }

    public IEnumerator DownloadStationTexture()
    {
        var station = localizationData.stations[0];
        string url = station.imageURL;
        if (url == null || !Config.IsOnServicesHost(url))
        {
            Log.Error("Station logo is not requested: " + (url ?? "no address") + " is not on the services host");
            yield break;
        }
        stationTextureRequest = WebRequest.Get(url, LogoTimeoutSeconds, MaxLogoBytes, followRedirects: false);
        var request = stationTextureRequest;
        yield return request;
        if (request.Error != null)
        {
            Log.Error("Station logo " + url + " failed: " + request.Error);
            yield break;
        }
        var texture = DecodeLogo(request.Bytes, url);
        if (texture == null) yield break;
        Log.Info("Has Downloaded station texture!!!!!!!!!");
        texture.FilterMode = FilterMode.Bilinear;
        var material = LogoMaterial();
        if (material == null)
        {
            Log.Error("Station logo arrived but " + (stationLogoObject?.Path ?? "no station logo object") + " has no material to show it");
            yield break;
        }
        material.MainTexture = texture;
        localizationData.hasDownloadedStationTexture = true;
    }

    /// <summary>The picture in a logo answer, or null (logged) when it is not a PNG of sensible size.</summary>
    public static Texture DecodeLogo(byte[] bytes, string url)
    {
        if (bytes == null || bytes.Length < PngSignature.Length || !bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
        {
            Log.Error("Station logo " + url + " is not a PNG picture (" + (bytes?.Length ?? 0) + " bytes)");
            return null;
        }
        Texture texture;
        try { texture = Texture.FromImageBytes(bytes, "station-logo"); }
        catch (InvalidDataException e)
        {
            Log.Error("Station logo " + url + " cannot be decoded: " + e.Message);
            return null;
        }
        if (texture.Width < 1 || texture.Height < 1 || texture.Width > MaxLogoPixels || texture.Height > MaxLogoPixels)
        {
            Log.Error("Station logo " + url + " is " + texture.Width + "x" + texture.Height + " pixels; at most " + MaxLogoPixels + " a side is shown");
            return null;
        }
        return texture;
    }

    private Material LogoMaterial()
    {
        if (stationLogoObject == null) return null;
        var renderer = stationLogoObject.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer == null) return null;
        // A material of its own, so a shared one elsewhere is not changed.
        return renderer.Material ??= new Material("Station Logo");
    }

    private JSONToData Reader()
    {
        if (jsonToData == null) jsonToData = GetComponent<JSONToData>() ?? SceneObject.AddComponent<JSONToData>();
        jsonToData.localizationData ??= localizationData;
        return jsonToData;
    }

    /// <summary>A GET of a service path on the configured host, or null (logged) while offline.</summary>
    private static WebRequest Request(string path, string what)
    {
#pragma warning disable CS0162 // a build switch
        if (Config.DISABLE_LOCALIZATION)
        {
            Log.Info(what + " is switched off in this build");
            return null;
        }
#pragma warning restore CS0162
        string url = Config.ServiceUrl(path);
        if (url == null)
        {
            Log.Info(what + " is not requested: no services address is set (--services URL or the preference " + Config.ServicesPreference + ")");
            return null;
        }
        return WebRequest.Get(url, AnswerTimeoutSeconds, MaxAnswerBytes, followRedirects: false);
    }

    /// <summary>An answer as it may go into the log: at most 2000 characters, and no control characters
    /// (a terminal escape in an answer must not reach the console) other than line breaks and tabs.</summary>
    public static string Shorten(string text)
    {
        if (text == null) return "";
        string cut = text.Length <= 2000 ? text : text[..2000];
        var clean = new System.Text.StringBuilder(cut.Length);
        foreach (char c in cut) clean.Append(char.IsControl(c) && c is not ('\n' or '\r' or '\t') ? '?' : c);
        return cut.Length == text.Length ? clean.ToString() : clean + "… (" + text.Length + " characters)";
    }
}
