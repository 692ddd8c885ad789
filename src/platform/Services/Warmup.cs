using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tunelark.Platform;

/// <summary>
/// Compiles the methods of chosen types on a worker while the window opens, so that the first frame finds most of
/// its code compiled instead of compiling it in turn on the frame thread. A ready-to-run build has little left to
/// compile; this then costs next to nothing.
/// </summary>
public static class Warmup
{
    /// <summary>Compiles every plain method of <paramref name="types"/> on the calling thread (a worker of the caller's).</summary>
    public static void Compile(IReadOnlyList<Type> types)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(all))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
            }
            foreach (var c in type.GetConstructors(all))
            {
                if (c.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(c.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
            }
        }
    }

    /// <summary>The types of <paramref name="assembly"/> whose namespace is one of <paramref name="namespaces"/>.</summary>
    public static List<Type> TypesIn(Assembly assembly, params string[] namespaces)
    {
        var list = new List<Type>();
        foreach (var t in assembly.GetTypes())
            if (t.Namespace != null && Array.IndexOf(namespaces, t.Namespace) >= 0) list.Add(t);
        return list;
    }
}
