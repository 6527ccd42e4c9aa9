using ArchUnitNET.Domain;
using ArchUnitNET.Fluent.Slices;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnitV3;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Zibworks.Architecture.Tests;

/// <summary>
/// The house rules: the engine knows nothing of the desktop backend or MonoGame, the game nothing of
/// the backend, and neither the engine's folders nor the game's subsystems depend on each other in a
/// circle. Read from the built assemblies, so a rule broken anywhere fails here.
/// </summary>
public class LayerTests
{
    private static readonly System.Reflection.Assembly EngineAssembly = typeof(Zibworks.Engine.Core.SceneObject).Assembly;
    private static readonly System.Reflection.Assembly BackendAssembly = typeof(Zibworks.Engine.MonoGame.DesktopHost).Assembly;
    private static readonly System.Reflection.Assembly GameAssembly = typeof(Zibworks.Game.Player).Assembly;

    internal static readonly ArchUnitNET.Domain.Architecture House =
        new ArchLoader().LoadAssemblies(EngineAssembly, BackendAssembly, GameAssembly).Build();

    private static readonly Lazy<SourceFolders> GameFolders =
        new(() => new SourceFolders(Path.Combine(SourceFolders.RepositoryRoot(), "src", "Game")));

    /// <summary>
    /// The subsystems each subsystem of the game is built on, by design. The design leans both ways
    /// in places (the level records progress in the save, the save names levels), so a circle made of
    /// these is expected; a circle through any other dependency is a fault. The composition root
    /// (scenes) and the developer scenes (diagnostics) may use anything, and nothing uses them.
    /// </summary>
    internal static readonly Dictionary<string, string[]> DesignedDependencies = new()
    {
        ["animation"] = new[] { "save", "sound", "util" },
        ["blueprint"] = new[] { "level", "levelui", "menus", "save", "sound", "util" },
        ["level"] = new[] { "animation", "menus", "save", "shell", "sound", "util" },
        ["levelui"] = new[] { "blueprint", "level", "save", "shell", "sound", "tutorial", "util" },
        ["menus"] = new[] { "animation", "blueprint", "level", "levelui", "save", "shell", "sound", "tutorial", "util", "voice" },
        ["save"] = new[] { "level", "util" },
        ["scenery"] = new[] { "level", "util" },
        ["shell"] = new[] { "menus", "save", "voice" },
        ["sound"] = Array.Empty<string>(),
        ["tutorial"] = new[] { "level", "levelui", "menus", "save", "sound", "util" },
        ["util"] = Array.Empty<string>(),
        ["voice"] = new[] { "level", "save" },
    };

    /// <summary>
    /// Dependencies outside the design that are tolerated for now, with the reason. The level file
    /// carries the scenery records and the level's reader reads them, until scenery reads its own.
    /// </summary>
    internal static readonly (string From, string To, string Why)[] ToleratedGameDependencies =
    {
        ("level", "scenery", "the level file's reader reads the scenery records"),
    };

    private static bool Designed(string from, string to) =>
        from is "scenes" or "diagnostics" ||
        (DesignedDependencies.TryGetValue(from, out var on) && on.Contains(to)) ||
        ToleratedGameDependencies.Any(d => d.From == from && d.To == to);

    [Fact]
    public void TheEngineNeverNamesMonoGameOrTheBackend()
    {
        Types().That().ResideInAssembly(EngineAssembly).Should()
            .NotDependOnAnyTypesThat().ResideInNamespaceMatching(@"^(Microsoft\.Xna|MonoGame|Zibworks\.Engine\.MonoGame)(\..*)?$")
            .Because("the engine runs headless and behind any backend")
            .Check(House);
    }

    [Fact]
    public void TheGameNeverNamesTheBackend()
    {
        Types().That().ResideInAssembly(GameAssembly).Should()
            .NotDependOnAnyTypesThat().ResideInNamespaceMatching(@"^(Microsoft\.Xna|MonoGame|Zibworks\.Engine\.MonoGame)(\..*)?$")
            .Because("the executable picks the backend; the game runs on the engine alone")
            .Check(House);
    }

    [Fact]
    public void NoEngineModuleJoinsTheFrameUnseen()
    {
        MethodMembers().That().AreDeclaredIn(Types().That().ResideInAssembly(EngineAssembly)).Should()
            .NotHaveAnyAttributes(typeof(System.Runtime.CompilerServices.ModuleInitializerAttribute))
            .Because("modules are installed where the frame loop is read, in Hosting/EngineModules")
            .Check(House);
    }

    [Fact]
    public void TheEnginesFoldersDependOnEachOtherWithoutCycles()
    {
        SliceRuleDefinition.Slices().Matching("Zibworks.Engine.(**)").Should().BeFreeOfCycles().Check(House);
    }

    [Fact]
    public void TheGamesSubsystemsFormNoCircleOutsideTheirDesign()
    {
        var folders = GameFolders.Value;
        var graph = new FolderGraph(House.Types.Where(t => t.Assembly?.FullName == GameAssembly.FullName), t =>
            t.Assembly?.FullName == GameAssembly.FullName ? folders.Of(t.FullName) : null);
        var faults = new List<string>();
        foreach (var (from, to) in graph.Edges)
        {
            if (Designed(from, to) || graph.Path(to, from) is not { } back) continue;
            faults.Add(from + " -> " + to + " is outside the design and closes the circle " + from + " -> " + string.Join(" -> ", back) +
                       "\n\t" + string.Join("\n\t", graph.Why(from, to)));
        }
        Assert.True(faults.Count == 0, "Circles between the game's subsystems:\n" + string.Join("\n", faults) + "\n\nAll folder dependencies:\n" + graph);
    }

    [Fact]
    public void NoSubsystemDependsOnTheCompositionRootOrTheDeveloperScenes()
    {
        var folders = GameFolders.Value;
        Types().That().ResideInAssembly(GameAssembly)
            .And().FollowCustomPredicate(t => folders.Of(t.FullName) is { } f && f is not ("scenes" or "diagnostics"), "are in a subsystem")
            .Should().NotDependOnAnyTypesThat().FollowCustomPredicate(t => folders.Of(t.FullName) is "scenes" or "diagnostics", "are in scenes/ or diagnostics/")
            .Because("the root builds the subsystems, not the other way round")
            .Check(House);
    }
}
