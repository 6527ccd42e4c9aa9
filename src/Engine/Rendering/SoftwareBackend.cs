namespace Zibworks.Engine.Rendering;

/// <summary>Placeholder until the CPU rasteriser lands: cameras rendered outside the window clear their target.</summary>
internal sealed class SoftwareBackend : IRenderBackend
{
    public void RenderNow(DrawList list)
    {
        if (list.Target != null && list.ClearColor) list.Target.Fill(list.Background);
    }

    public void ReadPixels(RenderTarget target) { }
    public void Release(RenderTarget target) { }
}
