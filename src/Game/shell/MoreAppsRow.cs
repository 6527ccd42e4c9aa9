using Zibworks.Engine.Core;
using Zibworks.Engine.Rendering;

namespace Kivo.Trellan;

/// <summary>
/// The grown-ups' view's way into the more-apps catalogue: "Browse" slides the grown-ups' view away and
/// brings the catalogue up. It works only once the catalogue has arrived; until then it says so.
/// </summary>
public sealed class MoreAppsRow : Behaviour
{
    public const string RowName = "More apps";
    public const string ReadyText = "From Kivo", WaitingText = "Not available";

    public TextMesh valueText;
    public Button button;

    protected override void Update()
    {
        bool ready = MoreAppsViewController.Ready;
        if (valueText != null)
        {
            string text = ready ? ReadyText : WaitingText;
            if (valueText.Text != text) valueText.Text = text;
        }
        if (button != null) button.state = ready ? Button.State.Enabled : Button.State.Disabled;
    }

    public static void Open()
    {
        var bar = SceneObject.FindByName(TopBarButtonController.ObjectName)?.GetComponent<TopBarButtonController>();
        MoreAppsViewController.instance?.PushFromTopBar(bar);
    }
}
