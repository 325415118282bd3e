using System.Reflection;

namespace Qel.Core;

public static class ReflectionUtils
{
    /// <summary>Loaded assemblies that reference <paramref name="assembly"/> by name (not including it).</summary>
    public static List<Assembly> GetDependentAssemblies(Assembly assembly)
    {
        using var sample = new ProfileScope("ReflectionUtils.GetDependentAssemblies");
        string? name = assembly.GetName().Name;
        var result = new List<Assembly>();
        foreach (var candidate in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (candidate == assembly || candidate.IsDynamic)
                continue;
            foreach (var reference in candidate.GetReferencedAssemblies())
            {
                if (reference.Name == name)
                {
                    result.Add(candidate);
                    break;
                }
            }
        }
        return result;
    }

    /// <summary>The types of an assembly that could be loaded; a partly loadable assembly gives what it can.</summary>
    public static Type[] GetLoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }
}
