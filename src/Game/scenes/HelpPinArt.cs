/*
 * Builds the pin's canvas from the root inwards, fills in the HomeCanvas that runs it and
 * publishes that through LevelServices.HelpPin. The pin starts fully transparent, and a missing
 * picture only logs a warning.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>The level's help pin: a canvas of its own with the pin in the top right corner of the safe area.</summary>
public static class HelpPinArt
{
    public static HomeCanvas Create()
    {
        // Above the console (10), under the blueprint's tray so its help does not cover a tool.
        var canvas = SceneParts.ScreenCanvas("HomeCanvas", 12);
        var root = canvas.SceneObject;
        root.AddComponent<TouchCaster>();

        var safe = SceneObject.CreateUI("SafeArea", root.Transform).RectTransform;
        // Anchors at opposite corners with no extra size make the area fill the canvas to begin
        // with; HomeCanvas gets it as SafeArea.
        safe.AnchorMin = Vector2.Zero;
        safe.AnchorMax = Vector2.One;
        safe.SizeDelta = Vector2.Zero;

        var pin = SceneObject.CreateUI(HomeCanvas.PinObjectName, safe).RectTransform;
        pin.AnchorMin = pin.AnchorMax = new Vector2(1f, 1f);
        pin.Pivot = new Vector2(0.5f, 0.5f);
        pin.SizeDelta = new Vector2(104f, 121f);
        // Measured to the pin's middle: with a size of 104 by 121 it leaves 32 free at the right
        // and 23.5 at the top.
        pin.AnchoredPosition = new Vector2(-84f, -84f);
        var image = pin.SceneObject.AddComponent<Image>();
        image.Sprite = Picture("pin");
        var button = pin.SceneObject.AddComponent<Button>();
        button.PressedColor = new Color(0.8f, 0.78f, 0.86f, 1f);
        var item = pin.SceneObject.AddComponent<ButtonItem>();

        var home = root.AddComponent<HomeCanvas>();
        home.Canvas = canvas;
        home.SafeArea = safe;
        home.PinButton = item;
        home.PinImage = image;
        image.Color = image.Color with { A = 0f };
        // Set last, so whoever reads it finds the fields above filled in.
        LevelServices.HelpPin = home;
        return home;
    }

    private static Sprite Picture(string name)
    {
        var file = Assets.ResourceFile("Home/" + name, ".png");
        // Returns null when the picture was not built, and the pin's image is then left without a
        // sprite.
        if (!File.Exists(file))
        {
            Engine.Platform.Log.Warning("Help pin picture missing: " + file + " (run the tools: zibworks-tools ui-art)");
            return null;
        }
        var t = Texture.LoadFile(file);
        t.Name = "home " + name;
        return new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 200f) { Name = t.Name };
    }
}
