using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;
using static Zibworks.Game.UiRects;

namespace Zibworks.Game;

/// <summary>The next button standing up from a screen's bottom right on a folding gear arm, as the blueprint and the customization screen show it.</summary>
public static class GearArmArt
{
    /// <summary>
    /// The arm "NextArm" (base-1 and base-2, the elbow gear, the button "NextButton" once revealed) at
    /// <paramref name="x"/> from the parent's right edge; the button wears <paramref name="face"/>, and
    /// <paramref name="disabledFace"/> while it cannot be pressed (when given).
    /// </summary>
    public static (ButtonReveal arm, ButtonItem next) NextArm(RectTransform parent, float x, Sprite face, Sprite disabledFace = null)
    {
        var arm = Rect("NextArm", parent, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(x, 26), new Vector2(10, 10));
        var pivot = new Vector2(0.5f, 1f / 6f);
        var head = new Vector2(0.5f, 5f / 6f);
        var mount = Rect("Mount", arm, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        ArmPicture(mount, "arm-gear");
        var base1 = Rect("base-1", arm, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pivot, Vector2.Zero, new Vector2(34, 126));
        ArmPicture(base1, "arm-base");
        var base2 = Rect("base-2", base1, head, head, pivot, Vector2.Zero, new Vector2(34, 126));
        ArmPicture(base2, "arm-base");
        var gear1 = Rect("gear-1", base2, pivot, pivot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        ArmPicture(gear1, "arm-gear");
        var button = Rect("gear-2", base2, head, head, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        button.SceneObject.AddComponent<Image>().Sprite = face;
        var b = button.SceneObject.AddComponent<Button>();
        b.HighlightedColor = new Color(1.0f, 0.97f, 0.92f, 1f);
        b.PressedColor = new Color(0.8f, 0.78f, 0.86f, 1f);
        var item = button.SceneObject.AddComponent<ButtonItem>();
        if (disabledFace != null) item.DisabledFace = disabledFace;
        mount.SetAsLastSibling();
        var reveal = arm.SceneObject.AddComponent<ButtonReveal>();
        reveal.renameButton1 = "NextButton";
        return (reveal, item);
    }

    private static void ArmPicture(RectTransform rt, string name)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = ConsoleArt.Picture(name);
        img.RaycastTarget = false;
    }
}
