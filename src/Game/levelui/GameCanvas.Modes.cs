/*
 * Switches the console between the pad controls and voice, and animates the parts that belong to
 * each. ToggleConsole flips consoleMode first and then runs a sequence whose callbacks,
 * AnimateConsole and UpdateToggleButton, read the new mode. The voice button works on its own
 * path: ToggleListening starts the recogniser, and UpdateVoiceButton compares the recogniser's
 * state with the listening flag to change the button, rings and robot. The action button belongs
 * to the controls mode, so AnimateActionButton ignores requests made in voice mode. Animated parts
 * have their running tweens killed before new ones start, so a quick reversal does not leave two
 * animations pulling on one part.
 */
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>The console's two modes, the toggle between them, the voice button and the action button.</summary>
public partial class GameCanvas
{
    /// <summary>
    /// Logged when the console enters voice mode, not when the recogniser begins to listen; its
    /// partner is logged on the way back to the controls.
    /// </summary>
    public const string VoiceCommandStart = "VOICE_COMMAND_START";
    public const string VoiceCommandEnd = "VOICE_COMMAND_END";
    /// <summary>
    /// Values compared with ConsoleServices.Voice.State: listening can start only from the first,
    /// and the rings run only in the second.
    /// </summary>
    private const int RecognizerReady = 1, RecognizerListening = 2;

    /// <summary>The toggle always shows the mode it switches to.</summary>
    public void UpdateToggleButton()
    {
        if (consoleMode == ControlsMode) SetFaces(ToggleButton, ToggleVoiceSprite, ToggleVoicePressedSprite, ToggleVoiceDisabledSprite);
        else SetFaces(ToggleButton, ToggleControlSprite, ToggleControlPressedSprite, ToggleControlDisabledSprite);
    }

    /// <summary>
    /// A missing normal or disabled face leaves the item's present picture or DisabledFace alone,
    /// while the inner button's pressed and disabled sprites are overwritten even with null.
    /// </summary>
    private static void SetFaces(ButtonItem item, Sprite normal, Sprite pressed, Sprite disabled)
    {
        if (item == null) return;
        var image = item.GetComponent<Image>();
        if (image != null && normal != null) image.Sprite = normal;
        if (item.button != null)
        {
            item.button.PressedSprite = pressed;
            item.button.DisabledSprite = disabled;
        }
        if (disabled != null) item.DisabledFace = disabled;
    }

    public void ToggleConsoleVoice()
    {
        // Asking for the mode already on does nothing, so repeated calls cannot flip the console
        // back.
        if (consoleMode != VoiceMode) ToggleConsole();
    }

    public void ToggleConsoleControls()
    {
        if (consoleMode != ControlsMode) ToggleConsole();
    }

    public void ToggleConsole()
    {
        HideHandReminder(0.25f, false);
        var voice = ConsoleServices.Voice;
        // Listening must not outlast the mode change, so it is stopped before the mode flips, and
        // the button's look is checked straight after.
        if (voice.Exists && voice.State == RecognizerListening) voice.StopListening();
        UpdateVoiceButton();
        // Paired with UpdateBlockRaycast(true) when the sequence completes; a change that cuts the
        // sequence short must still see that the second call happens.
        UpdateBlockRaycast(false);
        if (consoleMode == ControlsMode)
        {
            LevelServices.Analytics.LogEvent(VoiceCommandStart);
            consoleMode = VoiceMode;
        }
        else
        {
            LevelServices.Analytics.LogEvent(VoiceCommandEnd);
            consoleMode = ControlsMode;
        }
        var holder = ToggleButton?.Transform.Parent as RectTransform;
        var seq = Tweens.Sequence().SetTarget(this);
        // Starts the parts moving together with the toggle's holder: they take 0.5 s to leave and
        // 0.5 s to arrive, matching the holder's two 0.5 s moves.
        seq.AppendCallback(AnimateConsole);
        if (holder != null)
        {
            holder.KillTweens();
            seq.Append(holder.AnchorPosTo(new Vector2(-565f, 30f), 0.5f).SetEase(Ease.OutCubic));
            // The face changes halfway, at 0.5 s, when the holder has reached its far point; until
            // then the toggle keeps the old face.
            seq.AppendCallback(UpdateToggleButton);
            seq.Append(holder.AnchorPosTo(new Vector2(-797f, 109f), 0.5f).SetEase(Ease.OutCubic));
        }
        else seq.AppendCallback(UpdateToggleButton);
        seq.OnComplete(() => UpdateBlockRaycast(true));
    }

