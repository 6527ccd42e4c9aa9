using Zibworks.Engine.Core;
using Zibworks.Engine.Platform;

namespace Zibworks.Game;

/// <summary>
/// The game's analytics: starts the client once at start-up and forwards screens and events to it,
/// dropping everything until the client has reported itself ready.
/// <para>The client is <see cref="LocalAnalyticsClient"/> unless the setting "ZIBWORKS_ANALYTICS"
/// (environment) names another registered with <see cref="RegisterClient"/>, or "off".</para>
/// </summary>
public static class AnalyticsManager
{
    public const string ScreenClass = "AnalyticsManager";
    public const string ClientSetting = "ZIBWORKS_ANALYTICS";
    public const string LocalClientName = "local";

    // Screens and events the game reports, and their parameters.
    public const string ScreenTitle = "Title";
    public const string ScreenWorldSelect = "World Select";
    /// <summary>Followed by the world's display name.</summary>
    public const string ScreenLevelSelectPrefix = "Level Select: ";
    public const string ScreenCustomizeFirstTime = "Customize - First Time";
    public const string ScreenCustomizeReturning = "Customize - Returning";
    public const string EventLevelStart = "LEVEL_START";
    public const string EventLevelEnd = "LEVEL_END";
    public const string EventObstacleComplete = "OBSTACLE_COMPLETE";
    public const string EventTouchPin = "TOUCH_PIN";
    public const string EventVoiceCommandStart = "VOICE_COMMAND_START";
    public const string EventVoiceCommandEnd = "VOICE_COMMAND_END";
    public const string ParamLevelName = "LEVEL_NAME";
    public const string ParamRoundNumber = "ROUND_NUMBER";
    public const string ParamCollectDecoration = "COLLECT_DECORATION";
    public const string ParamObstacleName = "OBSTACLE_NAME";
    public const string ParamSuccess = "SUCCESS";

    /// <summary>The client is ready.</summary>
    public static bool isInit;

    private static IAnalyticsClient client;
    private static readonly Dictionary<string, Func<IAnalyticsClient>> factories = new(StringComparer.OrdinalIgnoreCase)
    {
        [LocalClientName] = () => new LocalAnalyticsClient(),
    };

    static AnalyticsManager()
    {
        Runtime.Resetting += Reset;
    }

    /// <summary>The client in use (null before <see cref="Load"/> or when analytics are off). Setting it does not make it ready.</summary>
    public static IAnalyticsClient Client
    {
        get => client;
        set { client = value; isInit = false; }
    }

    /// <summary>Makes another analytics service choosable by the setting.</summary>
    public static void RegisterClient(string name, Func<IAnalyticsClient> create) => factories[name] = create;

    public static void Reset()
    {
        isInit = false;
        client = null;
    }

    /// <summary>Start-up: chooses the client (unless one was set) and asks it to check its dependencies.</summary>
    public static void Load()
    {
        isInit = false;
        if (client == null)
        {
            string name = Environment.GetEnvironmentVariable(ClientSetting);
            if (string.IsNullOrWhiteSpace(name)) name = LocalClientName;
            if (name.Equals("off", StringComparison.OrdinalIgnoreCase)) return;
            if (!factories.TryGetValue(name, out var create))
            {
                Log.Warning("Unknown analytics client: " + name + "; using " + LocalClientName);
                create = factories[LocalClientName];
            }
            client = create();
        }
        var asked = client;
        asked.CheckDependencies((available, status) =>
        {
            if (asked != client) return; // an answer for a client that was replaced meanwhile
            if (available) isInit = true;
            else Log.Error("Could not resolve all analytics dependencies: " + status);
        });
    }

    public static void LogScreen(string screen)
    {
        if (!isInit) return;
        client.SetCurrentScreen(screen, ScreenClass);
    }

    public static void LogEvent(string name)
    {
        if (!isInit) return;
        client.LogEvent(name, Array.Empty<AnalyticsParameter>());
    }

    public static void LogEvent(string name, string parameterName, string value)
    {
        if (!isInit) return;
        client.LogEvent(name, new[] { new AnalyticsParameter(parameterName, value) });
    }

    public static void LogEvent(string name, string parameterName, int value)
    {
        if (!isInit) return;
        client.LogEvent(name, new[] { new AnalyticsParameter(parameterName, value) });
    }

    public static void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!isInit) return;
        client.LogEvent(name, parameters ?? Array.Empty<AnalyticsParameter>());
    }

    /// <summary>The same with (name, text) pairs, as callers build them.</summary>
    public static void LogEvent(string name, params (string Name, string Value)[] parameters)
    {
        if (!isInit) return;
        client.LogEvent(name, parameters.Select(p => new AnalyticsParameter(p.Name, p.Value)).ToArray());
    }
}
