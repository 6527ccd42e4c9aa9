using System.Collections;
using Zibworks.Engine.Core;
using Zibworks.Engine.Net;
using Zibworks.Engine.Platform;

namespace Kivo.Trellan;

/// <summary>
/// Asks the more-apps service for this platform's catalogue when it starts and hands the answer to the
/// reader. The request goes only to the configured services host, over http(s), follows no redirect,
/// gives up after a time and refuses an answer longer than a limit; a failure is logged and leaves the
/// catalogue empty for the run (nothing is retried). The answer is asked for once per run: a scene that
/// starts the downloader again is given the same answer (or the same failure).
/// </summary>
public sealed class DataDownloader : Behaviour
{
    public const string CatalogueGroup = "default";
    public const float TimeoutSeconds = 8f;
    public const long MaxDocumentBytes = JSONToData.MaxDocumentCharacters;
    public const int CacheBustLimit = 10_000_000;

    public JSONToData jsonToData;
    public WebRequest request;
    public bool useCacheBusting = true;

    /// <summary>The source of cache-busting numbers; tests replace it.</summary>
    public static Random random = new();

    // This run's answer: null until one came; "" text with a failure when it failed.
    private static string runAnswer;
    private static bool runFailed;

    static DataDownloader()
    {
        Runtime.Resetting += () => { random = new Random(); runAnswer = null; runFailed = false; };
    }

    /// <summary>The catalogue's path on the services host, e.g. "/api/trellan/v2/moreapps/default/android".</summary>
    public static string CataloguePath =>
        Config.MORE_APPS_PATH + CatalogueGroup + "/" + Zibworks.Game.SaveManager.Platform.ToString().ToLowerInvariant();

    /// <summary>The query that makes every request look new to caches on the way.</summary>
    public static string CacheBust() => "?cachebust=" + random.Next(0, CacheBustLimit);

    protected override void Start()
    {
#pragma warning disable CS0162 // a build switch
        if (Config.DISABLE_MORE_APPS)
        {
            Log.Info("More apps are switched off in this build");
            return;
        }
#pragma warning restore CS0162
        if (runFailed)
        {
            Log.Info("More apps: the catalogue could not be had earlier in this run; it is not asked for again");
            return;
        }
        if (runAnswer != null)
        {
            Reader().CreateMoreAppsDataFromJSONString(runAnswer);
            return;
        }
        string url = Config.ServiceUrl(CataloguePath);
        if (url == null)
        {
            Log.Info("More apps are not requested: no services address is set (--services URL or the preference " + Config.ServicesPreference + ")");
            return;
        }
        if (useCacheBusting) url += CacheBust();
        request = WebRequest.Get(url, TimeoutSeconds, MaxDocumentBytes, followRedirects: false);
        StartRoutine(WaitForCatalogue());
    }

    private IEnumerator WaitForCatalogue()
    {
        var r = request;
        yield return r;
        if (r.Error != null)
        {
            // An abort is this scene going away, not the service failing.
            if (r.Error != "Request aborted") runFailed = true;
            Log.Error("More apps request " + r.Url + " failed: " + r.Error);
            yield break;
        }
        runAnswer = r.Text ?? "";
        Reader().CreateMoreAppsDataFromJSONString(runAnswer);
    }

    private JSONToData Reader()
    {
        if (jsonToData == null) jsonToData = GetComponent<JSONToData>() ?? SceneObject.AddComponent<JSONToData>();
        return jsonToData;
    }

    protected override void OnDestroy() => request?.Abort();
}
