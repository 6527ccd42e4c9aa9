namespace Zibworks.Engine.Rendering;

/// <summary>
/// What draws the frame, and with the audio output (<c>IAudioOutput</c>, <c>VoiceMixer</c>) and the
/// microphone (<c>Speech.Microphone</c>) the whole surface a backend uses: it reads draw lists
/// (<see cref="DrawList.Items"/>, <see cref="DrawList.SameBatch"/>), texture pixels and versions, and
/// render targets; nothing of the engine is opened to it beyond these public members. The window installs a GPU backend; without one (tests, --headless) the
/// software backend draws draw lists into render targets on the CPU, so pictures taken from a camera
/// still hold what it sees.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws one camera's list at once (a camera asked to render outside the frame).</summary>
    void RenderNow(DrawList list);
    /// <summary>Copies what was drawn into the target's pixels.</summary>
    void ReadPixels(RenderTarget target);
    /// <summary>Frees what the backend holds for the target.</summary>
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
