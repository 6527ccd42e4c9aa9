namespace Kivo.Trellan;

/// <summary>The shell's analytics hooks, called by its screens at their moments. They record nothing in this build.</summary>
public static class Analytics
{
    public static void LogEvent(string theEventName) { }
    public static void LogPlayButtonPressed() { }
    public static void LogMoreAppsPushed() { }
    public static void LogMoreAppsPulled() { }
    public static void LogSettingsPushed() { }
    public static void LogSettingsPulled() { }
    public static void LogSupervisionPushed() { }
    public static void LogSupervisionPulled() { }
    public static void LogParentsPushed() { }
    public static void LogParentsPulled() { }
    public static void LogLargeFeatureClicked(string theLinkURL, int theBlockIndex) { }
    public static void LogSplitFeatureClicked(string theLinkURL, int theBlockIndex, int thePanelIndex) { }
    public static void LogAppIconClicked(string theAppName, string theLinkURL, int theBlockIndex, int thePanelIndex, int theAppIndex) { }
    public static void LogParentGatePushed() { }
    public static void LogParentGatePulled() { }
    public static void LogParentGateSuccess() { }
    public static void LogParentGateFailure() { }
}
