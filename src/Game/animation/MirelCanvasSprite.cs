using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The sprite of one layer object of a <see cref="MirelCanvasAnimator"/>: picks the symbol frame's
/// picture out of the animator's library by name ("arm-0001") and moves its <see cref="MirelImage"/>.
/// </summary>
public class MirelCanvasSprite : Behaviour, IMirelSprite
{
    public MirelLayerData layerData;
    public Sprite[] currentLibrarySprites;
    public string currentSpriteName;
    public string _overrideSpriteName;
    public MirelSpriteColorMode colorMode;
    private float _alpha = 1f;
    private Vector2 _offset;
    public float mA, mB, mC, mD, mX, mY;
    public string prevLibraryItemName;
    public int prevFrameIndex = -1;
    private string prevImageName;
    public MirelImage spriteImage;
    /// <summary>Left empty: the canvas already draws layers in hierarchy order, so no nested canvas is needed.</summary>
    public Zibworks.Engine.Ui.Canvas spriteCanvas;

    /// <summary>When set, a picture shown instead of the animation's own, wherever the animation's own picture exists.</summary>
    public string overrideSpriteName
    {
        get => _overrideSpriteName;
        set => _overrideSpriteName = value;
    }

    public float alpha { set => _alpha = value; }
    public Vector2 offset { set => _offset = value; }

    /// <summary>Adds the layer's image.</summary>
    public void Setup()
    {
        spriteImage = GetComponent<MirelImage>() ?? SceneObject.AddComponent<MirelImage>();
        spriteImage.RaycastTarget = false;
    }

    public void UpdateSprite(Sprite[] librarySprites, string libraryItemName, int frameIndex)
    {
        if (librarySprites == null || librarySprites.Length == 0 || frameIndex < 0 || libraryItemName == null) return;
        bool sameRequest = frameIndex == prevFrameIndex && libraryItemName == prevLibraryItemName;
        bool overridden = !string.IsNullOrEmpty(_overrideSpriteName);
        if (overridden && sameRequest) return;
        if (!sameRequest || prevImageName == null) prevImageName = FrameName(libraryItemName, frameIndex);
        string imageName = prevImageName;
        prevLibraryItemName = libraryItemName;
        prevFrameIndex = frameIndex;
        if (overridden && FindPicture(librarySprites, imageName) != null) imageName = _overrideSpriteName;
        if (!ReferenceEquals(librarySprites, currentLibrarySprites) || imageName != currentSpriteName)
        {
            currentLibrarySprites = librarySprites;
            currentSpriteName = imageName;
            spriteImage?.SetPicture(FindPicture(librarySprites, imageName));
        }
    }

    // The shared frame-name table of the symbol shown last, so that stepping through its frames skips the lookup.
    private string namesOf;
    private string[] names;

    private string FrameName(string symbol, int frameIndex)
    {
        if (!ReferenceEquals(symbol, namesOf) || names.Length <= frameIndex)
        {
            names = MirelUtils.FrameNameTable(symbol, frameIndex);
            namesOf = symbol;
        }
        return names[frameIndex] ??= MirelUtils.FrameName(symbol, frameIndex);
    }

    private static Sprite FindPicture(Sprite[] library, string name)
    {
        for (int i = 0; i < library.Length; i++)
            if (library[i] != null && library[i].Name == name) return library[i];
        return null;
    }

    public void SetTransform(float a, float b, float c, float d, float x, float y, bool forced)
    {
        // A new symbol can bring a new registration offset under an unchanged matrix; that must reach the image too.
        if (!forced && a == mA && b == mB && c == mC && d == mD && x == mX && y == mY &&
            (spriteImage == null || spriteImage.offset == _offset)) return;
        mA = a; mB = b; mC = c; mD = d; mX = x; mY = y;
        spriteImage?.UpdateGeometry(a, b, c, d, x, y, _offset, forced);
        var t = Transform;
        // A rectangle keeps its z apart; reading it there spares working out the anchor point twice.
        float z = t is RectTransform rt ? rt.AnchoredPosition3D.Z : t.LocalPosition.Z;
        t.LocalPosition = new Vector3(x, -y, z);
    }

    public Color GetColor() => spriteImage != null ? spriteImage.Color : Color.White;

    public void SetColor(float a, Color tintColor, float tintPercent)
    {
        if (spriteImage == null) return;
        if (a != _alpha) _alpha = a;
        var c = Color.Lerp(Color.White, tintColor, tintPercent);
        c.A = a;
        if (spriteImage.Color != c) spriteImage.Color = c;
    }

    public void SetVisibility(bool isVisible)
    {
        if (spriteImage != null && spriteImage.Enabled != isVisible) spriteImage.Enabled = isVisible;
    }

    public MirelSpriteColorMode GetColorMode() => colorMode;

    public MirelBounds GetBounds() => spriteImage != null ? spriteImage.GetBounds() : new MirelBounds(Transform.Position, Vector3.Zero);

    public Vector2 GetScale() => new(MathF.Sqrt(mA * mA + mB * mB), MathF.Sqrt(mC * mC + mD * mD));

    public float GetRotation() => -(MathF.Atan2(mD, mC) * Mathf.Rad2Deg - 90f);

    public Quaternion GetRotationQuaternion() => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GetRotation() * Mathf.Deg2Rad);
}
