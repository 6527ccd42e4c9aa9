using System.Numerics;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>Scales a unit-sized picture of the given width-to-height ratio to span the shell camera's full height.</summary>
public sealed class BackgroundImage : ScreenFitted
{
    public float aspectRatio = 2f;

    protected override void Fit(float s) => Transform.LocalScale = new Vector3(s * aspectRatio * 2f, s * 2f, 1f);
}
