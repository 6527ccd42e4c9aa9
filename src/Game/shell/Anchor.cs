using System.Numerics;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>Puts an object on the left or right edge of the shell camera's view (its world x); y and z stay.</summary>
public sealed class Anchor : Behaviour
{
    public enum Type
    {
        OnlyLeft = 0,
        OnlyRight = 1,
    }

    public Type type;

    protected override void Start()
    {
        Place();
        UICamera.ScreenChanged += Place;
    }

    protected override void OnDestroy() => UICamera.ScreenChanged -= Place;

    private void Place()
    {
        if (ScreenSettings.currentSettings == null || Transform == null) return;
        float x = UICamera.aspectRatioRaw * ScreenSettings.currentSettings.orthographicSize;
        var p = Transform.Position;
        Transform.Position = new Vector3(type == Type.OnlyRight ? x : -x, p.Y, p.Z);
    }
}
