
namespace Zibworks.Game;

/// <summary>The follow camera calls obstacles and junctions make: zoom borders, forward focus, extra targets, offset.</summary>
public partial class Player
{
    // -- camera --------------------------------------------------------------------------------

    public void ChangeCameraZoom(float zoomOut, float zoomIn, float maxZoomIn, float maxZoomOut)
    {
        if (FollowCamera == null) return;
        var z = FollowCamera.ZoomToFit;
        // zoomOut is how far out (of half the view) a target may stand before the view widens; the follow
        // camera's border is the margin left beyond it. Taken as the margin, the reset after a junction
        // (0.6) framed every later machine half as wide again as the level's own setting does.
        z.ZoomOutBorder = Math.Clamp(1f - zoomOut, 0f, 0.95f);
        z.ZoomInBorder = zoomIn;
        z.MaxZoomInAmount = maxZoomIn;
        z.MaxZoomOutAmount = maxZoomOut;
    }

    public void AddCameraFocus() { if (FollowCamera != null) FollowCamera.ForwardFocus.Enabled = true; }
    public void RemoveCameraFocus() { if (FollowCamera != null) FollowCamera.ForwardFocus.Enabled = false; }

    public void AddCameraTargets() => AddCameraTargets(obstaclePoint?.obstacle?.CameraTargets);

    public void AddCameraTargets(List<Transform> targets)
    {
        if (FollowCamera == null || targets == null) return;
        foreach (var t in targets) FollowCamera.AddCameraTarget(t, 1f, 1f, 0f, Vector2.Zero);
    }

    public void ResetCameraTargets() => ResetCameraTargets(obstaclePoint?.obstacle?.CameraTargets);

    public void ResetCameraTargets(List<Transform> targets)
    {
        if (FollowCamera == null || targets == null) return;
        foreach (var t in targets) FollowCamera.RemoveCameraTarget(t, 0f);
    }

    public void SetCameraOffset(float valueX, float valueY, bool isRelative)
    {
        if (FollowCamera == null) return;
        FollowCamera.IsRelativeOffset = isRelative;
        FollowCamera.TweenOffset(new Vector2(valueX, valueY), 0.25f, "CamOffsetX", "CamOffsetY");
    }
}
