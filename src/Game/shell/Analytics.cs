/*
 * Turns shell actions into named events with a TRELLAN_ prefix and passes them to
 * AnalyticsManager.LogEvent. The class keeps no state and does no readiness check of its own:
 * AnalyticsManager drops whatever arrives before its client is ready, so an early call is lost,
 * not queued. Simple actions send a name alone, while the click methods add the link and the
 * indices of the thing clicked.
 */
using Zibworks.Game;

namespace Kivo.Trellan;

/// <summary>The shell's analytics hooks, called by its screens at their moments; each reaches the game's analytics.</summary>
public static class Analytics
{
    /// <summary>
    /// Passes the name through unchanged, so the caller supplies any prefix.
    /// </summary>
    public static void LogEvent(string theEventName) => AnalyticsManager.LogEvent(theEventName);
    public static void LogPlayButtonPressed() => AnalyticsManager.LogEvent("TRELLAN_PLAY_BUTTON_PRESSED");
    public static void LogMoreAppsPushed() => AnalyticsManager.LogEvent("TRELLAN_MORE_APPS_PUSHED");
    public static void LogMoreAppsPulled() => AnalyticsManager.LogEvent("TRELLAN_MORE_APPS_PULLED");
    public static void LogSettingsPushed() => AnalyticsManager.LogEvent("TRELLAN_SETTINGS_PUSHED");
    public static void LogSettingsPulled() => AnalyticsManager.LogEvent("TRELLAN_SETTINGS_PULLED");
    public static void LogSupervisionPushed() => AnalyticsManager.LogEvent("TRELLAN_SUPERVISION_PUSHED");
    public static void LogSupervisionPulled() => AnalyticsManager.LogEvent("TRELLAN_SUPERVISION_PULLED");
    public static void LogParentsPushed() => AnalyticsManager.LogEvent("TRELLAN_PARENTS_PUSHED");
    public static void LogParentsPulled() => AnalyticsManager.LogEvent("TRELLAN_PARENTS_PULLED");
    /// <summary>
    /// The tuples select AnalyticsManager's params overload, which takes text values only, so block
    /// index 2 goes out as "2". A null link becomes "", which keeps the URL parameter in the event.
    /// </summary>
    public static void LogLargeFeatureClicked(string theLinkURL, int theBlockIndex) =>
        AnalyticsManager.LogEvent("TRELLAN_LARGE_FEATURE_CLICKED", ("URL", theLinkURL ?? ""), ("BLOCK_INDEX", theBlockIndex.ToString()));
    public static void LogSplitFeatureClicked(string theLinkURL, int theBlockIndex, int thePanelIndex) =>
        AnalyticsManager.LogEvent("TRELLAN_SPLIT_FEATURE_CLICKED", ("URL", theLinkURL ?? ""), ("BLOCK_INDEX", theBlockIndex.ToString()), ("PANEL_INDEX", thePanelIndex.ToString()));
    /// <summary>
    /// The three indices are forwarded as given, with no range check or shift.
    /// </summary>
    public static void LogAppIconClicked(string theAppName, string theLinkURL, int theBlockIndex, int thePanelIndex, int theAppIndex) =>
        AnalyticsManager.LogEvent("TRELLAN_APP_ICON_CLICKED", ("APP_NAME", theAppName ?? ""), ("URL", theLinkURL ?? ""), ("BLOCK_INDEX", theBlockIndex.ToString()), ("PANEL_INDEX", thePanelIndex.ToString()), ("APP_INDEX", theAppIndex.ToString()));
    public static void LogParentGatePushed() => AnalyticsManager.LogEvent("TRELLAN_PARENT_GATE_PUSHED");
    public static void LogParentGatePulled() => AnalyticsManager.LogEvent("TRELLAN_PARENT_GATE_PULLED");
    public static void LogParentGateSuccess() => AnalyticsManager.LogEvent("TRELLAN_PARENT_GATE_SUCCESS");
    public static void LogParentGateFailure() => AnalyticsManager.LogEvent("TRELLAN_PARENT_GATE_FAILURE");
}
