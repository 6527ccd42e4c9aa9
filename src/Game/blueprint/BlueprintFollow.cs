using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// A picture on the UI canvas that rides the wipe's leading edge while the wipe runs, and hides
/// otherwise, so the drawing seems to be made by something sweeping across the screen.
/// </summary>
public class BlueprintFollow : Behaviour
{
    public Vector2 offset = new(125f, 0f);
    public Image img;
    /// <summary>The camera of the UI canvas (null: a screen overlay canvas, whose world is screen pixels).</summary>
    public Camera uiCamera;

    protected override void Start() => img = GetComponent<Image>();

    protected override void LateUpdate()
    {
        img ??= GetComponent<Image>();
        var transition = BlueprintTransition.instance;
        bool show = transition != null && transition.isWiping;
        if (img != null) img.Enabled = show;
        var main = Camera.Main;
        if (transition?.wipe == null || main == null) return;
        var p = transition.wipe.Position + new Vector3(offset.X, offset.Y, 0f);
        var viewport = main.WorldToViewportPoint(p);
        float x;
        if (uiCamera != null) x = uiCamera.ViewportToWorldPoint(viewport).X;
        else x = viewport.X * Screen.Width;
        var pos = Transform.Position;
        Transform.Position = new Vector3(x, pos.Y, pos.Z);
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, 0f, 0f);
    }
}
