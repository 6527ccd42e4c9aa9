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
    /// Pairs of game subsystems allowed to lean on each other, checked as one slice. Scenery is built
    /// on the level's paths, and the level file carries the scenery records: until those are read
    /// by scenery itself, the two go together.
    /// </summary>
    internal static readonly (string A, string B)[] AllowedGameCycles = { ("level", "scenery") };

    private static string GameSlice(string folder)
    {
        foreach (var (a, b) in AllowedGameCycles)
            if (folder == a || folder == b) return a + " ⇄ " + b;
        return folder;
    }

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
    public void TheGamesSubsystemsDependOnEachOtherWithoutCycles()
    {
        var folders = GameFolders.Value;
        var creator = new SliceRuleCreator();
        creator.SetSliceAssignment(new SliceAssignment(t =>
            t.Assembly.FullName == GameAssembly.FullName && folders.Of(t.FullName) is { } f ? SliceIdentifier.Of(GameSlice(f), null, "") : SliceIdentifier.Ignore(),
            "the game's source folders"));
        new GivenSlices(creator).Should().BeFreeOfCycles().Check(House);
    }
}
