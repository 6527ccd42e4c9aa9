using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zibworks.Game;

/// <summary>
/// Compiles the game's and the engine's code on a worker at start-up, so that the first visit of a
/// level or a screen does not stop the loader for the compiler while the splash and menus are showing.
/// </summary>
public static class CodeWarmUp
{
    private static Task running;

    /// <summary>Starts once per run; later calls return the same work.</summary>
    public static Task Start()
    {
        return running ??= Task.Run(() =>
        {
            foreach (var assembly in Assemblies())
                foreach (var type in SafeTypes(assembly))
                {
                    if (type.ContainsGenericParameters) continue;
                    foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                                           BindingFlags.Public | BindingFlags.NonPublic))
                    {
                        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
                    }
                }
        });
    }

    /// <summary>The game, the engine and the libraries they load pictures and sounds with; not the framework's own.</summary>
    private static IEnumerable<Assembly> Assemblies()
    {
        var game = typeof(CodeWarmUp).Assembly;
        yield return game;
        yield return typeof(SceneObject).Assembly;
        foreach (var name in typeof(SceneObject).Assembly.GetReferencedAssemblies())
        {
            if (name.Name == null || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal)
                || name.Name == "netstandard" || name.Name == "mscorlib") continue;
            Assembly loaded = null;
            try { loaded = Assembly.Load(name); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            if (loaded != null) yield return loaded;
        }
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray(); }
    }
}
