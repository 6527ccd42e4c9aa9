namespace Zibworks.Engine.Rendering;

/// <summary>
/// What draws the frame. The window installs a GPU backend; without one (tests, --headless) the
/// software backend draws draw lists into render targets on the CPU, so pictures taken from a camera
/// still hold what it sees.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws one camera's list at once (a camera asked to render outside the frame).</summary>
    void RenderNow(DrawList list);
    /// <summary>Copies what was drawn into the target's pixels.</summary>
    void ReadPixels(RenderTarget target);
    void Release(RenderTarget target);
}

public static class RenderBackend
{
    private static IRenderBackend current;

    /// <summary>The installed backend; the software one when none is.</summary>
    public static IRenderBackend Current
    {
        get => current ??= new SoftwareBackend();
        set => current = value;
    }
}
