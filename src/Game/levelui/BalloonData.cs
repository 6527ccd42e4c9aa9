namespace Zibworks.Game;

/// <summary>One balloon of the finale, on its "Balloon" child: how fast it moves and who hangs on.</summary>
public class BalloonData : Behaviour
{
    /// <summary>The balloon's root (balloon and string move together).</summary>
    public RectTransform rt;
    /// <summary>Canvas units per second; positive rises, negative falls.</summary>
    public float speed;
    public bool isZib1;
    public bool isZib2;

    /// <summary>Carries one of the Zibs.</summary>
    public bool IsTwin => isZib1 || isZib2;
    /// <summary>Popped already (a twin's balloon falls on with its rider).</summary>
    public bool isPopped;
}
