/*
 * Reflection finds the static methods tagged with a scene name and stores each in SceneCatalogue
 * as a delegate that invokes it with the Scene being built. Registration must come before a load
 * asks for the name, or that load fails at once. A name registered again replaces its earlier
 * builder.
 */
using System.Collections;
using System.Reflection;
using Zibworks.Engine.Platform;

namespace Zibworks.Engine.Core;

/// <summary>
/// Marks a static method <c>void Build(Scene)</c> or <c>IEnumerator Build(Scene)</c> as the builder
/// of a named scene; <see cref="SceneCatalogue.RegisterAssembly"/> collects them.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneBuilderAttribute : Attribute
{
    public string Name { get; }
    public SceneBuilderAttribute(string name) { Name = name; }
}

public static class SceneCatalogueRegistration
{
    /// <summary>Registers every [SceneBuilder] method of the assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var attr in m.GetCustomAttributes<SceneBuilderAttribute>())
                {
                    var ps = m.GetParameters();
                    // The parameter must be exactly Scene; a mismatch is logged and skipped, so
                    // the remaining builders still register.
                    if (ps.Length != 1 || ps[0].ParameterType != typeof(Scene))
                    {
                        Log.Error("Scene builder " + type.Name + "." + m.Name + " must take one Scene");
                        continue;
                    }
                    var method = m;
                    // An iterator's body runs across StepLoad calls, one MoveNext each; any other
                    // return type runs whole in one step, its result dropped.
                    if (m.ReturnType == typeof(IEnumerator))
                        SceneCatalogue.Register(attr.Name, s => (IEnumerator)method.Invoke(null, new object[] { s }));
                    else
                        SceneCatalogue.Register(attr.Name, (Action<Scene>)(s => method.Invoke(null, new object[] { s })));
                }
    }
}
