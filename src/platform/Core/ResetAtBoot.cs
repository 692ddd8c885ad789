using System.Reflection;

namespace Tunelark.Platform;

/// <summary>
/// Marks a static, parameterless method that puts its class's statics back to their start values. The engine
/// calls every such method at each boot, before anything else starts, so a boot in a process that has booted
/// before (the tests boot many times) begins as a fresh process does. Each class with statics carries its own.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class ResetAtBootAttribute : Attribute { }

/// <summary>Finds and runs the <see cref="ResetAtBootAttribute"/> methods of every loaded assembly that uses the engine.</summary>
public static class BootResets
{
    private static readonly Dictionary<Assembly, MethodInfo[]> _byAssembly = new();
    private static readonly string EngineAssembly = typeof(BootResets).Assembly.GetName().Name!;

    /// <summary>Runs every reset method, in a fixed order (assembly, then type name); a failing one is logged.</summary>
    public static void RunAll()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        Array.Sort(assemblies, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var assembly in assemblies)
        {
            foreach (var method in MethodsOf(assembly))
            {
                try { method.Invoke(null, null); }
                catch (TargetInvocationException e) { Log.Error($"Resetting {method.DeclaringType?.Name} failed: {e.InnerException?.Message}"); }
            }
        }
    }

    private static MethodInfo[] MethodsOf(Assembly assembly)
    {
        if (_byAssembly.TryGetValue(assembly, out var known)) return known;
        var found = new List<MethodInfo>();
        bool usesEngine = assembly.GetName().Name == EngineAssembly
            || assembly.GetReferencedAssemblies().Any(r => r.Name == EngineAssembly);
        if (usesEngine && !assembly.IsDynamic)
        {
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
            {
                if (type == null) continue;
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!m.IsDefined(typeof(ResetAtBootAttribute), inherit: false)) continue;
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                        throw new InvalidOperationException($"{type.FullName}.{m.Name} is marked to reset at boot but takes parameters.");
                    found.Add(m);
                }
            }
            found.Sort(static (a, b) => string.CompareOrdinal(a.DeclaringType!.FullName + "." + a.Name, b.DeclaringType!.FullName + "." + b.Name));
        }
        var list = found.ToArray();
        _byAssembly[assembly] = list;
        return list;
    }
}
