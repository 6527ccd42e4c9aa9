using Zibworks.Engine.Platform;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>Scales the event system's drag threshold with the screen density (160 dpi is the reference), once, when it starts.</summary>
public sealed class DragThresholdUtil : Behaviour
{
    protected override void Start()
    {
        var es = EventSystem.Current;
        if (es == null)
        {
            Log.Warning("DragThresholdUtil needs an event system in the scene: " + SceneObject.Path);
            return;
        }
        int t = es.DragThreshold;
        int scaled = (int)(t * Screen.Dpi / 160f);
        es.DragThreshold = Math.Max(t, scaled);
    }
}
