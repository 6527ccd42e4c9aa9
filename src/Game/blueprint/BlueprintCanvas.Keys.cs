using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

/// <summary>
/// Keyboard play on the blueprint, for a child who cannot drag yet or a parent at a keyboard: the
/// arrows walk a ring through the tray's tools, the shown slots and the next button; Enter picks the
/// ringed tool (as a tap does) and drops it into the ringed slot; Escape is the Back key.
/// </summary>
public partial class BlueprintCanvas
{
    public const string KeyFocusName = "Key Focus";

    /// <summary>The ring that shows where the keys are; made by the builder, moved here.</summary>
    public RectTransform KeyFocus;

    private int keyFocus = -1;

    /// <summary>What the keys walk through, in order: tray tools, shown slots, then Next when it is out.</summary>
    public List<RectTransform> KeyTargets() => new(FillKeyTargets());

    // Asked every frame while the blueprint shows: filled into one kept list.
    private readonly List<RectTransform> keyTargets = new();

    private List<RectTransform> FillKeyTargets()
    {
        var list = keyTargets;
        list.Clear();
        if (Content != null)
        {
            var children = Content.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform c && IsTrayTool(c)) list.Add(c);
        }
        foreach (var slot in Slots)
            if (slot.SceneObject.ActiveInHierarchy) list.Add(slot);
        var next = nextItem?.RectTransform;
        if (currentItem != null && next != null && NextButton != null && NextButton.isShowing) list.Add(next);
        return list;
    }

    /// <summary>The object the keys point at now, or null before the first arrow.</summary>
    public RectTransform KeyFocusTarget
    {
        get
        {
            var list = FillKeyTargets();
            return keyFocus >= 0 && keyFocus < list.Count ? list[keyFocus] : null;
        }
    }

    private void UpdateKeys()
    {
        if (!isShowing || caster == null || !caster.Enabled)
        {
            ShowKeyFocus(null);
            return;
        }
        var list = FillKeyTargets();
        if (Input.GetKeyDown(Key.Back))
        {
            HandleBackKey();
            return;
        }
        if (list.Count == 0) { ShowKeyFocus(null); return; }
        if (keyFocus >= list.Count) keyFocus = list.Count - 1;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down)) MoveFocus(list, +1);
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up)) MoveFocus(list, -1);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            if (keyFocus < 0) MoveFocus(list, +1);
            else PickOrDrop(list[keyFocus]);
        }
        ShowKeyFocus(KeyFocusTarget);
    }

    private void MoveFocus(List<RectTransform> list, int step)
    {
        keyFocus = keyFocus < 0 ? (step > 0 ? 0 : list.Count - 1) : (keyFocus + step + list.Count) % list.Count;
        Sound.PlaySound(GameSet, "object-hover");
    }

    private void PickOrDrop(RectTransform target)
    {
        if (nextItem != null && target == nextItem.RectTransform)
        {
            if (nextItem.InputPasses()) HandleNextClick();
            return;
        }
        if (Slots.Contains(target))
        {
            if (selectedRT != null)
            {
                HandleSlotDown(target);
                FocusOn(nextItem?.RectTransform);
            }
            else if (currentSlot == target && currentItem != null) Select(currentItem, true);
            return;
        }
        // A tray tool: the same as tapping it; a second Enter drops the choice.
        if (selectedRT == target)
        {
            HandleDownTool(target);
            return;
        }
        Select(target, false);
        FocusOn(ShownSlots.FirstOrDefault());
    }

    /// <summary>A tap's selection made by a key: the tray highlight at the tool, or at the placed drawing.</summary>
    private void Select(RectTransform r, bool drawing)
    {
        Sound.PlaySound(SharedSet, "object-grab");
        isDragging = false;
        if (!drawing)
        {
            AdvanceToolTutorials();
            RemoveCurrentItem();
        }
        selectedRT = r;
        ShowTrayHighlight(r, drawing ? Transform : Content, !drawing);
        UpdateHighlights();
    }

    private void FocusOn(RectTransform target)
    {
        if (target == null) return;
        int i = KeyTargets().IndexOf(target);
        if (i >= 0) keyFocus = i;
    }

    /// <summary>Back acts as the visible button: Next with a tool placed, else it drops a choice.</summary>
    public void HandleBackKey()
    {
        if (!isShowing || caster == null || !caster.Enabled || ConsoleServices.IsLoading()) return;
        if (currentItem != null && NextButton != null && NextButton.isShowing) HandleNextClick();
        else HandleBackgroundDown();
    }

    private void ShowKeyFocus(RectTransform target)
    {
        if (KeyFocus == null) return;
        bool show = target != null && target.SceneObject.ActiveInHierarchy;
        if (KeyFocus.SceneObject.ActiveSelf != show)
        {
            KeyFocus.SceneObject.SetActive(show);
            if (show)
            {
                KeyFocus.KillTweens();
                KeyFocus.LocalScale = Vector3.One;
                KeyFocus.ScaleTo(1.12f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
        if (!show) return;
        KeyFocus.SetAsLastSibling();
        // Around the frame itself: a slot's pivot sits on its inner edge.
        var p = Centre(target);
        KeyFocus.Position = new Vector3(p.X, p.Y, 0f);
        var size = target.Rect.Size;
        var s = target.LossyScale;
        float across = MathF.Max(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) / MathF.Max(1e-3f, KeyFocus.Parent is RectTransform pr ? pr.LossyScale.X : 1f);
        KeyFocus.SizeDelta = new Vector2(across + 36f, across + 36f);
    }
}
