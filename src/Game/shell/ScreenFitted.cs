using Zibworks.Engine.Core;

namespace Kivo.Trellan;

/// <summary>A shell object fitted to the shell camera's view when it starts and again whenever the window changes shape.</summary>
public abstract class ScreenFitted : Behaviour
{
    protected override void Start()
    {
        Refit();
        UICamera.ScreenChanged += Refit;
    }

    protected override void OnDestroy() => UICamera.ScreenChanged -= Refit;

    private void Refit()
    {
        // Nothing to fit to before the screen's settings are chosen.
        if (ScreenSettings.currentSettings == null || Transform == null) return;
        Fit(ScreenSettings.currentSettings.orthographicSize);
    }

    /// <param name="halfHeight">The shell camera's half-height in world units.</param>
    protected abstract void Fit(float halfHeight);
}