    private void AnimateConsole()
    {
        var pads = new[] { (PadUp, new Vector2(0f, 150f)), (PadDown, new Vector2(0f, -150f)), (PadLeft, new Vector2(-150f, 0f)), (PadRight, new Vector2(150f, 0f)) };
        if (consoleMode == ControlsMode)
        {
            // Forced, because voice mode hides the button without touching isActionShowing: the
            // flag may still say true and the request would otherwise be dropped as no change.
            AnimateActionButton(ActionButton != null && state.CheckInteractable(GameButtons.Action), true);
            // The pads were switched off at the end of their last hide, so they must be active
            // again before they are moved.
            foreach (var (pad, _) in pads) pad?.SceneObject.SetActive(true);
            BoostPlate?.SceneObject.SetActive(true);
            if (PadVoice != null)
            {
                PadVoice.KillTweens();
                var plate = PadVoice;
                plate.ScaleTo(0f, 0.5f).SetEase(Ease.InBack).OnComplete(() => plate.SceneObject.SetActive(false));
            }
            foreach (var (pad, place) in pads)
            {
                if (pad == null) continue;
                pad.KillTweens();
                // The 0.5 s delay lets the voice plate shrink away first; the pads then spread
                // from the centre to their places.
                pad.AnchorPosTo(place, 0.5f).SetDelay(0.5f).SetEase(Ease.OutBack);
                pad.ScaleTo(1f, 0.5f).SetDelay(0.5f).SetEase(Ease.OutBack);
            }
            if (BoostPlate != null)
            {
                BoostPlate.KillTweens();
                BoostPlate.AnchorPosTo(new Vector2(748f, 121f), 0.5f).SetDelay(0.5f).SetEase(Ease.OutCubic);
            }
        }
        else
        {
            // Called directly, since AnimateActionButton returns at once when consoleMode is
            // VoiceMode.
            HideActionButton(false);
            if (PadVoice != null)
            {
                PadVoice.SceneObject.SetActive(true);
                PadVoice.KillTweens();
                PadVoice.ScaleTo(1f, 0.5f).SetDelay(0.5f).SetEase(Ease.OutBack);
            }
            foreach (var (pad, _) in pads)
            {
                if (pad == null) continue;
                var p = pad;
                p.KillTweens();
                // Each pad is switched off only once it has reached the centre, so the shrinking
                // stays visible.
                p.AnchorPosTo(Vector2.Zero, 0.5f).SetEase(Ease.InBack).OnComplete(() => p.SceneObject.SetActive(false));
                p.ScaleTo(0f, 0.5f).SetEase(Ease.InBack);
            }
            if (BoostPlate != null)
            {
                var b = BoostPlate;
                b.KillTweens();
                b.AnchorPosTo(new Vector2(582f, 0f), 0.5f).SetEase(Ease.OutCubic).OnComplete(() => b.SceneObject.SetActive(false));
            }
        }
    }

    // -- the voice button --------------------------------------------------------------------------

    public bool IsRecognizerListening => ConsoleServices.Voice.Exists && ConsoleServices.Voice.State == RecognizerListening;

    public void StopRecognizer()
    {
        if (ConsoleServices.Voice.Exists) ConsoleServices.Voice.StopListening();
    }

    /// <summary>The voice button pressed: listen, when the recogniser is ready for it.</summary>
    public void ToggleListening()
    {
        var voice = ConsoleServices.Voice;
        if (!voice.Exists || voice.State != RecognizerReady) return;
        var tutorials = LevelServices.Tutorials;
        // The checks are not exclusive: each one sees the tutorial as the step before left it.
        if (tutorials.CheckCurrentTutorial("voice-1", 1)) tutorials.NextTutorial();
        if (tutorials.CheckCurrentTutorial("voice-2", 0)) tutorials.NextTutorial();
        if (tutorials.CheckCurrentTutorial("voice-3", 1)) tutorials.NextTutorial();
        ConsoleServices.StopVO();
        voice.StartListening();
    }

    /// <summary>Brings the voice button, its rings and the robot's listening look in line with the recogniser.</summary>
    public void UpdateVoiceButton()
    {
        var voice = ConsoleServices.Voice;
        if (!voice.Exists || !voice.IsInitialized) return;
        int s = voice.State;
        // Acts only on a change between the recogniser's state and the listening flag, so repeated
        // calls do not restart the rings.
        if (s == RecognizerListening && !listening)
        {
            listening = true;
            RobotListening(true);
            SetVoiceFaces(VoiceActiveSprite, VoiceActivePressedSprite);
            ResetRings();
            Ring(Pulse1, 0f);
            Ring(Pulse2, 0.25f);
        }
        else if (s != RecognizerListening && listening)
        {
            listening = false;
            RobotListening(false);
            SetVoiceFaces(VoiceSprite, VoicePressedSprite);
            ResetRings();
        }
    }

