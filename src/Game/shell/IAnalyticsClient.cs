namespace Zibworks.Game;

/// <summary>One named parameter of an analytics event; the value is text or a whole number.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) { Name = name; Text = value; Number = null; }
    public AnalyticsParameter(string name, int value) { Name = name; Text = null; Number = value; }

    public string Name { get; }
    /// <summary>The text value, or null for a number parameter.</summary>
    public string Text { get; }
    public int? Number { get; }
}

/// <summary>
/// An analytics service as the game needs it: readiness, the current screen, and named events with
/// parameters. The game never passes anything that identifies the child or the device.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and repairs where it can) what the client needs. Calls <paramref name="done"/>
    /// once, on the main thread, with whether everything is available and the client's status text.</summary>
    void CheckDependencies(Action<bool, string> done);

    void SetCurrentScreen(string screen, string screenClass);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
