namespace Zibworks.Engine.Core;

/// <summary>Frame time. Scaled values stop when <see cref="Scale"/> is 0; unscaled ones never do.</summary>
public static class Time
{
    /// <summary>A frame never counts for more than this, so a hitch cannot throw the game forward.</summary>
    public static float MaxDelta { get; set; } = 0.1f;

    public static float Scale { get; set; } = 1f;
    public static float Delta { get; private set; }
    public static float UnscaledDelta { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public static float RealElapsed { get; private set; }
    public static int FrameCount { get; private set; }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (realDelta > MaxDelta) realDelta = MaxDelta;
        UnscaledDelta = realDelta;
        Delta = realDelta * Math.Max(0f, Scale);
        Elapsed += Delta;
        RealElapsed += UnscaledDelta;
        FrameCount++;
    }

    internal static void Reset()
    {
        Scale = 1f; Delta = 0f; UnscaledDelta = 0f; Elapsed = 0f; RealElapsed = 0f; FrameCount = 0;
        MaxDelta = 0.1f;
    }
}
