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
        // Written so that NaN fails every test and lands on the safe side: one bad value set by game code
        // (a scale of 0/0) would otherwise turn Elapsed into NaN and no timed wait would ever end again.
        if (!(realDelta > 0f)) realDelta = 0f;
        float max = MaxDelta > 0f ? MaxDelta : 0.1f;
        if (realDelta > max) realDelta = max;
        float scale = Scale > 0f && float.IsFinite(Scale) ? Scale : 0f;
        UnscaledDelta = realDelta;
        Delta = realDelta * scale;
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
