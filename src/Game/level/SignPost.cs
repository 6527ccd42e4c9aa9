namespace Zibworks.Game;

/// <summary>
/// A sign post at a junction. Raising and lowering are instant here; the eased motion, badges and the
/// tap test come with the junction work.
/// </summary>
public class SignPost : Behaviour
{
    public enum SignType { Up = 0, Down = 1, Left = 2, Right = 3 }
    public enum SignExtra { None = 0, Collectible = 1, Deadend = 2, Fish = 3 }

    public SignType _SignType;
    public SignExtra _SignExtra;
    public bool isShowing = true;
    public Vector3 startPos;
    public float hideHeight = -6f;

    private bool placed;

    protected override void Start() => Place();

    private void Place()
    {
        if (placed) return;
        placed = true;
        startPos = Transform.Position;
        if (_SignExtra == SignExtra.Fish) return;
        isShowing = false;
        Transform.Position = startPos + new Vector3(0f, hideHeight, 0f);
    }

    public virtual void ShowSign(float delay)
    {
        Place();
        if (_SignExtra == SignExtra.Fish) return;
        isShowing = true;
        Transform.Position = startPos;
    }

    public virtual void HideSign()
    {
        Place();
        if (_SignExtra == SignExtra.Fish) return;
        isShowing = false;
        Transform.Position = startPos + new Vector3(0f, hideHeight, 0f);
    }
}
