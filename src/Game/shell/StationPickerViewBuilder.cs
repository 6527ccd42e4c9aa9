using System.Numerics;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>
/// Lays out the station picker's list: blocks copied from <see cref="blockTemplate"/> under
/// <see cref="scrollParent"/>, from the top down, starting below the settings header.
/// </summary>
public sealed class StationPickerViewBuilder : Behaviour
{
    public SceneObject blockTemplate;
    public SceneObject scrollParent;
    /// <summary>The y of the next block, in the scroll parent's space.</summary>
    public float currentY;
    public float blockHeight = 1.5f;

    private bool hasStarted;

    protected override void Start()
    {
        if (hasStarted) return;
        hasStarted = true;
        float header = ScreenSettings.currentSettings?.settingsHeaderHeight ?? 0f;
        currentY -= header + 0.5f;
    }

    /// <summary>Places a new copy of the template at the running y position.</summary>
    public SceneObject AddBlock()
    {
        if (blockTemplate == null || scrollParent == null) return null;
        var block = SceneObject.Instantiate(blockTemplate, scrollParent.Transform);
        block.Transform.LocalPosition = new Vector3(0f, currentY, 0f);
        currentY -= blockHeight;
        return block;
    }
}
