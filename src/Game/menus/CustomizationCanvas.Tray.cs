/*
 * Fills the sliding item list of the customization screen and turns presses on its items into
 * choices. A tab click goes through ShowSlideTray, which slides the list in, has CreateNewTray
 * rebuild it and slides it out again. A press starts in HandleItemDown or HandleStickerDown, may
 * become a drag in FollowPress, and is settled by HandleRelease. These share isDragging, copyRT
 * (the list item pressed) and dragRT (what is being carried). After a choice changes, UpdateTray
 * must run to bring ticks and sticker tints up to date.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Engine.Tweening;
using Zibworks.Engine.Ui;

namespace Zibworks.Game;

// The tabs, the item list and its celebrations; pressing, dragging and dropping items and stickers.
public partial class CustomizationCanvas
{
    /// <summary>
    /// UpdateTray finds the old tick by this name, and CopyItem uses it to leave the tick off a
    /// dragged copy.
    /// </summary>
    public const string CheckmarkName = "Checkmark";
    /// <summary>Canvas units between two items of the list, and above the first.</summary>
    public float ListSpacing = 24f, ListPadding = 30f;
    /// <summary>
    /// Tint of a sticker already in use; UpdateTray sets it back to white once the sticker is free
    /// again.
    /// </summary>
    private static readonly Color UsedSticker = new(0f, 0f, 0f, 0.25f);

    /// <summary>An item of the list and the order it was unlocked in.</summary>
    public readonly record struct SortTrayData(int index, SceneObject obj);

    /// <summary>
    /// Maps a tab's object name to its item type; other names do nothing.
    /// </summary>
    public void HandleButtonClick(string name)
    {
        // Changing tabs rebuilds the list and would destroy the item that copyRT still points to
        // during a press.
        if (dragRT != null || isDragging) return;
        string type = name switch
        {
            "ColorButton" => "color",
            "PatternButton" => "pattern",
            "StickerButton" => "sticker",
            "FaceButton" => "face",
            _ => null,
        };
        if (type != null) ShowSlideTray(type);
    }

    public Sprite[] SpritesFor(string type) => type switch
    {
        "color" => ColorSprites,
        "pattern" => PatternSprites,
        "sticker" => StickerSprites,
        "face" => FaceSprites,
        _ => Array.Empty<Sprite>(),
    };

    /// <summary>
    /// Opens the list for a type, or switches to it when another is open. The state fields change
    /// at once, while the items are replaced only when the sequence reaches its callback.
    /// </summary>
    public void ShowSlideTray(string type)
    {
        // The tab already open is left alone. HideSlideTray empties currentTray, so the same tab
        // can be opened again after a close.
        if (type == currentTray) return;
        Sound?.PlaySound(isOpen ? "ui-customization-panel-switch-tab" : "ui-customization-panel-init-click", QuirraSoundSFX.Menu);
        var sprites = SpritesFor(type);
        lastOpenTray = currentTray = type;
        SelectionArrow?.SceneObject.SetActive(true);
        UpdateButtons();
        // Killing the running sequence also drops its pending callback, which would otherwise fill
        // the list for the tab chosen before.
        traySeq?.Kill();
        var list = TrayScroll?.RectTransform;
        // Without a list there is nothing to slide, so the items are built at once.
        if (list == null)
        {
            CreateNewTray(type, sprites);
            isOpen = true;
            return;
        }
        traySeq = Tweens.Sequence();
        // An open list goes in first, so the rebuild appended next happens while it is in. A
        // closed one skips this and is filled straight away.
        if (isOpen)
        {
            traySeq.Append(list.AnchorPosXTo(ListIn, 0.25f).SetEase(Ease.OutCubic));
            if (TopGear != null) traySeq.Join(GearTo(TopGear, 179f, 0.5f));
            if (BottomGear != null) traySeq.Join(GearTo(BottomGear, -179f, 0.5f));
        }
        traySeq.AppendCallback(() => CreateNewTray(type, sprites));
        traySeq.Append(list.AnchorPosXTo(ListOut, 0.5f).SetEase(Ease.OutCubic));
        if (TopGear != null) traySeq.Join(GearTo(TopGear, 0f, 0.5f));
        if (BottomGear != null) traySeq.Join(GearTo(BottomGear, 0f, 0.5f));
        traySeq.Play();
        isOpen = true;
    }

    /// <summary>
    /// Tweens the angle as a plain number, so from rest at 0 the targets 179 and -179 turn the two
    /// gears in opposite directions.
    /// </summary>
    private static Tween GearTo(Transform gear, float z, float time) =>
        Tweens.To(gear, () => gear.LocalEulerAngles.Z, v => QuirraUtilities.SetLocalRotZ(gear, v), z, time).SetEase(Ease.OutCubic);

    /// <summary>
    /// Closes the list but leaves its items in place until the next CreateNewTray. Killing traySeq
    /// also cancels a rebuild that was still to come.
    /// </summary>
    public void HideSlideTray()
    {
        isOpen = false;
        SelectionArrow?.SceneObject.SetActive(false);
        currentTray = "";
        UpdateButtons();
        traySeq?.Kill();
        var list = TrayScroll?.RectTransform;
        if (list == null) return;
        list.KillTweens();
        list.AnchorPosXTo(ListIn, 0.25f).SetEase(Ease.OutCubic);
        if (TopGear != null) GearTo(TopGear, 179f, 0.5f);
        if (BottomGear != null) GearTo(BottomGear, -179f, 0.5f);
    }

    public void UpdateButtons()
    {
        foreach (var b in Buttons)
        {
            if (b == null) continue;
            // A tab matches when its lower-case name contains the type: "colorbutton" contains
            // "color". The length test is needed because every string contains the empty one,
            // which would light all tabs.
            bool on = currentTray.Length > 0 && b.SceneObject.Name.ToLowerInvariant().Contains(currentTray, StringComparison.Ordinal);
            if (on) selectedTrayItem = b.SceneObject;
            b.Transform.Find("Active")?.SceneObject.SetActive(on);
            var icon = b.SceneObject.Name == "PatternButton" ? b.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() : null;
            if (icon != null) icon.Color = on ? Color.Black : Color.White;
        }
    }

    /// <summary>
    /// Framed items show their picture masked inside a fill in the robot's colour, with a border on
    /// top.
    /// </summary>
    public static bool IsFramed(string type) => type is "face" or "pattern";
    /// <summary>
    /// Lockable items are listed only once unlocked, are sorted by unlock order and get a
    /// celebration.
    /// </summary>
    public static bool IsLockable(string type) => type is "pattern" or "sticker";

    /// <summary>
    /// Replaces the list's items with those for the type, sorts them, queues celebrations for new
    /// ones and lays them out. Touches are blocked from the start and come back on each way out, or
    /// when the celebrations end.
    /// </summary>
    public void CreateNewTray(string type, Sprite[] sprites)
    {
        SetTouches(false);
        var content = Content;
        if (content == null) { SetTouches(true); return; }
        // Destroyed immediately, because the sibling counts and the layout further down must see
        // only the new items. ToList keeps the loop off a collection that shrinks under it.
        foreach (var child in content.Children.ToList()) SceneObject.DestroyImmediate(child.SceneObject);
        bool framed = IsFramed(type), lockable = IsLockable(type);
        // Celebrations left from the previous list would animate items that were just destroyed.
        fanfareSeq?.Kill();
        fanfareSeq = Tweens.Sequence();
        var remembered = new List<SortTrayData>();
        int k = 0;
        foreach (var sprite in sprites)
        {
            if (sprite == null) continue;
            if (lockable && !SaveManager.CheckCustomizeUnlock(sprite.Name)) continue;
            var o = SceneObject.CreateUI(sprite.Name, content);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalScale = Vector3.One;
            var image = o.AddComponent<Image>();
            if (framed && FillSprites.Length > 0)
            {
                var fill = FillSprites[k % FillSprites.Length];
                image.Sprite = fill;
                image.SetNativeSize();
                image.Color = SaveManager.FindColor(chosenColor);
                var mask = SceneObject.CreateUI("mask", o.Transform);
                var maskImage = mask.AddComponent<Image>();
                maskImage.Sprite = fill;
                maskImage.SetNativeSize();
                // The pictures on top ignore the pointer, so a press reaches the item itself,
                // which carries the button.
                maskImage.RaycastTarget = false;
                mask.AddComponent<Mask>().ShowMaskGraphic = false;
                var icon = SceneObject.CreateUI("icon", mask.Transform).AddComponent<Image>();
                icon.Sprite = sprite;
                icon.SetNativeSize();
                icon.RaycastTarget = false;
                if (BorderSprites.Length > 0)
                {
                    var border = SceneObject.CreateUI("border", o.Transform).AddComponent<Image>();
                    border.Sprite = BorderSprites[k % BorderSprites.Length];
                    border.SetNativeSize();
                    border.RaycastTarget = false;
                }
                // Fill and border advance together and wrap at the shorter set: with 4 fills and 3
                // borders, k runs 0, 1, 2, 0.
                k = (k + 1) % Math.Max(1, Math.Min(FillSprites.Length, Math.Max(1, BorderSprites.Length)));
            }
            else
            {
                image.Sprite = sprite;
                image.SetNativeSize();
            }
            var button = o.AddComponent<CustomizeTrayButton>();
            button.OnDown.AddListener(HandleItemDown);
            o.AddComponent<TrayItemData>().Set(type, sprite.Name);
            // The blank pattern is kept out of the sorting, so it stays ahead of the unlocked ones
            // and is not celebrated.
            if (lockable && sprite.Name != BlankPattern) remembered.Add(new SortTrayData(SaveManager.GetCustomizeUnlockIndex(sprite.Name), o));
        }

        // The items always there first, then the newest unlock down to the oldest.
        var sorted = remembered.OrderByDescending(r => r.index).ToList();
        // Each item is moved to the end in turn, which leaves them in sorted order behind the
        // rest: unlock indexes 2, 7, 5 end up as 7, 5, 2.
        foreach (var r in sorted) r.obj.Transform.SetSiblingIndex(content.ChildCount - 1);

        // Each item shown for the first time is celebrated, the oldest first.
        bool any = false;
        fanfareSeq.SetDelay(0.5f);
        // The list is sorted newest first, so walking it backwards queues the oldest first.
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var item = sorted[i].obj;
            if (SaveManager.CheckCustomizeFanfare(item.Name)) continue;
            any = true;
            // Marked as celebrated when queued, not when played, so a celebration cut short by a
            // tab change is not repeated.
            SaveManager.AddCustomizeFanfare(item.Name);
            var data = item.GetComponent<TrayItemData>();
            data.inLayout = false;
            item.Transform.LocalScale = Vector3.Zero;
            var t = item.Transform;
            // Only lifts the flag; the item gets its room the next time LayOutList runs. The null
            // test covers an item destroyed before its turn.
            fanfareSeq.AppendCallback(() => { if (data != null) data.inLayout = true; });
            fanfareSeq.AppendInterval(0.1f);
            fanfareSeq.AppendCallback(() => Celebrate(t));
            fanfareSeq.Append(t.ScaleTo(Vector3.One, 0.5f).SetEase(Ease.OutBack));
            fanfareSeq.AppendInterval(1f);
        }
        if (any)
        {
            // Touches wait for the whole queue. Each item takes 0.1 + 0.5 + 1 = 1.6 seconds, so
            // two new ones, with the half-second delay, block for about 3.7.
            fanfareSeq.OnComplete(() => SetTouches(true));
            fanfareSeq.Play();
        }
        else
        {
            fanfareSeq.Kill();
            fanfareSeq = null;
            SetTouches(true);
        }

        UpdateTray();
        LayOutList();
        if (TrayScroll != null) TrayScroll.VerticalNormalizedPosition = 1f;

        // The tab the tutorial opened is out: on to the step awaiting a pick, its line still speaking.
        foreach (int step in new[] { 0, 2, 4, 6 })
            if (AtTutorialStep(step)) TutorialManager.instance.AdvanceTutorial();
    }

    private void Celebrate(Transform item)
    {
        // This runs from a delayed callback, by which time the list may have been rebuilt.
        if (item == null || item.SceneObject == null) return;
        var burst = BurstParticle.Create("burst", Transform);
        burst?.CreateBurst(item, 0f, "Default", 0.6f, 3, 6, 1.5f, -15f, 0.6f, 0.4f);
        Sound?.PlaySound("fanfare-collectible-inventory", QuirraSoundSFX.Menu);
        Log.Info("Customize item celebrated: " + item.SceneObject.Name);
    }

    /// <summary>The list's items in a column from the top; an item waiting for its celebration takes no room yet.</summary>
    private void LayOutList()
    {
        var content = Content;
        if (content == null) return;
        // y is the top edge of the next item, counted downwards from the content's top. With
        // padding 30, spacing 24 and two items 100 high, the centres land at -80 and -204.
        float y = -ListPadding;
        foreach (var child in content.Children)
        {
            if (child is not RectTransform rt) continue;
            var data = rt.SceneObject.GetComponent<TrayItemData>();
            if (data != null && !data.inLayout) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            float h = rt.Rect.Height;
            rt.AnchoredPosition = new Vector2(0f, y - h / 2f);
            y -= h + ListSpacing;
        }
        // The loop adds a spacing after the last item too, so one is taken off: 278 + 30 - 24 =
        // 284 in that example.
        float height = -y + ListPadding - ListSpacing;
        // Resizes only on a real change, so repeated layouts leave the content alone.
        if (Math.Abs(content.SizeDelta.Y - height) > 0.5f) content.SetSizeWithCurrentAnchors(false, height);
    }

    /// <summary>
    /// Rebuilds the marks from the chosen values each time, removing old ticks first, so it can be
    /// called repeatedly without doubling them.
    /// </summary>
    public void UpdateTray()
    {
        var content = Content;
        if (content == null) return;
        foreach (var child in content.Children.ToList())
        {
            var check = child.Find(CheckmarkName);
            if (check != null) SceneObject.DestroyImmediate(check.SceneObject);
            var data = child.SceneObject.GetComponent<TrayItemData>();
            if (data == null) continue;
            string n = data.itemName;
            if ((data.type == "color" && n == chosenColor) || (data.type == "pattern" && n == chosenPattern) || (data.type == "face" && n == chosenFace))
            {
                var mark = SceneObject.CreateUI(CheckmarkName, child);
                mark.Transform.LocalPosition = Vector3.Zero;
                mark.Transform.LocalScale = Vector3.One;
                var image = mark.AddComponent<Image>();
                image.Sprite = CheckSprite;
                if (CheckSprite != null) image.SetNativeSize();
                image.RaycastTarget = false;
                var rt = mark.RectTransform;
                rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0f);
                rt.Pivot = new Vector2(0.75f, 0.25f);
                rt.AnchoredPosition = Vector2.Zero;
            }
            if (data.type == "sticker")
            {
                var image = child.SceneObject.GetComponent<Image>();
                if (image != null) image.Color = ContainsSticker(n) ? UsedSticker : Color.White;
            }
        }
    }

    // -- press, drag and drop ---------------------------------------------------------------------

    public void HandleItemDown(RectTransform item)
    {
        // Only notes the press. Whether it is a tap, a drag or a scroll is decided later by how
        // far the finger moves.
        if (!isCustomizing || touchesBlocked || dragRT != null) return;
        isDragging = true;
        startDrag = Touch;
        copyRT = item;
    }

    /// <summary>
    /// Lifts a sticker off the robot. The sticker itself is carried, not a copy, and its record
    /// stays in chosenStickers until HandleRelease updates or removes it.
    /// </summary>
    public void HandleStickerDown(RectTransform sticker)
    {
        if (!isCustomizing || touchesBlocked || dragRT != null) return;
        Sound?.PlaySound("object-grab");
        isDragging = true;
        copyRT = null;
        dragRT = sticker;
        sticker.KillTweens();
        // Moved up to the screen with its world position kept, so it does not jump when lifted.
        sticker.SetParent(Transform, true);
    }

    /// <summary>
    /// Decides what a press on a list item becomes; copyRT must be set. Moving sideways starts a
    /// drag, moving up or down leaves it to scrolling.
    /// </summary>
    private void FollowPress()
    {
        var data = copyRT.SceneObject.GetComponent<TrayItemData>();
        bool sticker = data?.type == "sticker";
        // A sticker already in use cannot be dragged out a second time, and HandleRelease will not
        // place it on a tap either.
        if (sticker && ContainsSticker(data.itemName)) return;
        var touch = Touch;
        // Sideways is tested first, so a diagonal move that passes both limits counts as a drag.
        if (MathF.Abs(touch.X - startDrag.X) >= DragStartPixels)
        {
            Sound?.PlaySound("object-grab");
            var copy = CopyItem(copyRT, Transform);
            copy.Position = copyRT.Position;
            copy.LocalScale = Vector3.Zero;
            SetScrolling(false);
            if (sticker)
            {
                copy.LocalScale = Vector3.One;
                copy.AnchorMin = copy.AnchorMax = new Vector2(0.5f, 0.5f);
                copy.SceneObject.GetComponent<ButtonItem>()?.OnDown.AddListener(HandleStickerDown);
                // Recorded while still in the air, with an empty position, so that UpdateTray dims
                // the list item and ContainsSticker refuses a second one. The drop then overwrites
                // this record or removes it.
                chosenStickers.Add(new StickerData(data.itemName, Vector2.Zero, Vector3.Zero, 0));
                UpdateTray();
            }
            else copy.ScaleTo(Vector3.One, 0.25f).SetEase(Ease.OutCubic);
            dragRT = copy;
        }
        else if (MathF.Abs(touch.Y - startDrag.Y) >= DragStartPixels) isDragging = false;
    }

    /// <summary>A copy of a tray item: its picture (a framed item keeps its frame) without the tick.</summary>
    private RectTransform CopyItem(RectTransform item, Transform parent)
    {
        var data = item.SceneObject.GetComponent<TrayItemData>();
        var o = SceneObject.CreateUI(item.SceneObject.Name, parent);
        var image = o.AddComponent<Image>();
        if (data?.type == "sticker")
        {
            image.Sprite = item.SceneObject.GetComponent<Image>()?.Sprite;
            image.SetNativeSize();
            // A sticker copy needs a button because it can be picked up again later; other copies
            // only follow the finger and then vanish.
            o.AddComponent<ButtonItem>();
        }
        else
        {
            var source = item.SceneObject.GetComponent<Image>();
            image.Sprite = source?.Sprite;
            image.Color = source?.Color ?? Color.White;
            image.SetNativeSize();
            image.RaycastTarget = false;
            foreach (var child in item.Children.ToList())
                if (child.SceneObject.Name != CheckmarkName) SceneObject.Instantiate(child.SceneObject, o.Transform);
        }
        // HandleRelease reads the type and name from the copy, not from the list item it came
        // from.
        o.AddComponent<TrayItemData>().Set(data?.type ?? "", data?.itemName ?? "");
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        return rt;
    }

    private void SetScrolling(bool on)
    {
        if (TrayScroll == null) return;
        TrayScroll.Vertical = on;
        // Ends any glide left over from a scroll, which would keep moving the list during the
        // drag.
        if (!on) TrayScroll.StopMovement();
    }

    /// <summary>
    /// Settles the press: a carried object is dropped or discarded, and a press that never moved
    /// far enough counts as a tap.
    /// </summary>
    private void HandleRelease()
    {
        // The press is over before its pick is reported: the tutorial's next step opens a tab at once,
        // which a press still counted as dragging would refuse (and the tutorial would wait for ever).
        var dragged = dragRT;
        var copy = copyRT;
        // Already false when FollowPress saw a vertical move, so scrolling the list does not pick
        // an item.
        bool pressed = isDragging;
        dragRT = null;
        copyRT = null;
        isDragging = false;
        if (dragged != null)
        {
            Sound?.PlaySound("object-place");
            var data = dragged.SceneObject.GetComponent<TrayItemData>();
            bool over = Hitbox != null && OverlapsHitbox(dragged);
            if (data?.type == "sticker")
            {
                if (over && Body != null)
                {
                    // Reparented before clamping, since the anchored position read next must be
                    // relative to the body.
                    dragged.SetParent(Body, true);
                    dragged.AnchoredPosition = ClampToBody(dragged.AnchoredPosition);
                    QuirraUtilities.SetLocalPosZ(dragged, 0f);
                    dragged.LocalScale = ClampScale(dragged.LocalScale);
                    UpdateSticker(new StickerData(data.itemName, dragged.AnchoredPosition, dragged.LocalScale, dragged.GetSiblingIndex()));
                }
                else
                {
                    // The record goes first, so that UpdateTray finds the sticker free and
                    // restores its colour in the list.
                    RemoveSticker(data.itemName);
                    UpdateTray();
                    var o = dragged.SceneObject;
                    dragged.ScaleTo(Vector3.Zero, 0.5f).SetEase(Ease.OutCubic).OnComplete(() => SceneObject.Destroy(o));
                    Log.Info("Sticker " + data.itemName + " taken off the robot");
                }
            }
            else
            {
                // A colour, pattern or face applies only when dropped on the figure; the copy
                // shrinks away in either case.
                if (over)
                {
                    UpdatePlayer(data);
                    UpdateTray();
                }
                var o = dragged.SceneObject;
                // Stops the growing tween from the start of the drag, which could still be running
                // against the shrink.
                dragged.KillTweens();
                dragged.ScaleTo(Vector3.Zero, 0.5f).SetEase(Ease.OutCubic).OnComplete(() => SceneObject.Destroy(o));
            }
        }
        else if (pressed && copy != null)
        {
            Sound?.PlaySound("ui-customization-panel-click", QuirraSoundSFX.Menu);
            var data = copy.SceneObject.GetComponent<TrayItemData>();
            if (data?.type != "sticker")
            {
                UpdatePlayer(data);
                UpdateTray();
            }
            else if (!ContainsSticker(data.itemName) && Body != null)
            {
                var placed = CopyItem(copy, Body);
                // A tapped sticker lands at a random spot, clamped to the body, so several do not
                // pile up on one point.
                placed.AnchoredPosition = ClampToBody(new Vector2(Rng.Range(-100, 100), Rng.Range(-75f, 149f)));
                placed.LocalScale = new Vector3(TapStickerScale, TapStickerScale, 1f);
                QuirraUtilities.SetLocalPosZ(placed, 0f);
                placed.SceneObject.GetComponent<ButtonItem>()?.OnDown.AddListener(HandleStickerDown);
                var record = new StickerData(data.itemName, placed.AnchoredPosition, placed.LocalScale, placed.GetSiblingIndex());
                // Must come before UpdateSticker, which replaces an existing record but does not
                // add one.
                chosenStickers.Add(record);
                UpdateTray();
                UpdateSticker(record);
            }
        }
        // Undoes the scroll lock of a drag, and runs whatever the outcome was.
        SetScrolling(true);
    }

    /// <summary>Whether the rectangle overlaps the figure's drop area, both in world units from centre, size and scale.</summary>
    public bool OverlapsHitbox(RectTransform rt)
    {
        var hitbox = Hitbox;
        if (hitbox == null) return false;
        static (Vector2 Min, Vector2 Max) Box(RectTransform r)
        {
            var c = r.Position;
            // The absolute scale keeps the half size positive for a mirrored rectangle, so Min
            // stays below Max. Rotation is not considered.
            var half = r.Rect.Size * new Vector2(MathF.Abs(r.LossyScale.X), MathF.Abs(r.LossyScale.Y)) / 2f;
            // The rectangle's centre sits off its pivot by the pivot's offset from the middle.
            var off = (new Vector2(0.5f) - r.Pivot) * r.Rect.Size * new Vector2(r.LossyScale.X, r.LossyScale.Y);
            // With pivot (0.5, 0), height 200 and scale 1, the centre lies 100 above the position.
            var centre = new Vector2(c.X, c.Y) + off;
            return (centre - half, centre + half);
        }
        var a = Box(rt);
        var b = Box(hitbox);
        // Strict comparisons: boxes that only touch along an edge do not overlap.
        return a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y;
    }

    /// <summary>
    /// Replaces the record with the same sticker name, then refreshes the stored order of the
    /// others, because placing one can shift its siblings.
    /// </summary>
    public void UpdateSticker(StickerData record)
    {
        NextTutorialAt(5);
        int at = chosenStickers.FindIndex(s => s.sticker == record.sticker);
        if (at >= 0) chosenStickers[at] = record;
        var body = Body;
        if (body == null) return;
        for (int i = 0; i < chosenStickers.Count; i++)
        {
            var child = body.Find(chosenStickers[i].sticker);
            // A sticker not under the body, such as one being carried, keeps its last index.
            if (child == null) continue;
            var s = chosenStickers[i];
            s.index = child.GetSiblingIndex();
            chosenStickers[i] = s;
        }
    }

    /// <summary>
    /// Drops the record only; the caller deals with the object on screen. An unknown name changes
    /// nothing.
    /// </summary>
    public void RemoveSticker(string name)
    {
        int at = chosenStickers.FindIndex(s => s.sticker == name);
        if (at >= 0) chosenStickers.RemoveAt(at);
    }

    /// <summary>
    /// Also true for a sticker still being dragged, since its record is added when the drag starts.
    /// </summary>
    public bool ContainsSticker(string name) => chosenStickers.Any(s => s.sticker == name);
}

/// <summary>A tray item's press-and-release button, which the tutorial's pointer can find.</summary>
public sealed class CustomizeTrayButton : ButtonItem, ITrayItem { }
