using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Kivo.Trellan;

/// <summary>
/// The shell's build constants (feature switches fixed at build time) and the addresses of the
/// publisher's services. The services' host is a setting, never built in: the command line's
/// "--services URL", else the preference "trellan-services-host"; with neither the shell stays offline.
/// </summary>
public static class Config
{
    public const bool DEBUG_TRELLAN = false;
    public const bool DISABLE_LOCALIZATION = false;
    public const bool DISABLE_MORE_APPS = false;
    public const string TITLE_SCREEN_SCENE = "Title";
    public const string APP_GUID = "";
    public const bool USE_SUPERVISION_BUTTON = false;
    public const bool USE_SETTINGS_BUTTON = false;
    public const bool USE_PARENTS_BUTTON = true;
    public const bool USE_SMALL_SETTINGS_BUTTON_PHONE_LANDSCAPE = true;
    public const bool USE_SMALL_SETTINGS_BUTTON_PHONE_PORTRAIT = true;
    public const bool USE_SMALL_SETTINGS_BUTTON_TABLET_LANDSCAPE = false;
    public const bool USE_SMALL_SETTINGS_BUTTON_TABLET_PORTRAIT = true;
    public const bool USE_SMALL_PARENTS_BUTTON_PHONE_LANDSCAPE = false;
    public const bool USE_SMALL_PARENTS_BUTTON_PHONE_PORTRAIT = true;
    public const bool USE_SMALL_PARENTS_BUTTON_TABLET_LANDSCAPE = false;
    public const bool USE_SMALL_PARENTS_BUTTON_TABLET_PORTRAIT = true;

    public const string MORE_APPS_PATH = "/api/trellan/v2/moreapps/";
    public const string LOCALIZE_AUTO_PATH = "/localize/auto/";
    public const string LOCALIZE_ZIP_PATH = "/localize/zip/";
    public const string STATION_IMAGES_PATH = "/station-images/apps/";

    /// <summary>The preference that holds the services' base address when the command line gives none.</summary>
    public const string ServicesPreference = "trellan-services-host";

    private static bool resolved;
    private static Uri servicesBase;

    static Config()
    {
        Runtime.Resetting += () => { resolved = false; servicesBase = null; };
    }

    /// <summary>The more-apps service endpoint, or "" while no services host is set.</summary>
    public static string BASE_URL => ServiceUrl(MORE_APPS_PATH) ?? "";

    /// <summary>The checked base address of the publisher's services, or null (offline).</summary>
    public static Uri ServicesBase
    {
        get
        {
            if (resolved) return servicesBase;
            resolved = true;
            string fromCommandLine = LaunchOptions.Current?.Services;
            string setting = !string.IsNullOrWhiteSpace(fromCommandLine) ? fromCommandLine : Prefs.GetString(ServicesPreference);
            string source = !string.IsNullOrWhiteSpace(fromCommandLine) ? "--services" : "preference " + ServicesPreference;
            if (string.IsNullOrWhiteSpace(setting)) return servicesBase = null;
            if (TryParseServicesBase(setting, out servicesBase, out string problem)) return servicesBase;
            Log.Error("Services address from " + source + " is not used: " + problem);
            return servicesBase = null;
        }
    }

    /// <summary>Forgets the resolved address, so a changed command line or preference is read again.</summary>
    public static void ReloadSettings() { resolved = false; servicesBase = null; }

    /// <summary>
    /// A services base must be an absolute http or https address with a host and nothing that could
    /// carry a secret or change what is asked (no user name or password, query or fragment).
    /// </summary>
    public static bool TryParseServicesBase(string text, out Uri address, out string problem)
    {
        address = null;
        problem = null;
        text = text?.Trim();
        if (text == "local")
        {
            problem = "\"local\" means the development server that ./run.sh --services local starts; give its address instead";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) problem = "not an absolute address: \"" + text + "\"";
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) problem = "only http and https are used, not " + uri.Scheme + ": " + text;
        else if (string.IsNullOrEmpty(uri.Host)) problem = "no host in " + text;
        else if (!string.IsNullOrEmpty(uri.UserInfo)) problem = "an address with a user name or password is refused: " + uri.GetLeftPart(UriPartial.Scheme) + uri.Host;
        else if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) problem = "the address must not have a query or fragment: " + text;
        if (problem != null) return false;
        address = uri;
        return true;
    }

    /// <summary>The address of a service path on the configured host, or null while offline.</summary>
    public static string ServiceUrl(string path)
    {
        var b = ServicesBase;
        if (b == null) return null;
        return b.GetLeftPart(UriPartial.Path).TrimEnd('/') + path;
    }

    /// <summary>Whether an address is on the configured services host (same scheme, host and port).</summary>
    public static bool IsOnServicesHost(string url)
    {
        var b = ServicesBase;
        return b != null && Uri.TryCreate(url, UriKind.Absolute, out var u)
            && u.Scheme == b.Scheme && string.Equals(u.Host, b.Host, StringComparison.OrdinalIgnoreCase) && u.Port == b.Port;
    }
}
