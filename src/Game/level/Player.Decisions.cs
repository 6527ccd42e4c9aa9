/*
 * Runs a junction from arrival to departure around the shared decisionPoint and isWaitingDecision.
 * ArriveAtDecision lights the buttons of the visible ways, raises their signs and widens the
 * camera's targets to include them. A press then reaches CheckDecision, which matches its word to
 * an option and calls PathDecision to record the choice, lower the signs, change path and drive
 * off. JumpToDecision changes path without recording the choice or driving off.
 */
namespace Zibworks.Game;

/// <summary>
/// Junctions: arriving at one, choosing a way with a button, and ways taken at once. Sign posts are
/// raised and lowered here; their eased motion and badges belong to <see cref="SignPost"/>.
/// </summary>
public partial class Player
{
    /// <summary>
    /// Null means the option has no button: ArriveAtDecision lights nothing for it and
    /// CheckDecision passes over it.
    /// </summary>
    public static string ButtonFor(DecisionOption.PathOptions option) => option switch
    {
        DecisionOption.PathOptions.Backward => GameButtons.Left,
        DecisionOption.PathOptions.Forward => GameButtons.Right,
        DecisionOption.PathOptions.Up => GameButtons.Up,
        DecisionOption.PathOptions.Down => GameButtons.Down,
        _ => null,
    };

    /// <summary>
    /// These words must equal the ones the movement commands hand to CheckDecision, or the press
    /// matches no option.
    /// </summary>
    private static string WordFor(DecisionOption.PathOptions option) => option switch
    {
        DecisionOption.PathOptions.Backward => "Backward",
        DecisionOption.PathOptions.Forward => "Forward",
        DecisionOption.PathOptions.Up => "Up",
        DecisionOption.PathOptions.Down => "Down",
        _ => null,
    };

    /// <summary>
    /// Buttons are tested with ignoreFish true and signs with false, so a fish sign can stand at a
    /// way that gets no button, even one set to Never.
    /// </summary>
    public bool CheckSignVisible(DecisionOption option, bool ignoreFish)
    {
        var signs = option.AssociatedSigns ?? Array.Empty<SignPost>();
        bool hasCollectibleSign = signs.Any(s => s != null && s._SignExtra == SignPost.SignExtra.Collectible);
        if (!ignoreFish && signs.Any(s => s != null && s._SignExtra == SignPost.SignExtra.Fish)) return true;
        switch (option.signOption)
        {
            case DecisionOption.SignOptions.Never: return false;
            case DecisionOption.SignOptions.Always: return true;
            default:
                // A way not yet taken is shown. Once taken, it shows again only if it has a
                // collectible sign and the collectible is not yet collected; a missing collectible
                // counts as not collected.
                if (decisionPoint == null || !decisionPoint.OptionsSeen.Contains(option)) return true;
                var collectible = LevelServices.LevelCollectible;
                bool collected = collectible != null && collectible.IsCollected;
                return hasCollectibleSign && !collected;
        }
    }

    /// <summary>The robot has just stopped at a junction: offer its ways.</summary>
    private void ArriveAtDecision(DecisionData decision)
    {
        var buttons = new List<string>();
        foreach (var option in decision.Options)
        {
            var button = ButtonFor(option.pathOption);
            if (button != null && CheckSignVisible(option, true)) buttons.Add(button);
        }
        // With no button to offer, no line is spoken and the visit is not counted, so the next
        // arrival can still get the first-visit line.
        if (buttons.Count > 0)
        {
            string line;
            if (decision.TimesVisited <= 0) line = "decision-first";
            else if (buttons.Count == 1)
                line = buttons[0] switch
                {
                    GameButtons.Up => "decision-up",
                    GameButtons.Down => "decision-down",
                    GameButtons.Left => "decision-left",
                    _ => "decision-right",
                };
            else line = "decision-return";
            LevelServices.Sound.PlayVO(GameSet, line);
            decision.TimesVisited++;
        }

        // Counts raised signs across all the options, so the steps run on from one way to the
        // next: the first sign gets 0, the third 0.1.
        int k = 0;
        var signTransforms = new List<Transform>();
        foreach (var option in decision.Options)
        {
            if (!CheckSignVisible(option, false)) continue;
            foreach (var sign in option.AssociatedSigns ?? Array.Empty<SignPost>())
            {
                if (sign == null) continue;
                sign.ShowSign(k * 0.05f);
                k++;
                signTransforms.Add(sign.Transform);
            }
        }

        // ChangeCameraZoom turns the first value into a border of 1 - 0.3 = 0.7; LowerSigns later
        // sets 0.4 the same way.
        ChangeCameraZoom(0.3f, 0.3f, 1f, 2f);
        SetCameraOffset(0f, -2f, false);
        AddCameraTargets(signTransforms);
        Console?.ActivateButtons(buttons);
    }

