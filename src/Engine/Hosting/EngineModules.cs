using Zibworks.Engine.Audio;
using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Engine.Hosting;

/// <summary>
/// The modules that take part in every frame, installed once by the host before its first frame.
/// Each says in its Install which phases it works in and what it resets; this list is the whole of it.
/// </summary>
public static class EngineModules
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Runtime.Resetting += Tweens.Reset;   // advanced by the frame loop itself (step 4)
        RenderingModule.Install();           // picture loaders; resets cameras, draw lists, targets
        UiModule.Install();                  // touch events (Input), canvas layout (Layout)
        AudioSystem.Install();               // the audio clock (AfterLateUpdate); clip and mixer loaders
    }
}
