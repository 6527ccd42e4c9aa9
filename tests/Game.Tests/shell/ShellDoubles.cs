using Kivo.Trellan;

namespace Zibworks.Game.Tests.shell;

/// <summary>Stands in for the browser: keeps each address it was asked to open.</summary>
internal sealed class FakeOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}

/// <summary>An analytics client that is ready at once and keeps each event with its parameters ("NAME a=1 b=2").</summary>
internal sealed class AnalyticsRecorder : IAnalyticsClient
{
    public readonly List<string> Events = new();
    public void CheckDependencies(Action<bool, string> done) => done(true, "Available");
    public void SetCurrentScreen(string screen, string screenClass) { }
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Events.Add(name + string.Concat(parameters.Select(p => " " + p.Name + "=" + p.Text)));
}