    public void CheckDecision(string value)
    {
        if (!isWaitingDecision || decisionPoint == null) return;
        // Loops over a copy, so changes to the options while PathDecision switches paths cannot
        // upset the loop.
        foreach (var option in decisionPoint.Options.ToArray())
            if (ButtonFor(option.pathOption) != null && WordFor(option.pathOption) == value) PathDecision(option);
    }

    public void PathDecision(DecisionOption option)
    {
        var decision = decisionPoint;
        // Cleared before AutoMove below; otherwise GoForward would send the move back to
        // CheckDecision and choose the same way again.
        isWaitingDecision = false;
        // Recorded once per option; CheckSignVisible reads this list to stop offering ways already
        // taken.
        if (decision != null && !decision.OptionsSeen.Contains(option)) decision.OptionsSeen.Add(option);
        LowerSigns(decision);
        if (option.connectedPath != null)
        {
            if (decision != null) decision.isActive = true;
            var arrival = ArrivalOf(option);
            if (arrival != null)
            {
                // Set before SetupPath places the robot at this junction's percentage.
                // JumpToDecision sets true here instead, and does not drive off.
                arrival.isActive = false;
                SetupPath(option.connectedPath, arrival.percentage);
            }
        }
        // Also runs without a connected path, where the option simply moves the robot along the
        // path it is on.
        AutoMove(option.moveDirection);
    }

    public void JumpToDecision(DecisionOption option)
    {
        var decision = decisionPoint;
        isWaitingDecision = false;
        LowerSigns(decision);
        if (option.connectedPath == null) return;
        if (decision != null) decision.isActive = true;
        var arrival = ArrivalOf(option);
        if (arrival == null) return;
        arrival.isActive = true;
        SetupPath(option.connectedPath, arrival.percentage);
    }

    /// <summary>
    /// Expects a connectedPath, which both callers check first. An index outside the list, such as
    /// -1, logs a warning and gives null, and the callers then stay on the current path.
    /// </summary>
    private static DecisionData ArrivalOf(DecisionOption option)
    {
        var list = option.connectedPath.decisionData;
        if (option.connectedDecision >= 0 && option.connectedDecision < list.Count) return list[option.connectedDecision];
        Engine.Platform.Log.Warning("Junction leads to a missing junction: " + option.connectedDecision);
        return null;
    }

    /// <summary>
    /// Hides the signs of every option, not just the visible ones. A null decision has no signs to
    /// lower, but the camera zoom and offset are still reset.
    /// </summary>
    private void LowerSigns(DecisionData decision)
    {
        var signTransforms = new List<Transform>();
        foreach (var option in decision?.Options ?? Array.Empty<DecisionOption>())
            foreach (var sign in option.AssociatedSigns ?? Array.Empty<SignPost>())
            {
                if (sign == null) continue;
                sign.HideSign();
                signTransforms.Add(sign.Transform);
            }
        ChangeCameraZoom(0.6f, 0.4f, 2f, 4f);
        SetCameraOffset(0f, 0f, false);
        ResetCameraTargets(signTransforms);
    }
}
