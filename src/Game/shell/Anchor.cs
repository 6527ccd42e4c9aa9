using System.Numerics;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>Puts an object on the left or right edge of the shell camera's view (its world x); y and z stay.</summary>
public sealed class Anchor : ScreenFitted
{
    public enum Type
    {
        OnlyLeft = 0,
        OnlyRight = 1,
    }

    public Type type;

    protected override void Fit(float halfHeight)
    {
        float x = UICamera.aspectRatioRaw * halfHeight;
        var p = Transform.Position;
        Transform.Position = new Vector3(type == Type.OnlyRight ? x : -x, p.Y, p.Z);
    }
}