    private static void RobotListening(bool on)
    {
        if (on) Player.instance?.ShowListening();
        else Player.instance?.HideListening();
    }

    private void SetVoiceFaces(Sprite normal, Sprite pressed)
    {
        if (VoiceButton == null) return;
        var image = VoiceButton.GetComponent<Image>();
        if (image != null && normal != null) image.Sprite = normal;
        if (VoiceButton.button != null) VoiceButton.button.PressedSprite = pressed;
    }

    private void ResetRings()
    {
        // The rings' loops have no end, so they stop only by being killed; the fade runs on the
        // image and is killed separately. Zero scale hides the rings, and white undoes the fade.
        foreach (var ring in new[] { Pulse1, Pulse2 })
        {
            if (ring == null) continue;
            ring.KillTweens();
            var image = ring.GetComponent<Image>();
            if (image != null) { Tweens.Kill(image); image.Color = Color.White; }
            ring.LocalScale = Vector3.Zero;
        }
    }

    private static void Ring(RectTransform ring, float delay)
    {
        if (ring == null) return;
        // Gives only the end values, so ResetRings must run first to set the start: scale 0 and
        // full colour. The second ring's 0.25 s delay keeps it trailing the first.
        ring.ScaleTo(1f, 1f).SetDelay(delay).SetEase(Ease.OutCubic).SetLoops(-1);
        var image = ring.GetComponent<Image>();
        image?.FadeTo(0f, 1f).SetDelay(delay).SetEase(Ease.OutCubic).SetLoops(-1);
    }

    // -- the action button -----------------------------------------------------------------------

    public void AnimateActionButton(bool enabled, bool forceAnimate)
    {
        if (consoleMode == VoiceMode) return;
        // Without force, a repeated request leaves the running pulse alone.
        if (!forceAnimate && isActionShowing == enabled) return;
        isActionShowing = enabled;
        if (enabled) ShowActionButton();
        else HideActionButton(false);
    }

    private (Transform button, Transform holder, Transform gear) ActionParts()
    {
        var button = ActionButton?.Transform;
        var holder = button?.Parent;
        // The gear is looked up under the button's parent; without a button all three are null,
        // and callers stop there.
        return (button, holder, holder?.Find("Gear"));
    }

    private void ShowActionButton()
    {
        var (button, holder, gear) = ActionParts();
        if (button == null) return;
        LevelServices.Sound.PlaySound(GameSet, "action-button-in");
        button.KillTweens(); holder?.KillTweens(); gear?.KillTweens();
        gear?.LocalRotateTo(new Vector3(0f, 0f, 360f), 0.5f, RotateMode.FastBeyond360).SetRelative().SetDelay(0.25f).SetEase(Ease.OutCubic);
        holder?.LocalRotateTo(Vector3.Zero, 0.5f).SetEase(Ease.OutCubic);
        // Pulses between the current scale and 0.9 until HideActionButton kills it and brings the
        // scale back to 1.
        button.ScaleTo(0.9f, 0.5f).SetEase(Ease.InCubic).SetLoops(-1, LoopType.Yoyo);
    }

    private void HideActionButton(bool instant)
    {
        var (button, holder, gear) = ActionParts();
        if (button == null) return;
        button.KillTweens(); holder?.KillTweens(); gear?.KillTweens();
        if (instant)
        {
            // Sets the resting pose without tweens: holder turned to -135 degrees, the same angle
            // the animated hide ends on.
            if (gear != null) QuirraUtilities.SetLocalRotZ(gear, 0f);
            if (holder != null) QuirraUtilities.SetLocalRotZ(holder, -135f);
            button.LocalScale = Vector3.One;
            return;
        }
        gear?.LocalRotateTo(new Vector3(0f, 0f, -360f), 0.5f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.OutCubic);
        // The reverse order of showing: the gear turns first and the holder swings away 0.25 s
        // later.
        holder?.LocalRotateTo(new Vector3(0f, 0f, -135f), 0.5f).SetDelay(0.25f).SetEase(Ease.OutCubic);
        button.ScaleTo(1f, 0.25f).SetEase(Ease.OutCubic);
    }
}
