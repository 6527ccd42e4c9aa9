using System.Numerics;
using Zibworks.Engine.Tweening;

namespace Kivo.Trellan;

/// <summary>A logo on the splash that a child can poke: it squashes and springs back. The wobble is on the
/// logo's picture, so it never fights the splash moving the logo itself.</summary>
public sealed class SplashLogoButton : Button
{
    public const float WobbleSeconds = 0.45f;
    public int presses;

    public override void Pressed()
    {
        presses++;
        var quad = SceneObject.Find(SplashScreen.QuadName);
        if (quad == null) return;
        Tweens.Kill(quad.Transform, complete: true);
        quad.Transform.PunchScale(new Vector3(0.18f, -0.14f, 0f), WobbleSeconds, vibrato: 6, elasticity: 0.6f);
    }
}
