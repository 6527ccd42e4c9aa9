namespace Zibworks.Game;

/// <summary>
/// The level end tour (zibworks --scene EndTour): level 0-5 with its machines counted as solved and its
/// find picked up (its show stops the game's time for 2.5 s); at 3.5 s the balloons rise, both Zibs riding
/// (one on each side), and Zib 1's balloon pops at 5 s so he drops; then the rewards screen comes up as
/// it does at a real finish.
/// Nothing is saved into a real progress file unless the data folder is one.
/// </summary>
public static class EndTour
{
    public const string SceneName = "EndTour";

    [SceneBuilder(SceneName)]
    private static void Build(Scene scene)
    {
        if (!LevelScenes.BuildLevel("0-5")) return;
        new SceneObject("End Tour").AddComponent<EndTourController>();
    }
}

internal sealed class EndTourController : Behaviour
{
    private float t;
    private bool collected, started, popped;
    private BalloonData zib1;

    protected override void Update()
    {
        t += Time.UnscaledDelta;
        var finale = BalloonCanvas.instance;
        if (finale == null) return;
        if (!collected && t > 0.3f)
        {
            collected = true;
            var find = LevelServices.LevelCollectible;
            if (find != null && !find.IsCollected) find.CollectItem();
        }
        if (!started && t > 3.5f)
        {
            started = true;
            foreach (var o in EndCanvas.instance?.Obstacles ?? Array.Empty<Obstacle>()) o.isComplete = true;
            finale.ShowCanvas();
            zib1 = finale.SpawnBalloon(-330f);
            finale.SpawnBalloon(300f);
        }
        if (started && !popped && t > 5f && zib1 != null && !zib1.IsDestroyed)
        {
            popped = true;
            finale.HandleBalloonDown(zib1);
        }
    }
}
