using System.Numerics;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>
/// Keeps an object at a height and size measured in the shell camera's view (fractions of its
/// half-height), for decorations that must sit on the ground of a backdrop whatever the screen's shape.
/// Its x is left alone (an <see cref="Anchor"/> may set it).
/// </summary>
public sealed class ViewPlacement : ScreenFitted
{
    /// <summary>World y as a fraction of the half-height: −1 is the bottom edge.</summary>
    public float heightFraction;
    /// <summary>Uniform scale as a fraction of the half-height.</summary>
    public float sizeFraction = 1f;

    protected override void Fit(float half)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, half * heightFraction, p.Z);
        Transform.LocalScale = new Vector3(half * sizeFraction, half * sizeFraction, 1f);
    }
}
