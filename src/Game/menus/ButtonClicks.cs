using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>A screen's taps on its buttons: listened to while the screen is on, let go when it is off.</summary>
public sealed class ButtonClicks
{
    private readonly Dictionary<ButtonItem, Action<RectTransform>> listeners = new();

    /// <summary>Listens to each button not listened to yet: asked twice (the title asks again as it starts), it adds nothing.</summary>
    public void Listen(IEnumerable<ButtonItem> buttons, Action<ButtonItem> clicked)
    {
        foreach (var b in buttons)
        {
            if (b == null || listeners.ContainsKey(b)) continue;
            var item = b;
            Action<RectTransform> click = _ => clicked(item);
            listeners[b] = click;
            b.OnClick.AddListener(click);
        }
    }

    public void Release()
    {
        foreach (var (b, click) in listeners) b?.OnClick.RemoveListener(click);
        listeners.Clear();
    }
}
