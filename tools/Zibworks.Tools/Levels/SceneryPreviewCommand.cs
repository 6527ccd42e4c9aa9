using Zibworks.Engine.Core;
using Zibworks.Engine.Hosting;
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;
using Zibworks.Game;

namespace Zibworks.Tools.Levels;

/// <summary>
/// Draws a built level's scenery without the game's window, as a level author checks it: the view the
/// camera has at one point of the level, with each filling's area as a wire rectangle in its colour.
/// </summary>
public static class SceneryPreviewCommand
{
    [CliCommand("scenery-preview", "Draws a level's scenery with its areas: scenery-preview W-L [--at X] [--y Y] [--size HALF-HEIGHT] [--out FILE.png]")]
    public static int Run(string[] args)
    {
        string level = args.FirstOrDefault(a => !a.StartsWith("--"));
        if (level == null || !LevelData.TryParse(level, out _)) { Console.Error.WriteLine("usage: scenery-preview W-L [--at X] [--y Y] [--size HALF-HEIGHT] [--out FILE.png]"); return 2; }
        string Option(string name, string fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        float at = float.Parse(Option("--at", "20"), System.Globalization.CultureInfo.InvariantCulture);
        float size = float.Parse(Option("--size", "9"), System.Globalization.CultureInfo.InvariantCulture);
        string output = Option("--out", level + "-scenery.png");
        Log.Console = false;
        var data = Directory.CreateTempSubdirectory("zibworks-preview-");
        try
        {
            Folders.PersistentData = data.FullName;
            var host = new HeadlessHost();
            GameStartup.RegisterScenes();
            host.LoadScene(level);
            host.Frame();
            var root = SceneObject.FindByName("Scenery");
            if (root == null) { Console.Error.WriteLine(level + ": the level has no scenery"); return 1; }
            int gizmos = SceneryGizmos.Draw(root);
            // The camera on its own: the robot's follow is switched off and the view set where asked.
            var camera = Camera.Main;
            foreach (var b in camera.SceneObject.GetComponents<Behaviour>()) if (b is not Camera) b.Enabled = false;
            camera.OrthographicSize = size;
            float y = Option("--y", null) is { } given ? float.Parse(given, System.Globalization.CultureInfo.InvariantCulture)
                : Player.instance?.Transform.Position.Y + SceneryAuthoring.CameraLift ?? SceneryAuthoring.CameraLift;
            camera.Transform.Position = new System.Numerics.Vector3(at, y, -10f);
            host.Frame();
            var lists = RenderPipeline.BuildFrame().Where(l => l.Camera == camera).ToList();
            var picture = SoftwareBackend.DrawFrame(lists, Screen.Width, Screen.Height, camera.BackgroundColor);
            picture.SavePng(output);
            Console.WriteLine($"scenery-preview: {level} at x {at}, {gizmos} areas, written to {output}");
            return 0;
        }
        finally
        {
            Runtime.Reset();
            data.Delete(true);
        }
    }
}
