using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>Gives a menu screen its keyboard and gamepad ring (menu picture "key-focus").</summary>
public static class KeyFocusArt
{
    /// <summary>The keys for the buttons under <paramref name="screen"/>; the ring is drawn on <paramref name="ringParent"/>.</summary>
    public static MenuKeyFocus Add(SceneObject screen, Transform ringParent, Func<bool> active)
    {
        var ring = SceneObject.CreateUI("Key Focus", ringParent).RectTransform;
        ring.AnchorMin = ring.AnchorMax = ring.Pivot = new Vector2(0.5f, 0.5f);
        ring.SizeDelta = new Vector2(100f, 100f);
        var image = ring.SceneObject.AddComponent<Image>();
        image.Sprite = MenuArt.Picture("key-focus");
        image.RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        var keys = screen.AddComponent<MenuKeyFocus>();
        keys.Ring = ring;
        keys.Active = active;
        return keys;
    }
}
