namespace Zibworks.Game;

/// <summary>The level's tutorial calls: checks and records through the save manager, steps through the tutorial engine.</summary>
public sealed class LevelTutorials : ILevelTutorials
{
    // Set up on first use, so a level opened without the start-up hook (tests, tools) still has its manifest.
    private static TutorialManager Engine
    {
        get
        {
            var m = TutorialManager.instance;
            m.Setup();
            return m;
        }
    }

    public bool CheckTutorial(string name) => SaveManager.CheckTutorial(name);
    public void AddTutorial(string name) => SaveManager.AddTutorial(name);
    public void StartTutorial(string name) => Engine.StartTutorial(name);
    public bool CheckCurrentTutorial(string name, int step) => TutorialManager.Exists && Engine.CheckCurrentTutorial(name, step);
    public void NextTutorial() => Engine.NextTutorial();
    public bool IsTutorialRunning => TutorialManager.Exists && Engine.isTutorial;
    // The engine keeps the last tutorial's name after it ends; a finished one is not running.
    public string RunningTutorial => TutorialManager.Exists && Engine.isTutorial ? Engine.currTutorial : null;
    public Transform PointedTarget => TutorialManager.Exists ? Engine.PointedTarget : null;
    public bool AdvancesOnTap => TutorialManager.Exists && Engine.isTutorial && Engine.clickSkip;
    public void DropTutorial(string why)
    {
        if (TutorialManager.Exists) Engine.DropTutorial(why);
    }
}
