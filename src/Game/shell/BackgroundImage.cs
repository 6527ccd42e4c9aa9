using System.Numerics;
using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>Scales a unit-sized picture of the given width-to-height ratio to span the shell camera's full height.</summary>
public sealed class BackgroundImage : Behaviour
{
    public float aspectRatio = 2f;

    protected override void Start()
    {
        Fit();
        UICamera.ScreenChanged += Fit;
    }

    protected override void OnDestroy() => UICamera.ScreenChanged -= Fit;

    private void Fit()
    {
        if (ScreenSettings.currentSettings == null || Transform == null) return;
        float s = ScreenSettings.currentSettings.orthographicSize;
        Transform.LocalScale = new Vector3(s * aspectRatio * 2f, s * 2f, 1f);
    }
}
