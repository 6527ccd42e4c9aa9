using System.Diagnostics;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address; false when it was refused or could not be handed over.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's browser. Only absolute http(s) addresses with a host are handed over, and always as one
/// argument of xdg-open started directly (no shell), so nothing in an address can become a command.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    /// <summary>Starts the program; tests replace it to see what would run.</summary>
    public Func<ProcessStartInfo, bool> start = info =>
    {
        using var p = Process.Start(info);
        return p != null;
    };

    /// <summary>The checked address, or null with the reason.</summary>
    public static Uri Check(string url, out string problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(url)) { problem = "no address"; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { problem = "not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { problem = "only http and https addresses are opened"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { problem = "no host"; return null; }
        if (url.Any(char.IsControl)) { problem = "control characters"; return null; }
        return uri;
    }

    public bool Open(string url)
    {
        var uri = Check(url, out string problem);
        if (uri == null)
        {
            Log.Warning("Not opening \"" + Printable(url) + "\": " + problem);
            return false;
        }
        string program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            bool ok = start(info);
            Log.Info("Opening " + uri.AbsoluteUri + " in the browser");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error("Could not open the browser (" + program + "): " + e.Message);
            return false;
        }
    }

    private static string Printable(string s) =>
        s == null ? "" : new string(s.Take(200).Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
}

/// <summary>A link. One that needs the parents' gate shows the gate and opens the address only through it.</summary>
public sealed class URLButton : Button
{
    public enum AnalyticsType { None = 0, LargeFeature = 1, SplitFeature = 2, AppIcon = 3 }

    public string url;
    public bool requireParentsGate = true;
    public AnalyticsType analyticsType;
    public string appName;
    public int blockIndex = -1, panelIndex = -1, appIndex = -1;

    public override void Pressed()
    {
        if (requireParentsGate)
        {
            var gate = SceneObject.FindByName(ParentsGate.ObjectName)?.GetComponent<ParentsGate>();
            if (gate == null)
            {
                Log.Warning("Link \"" + url + "\" needs the parents' gate, and there is none here");
                return;
            }
            if (ParentsGate.state != ParentsGate.State.Pulled) return;
            LogClick();
            gate.successAction = ParentsGate.SuccessAction.OpenURL;
            gate.onSuccess = null;
            gate.url = url;
            gate.Push();
            return;
        }
        LogClick();
        ParentsGate.opener.Open(url);
    }

    private void LogClick()
    {
        switch (analyticsType)
        {
            case AnalyticsType.LargeFeature: Analytics.LogLargeFeatureClicked(url, blockIndex); break;
            case AnalyticsType.SplitFeature: Analytics.LogSplitFeatureClicked(url, blockIndex, panelIndex); break;
            case AnalyticsType.AppIcon: Analytics.LogAppIconClicked(appName, url, blockIndex, panelIndex, appIndex); break;
        }
    }
}
