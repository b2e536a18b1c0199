using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Finds and runs the methods marked with <see cref="RunBeforeFirstSceneAttribute"/>.</summary>
public static class EarliestStartup
{
    private const BindingFlags StaticMembers = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // What each assembly marks never changes, and finding it walks every method of every type: the player looks
    // ahead on another thread while it reads its command line, and the start-up then finds it done.
    private static readonly ConditionalWeakTable<Assembly, (int Order, MethodInfo Method)[]> s_marked = new();

    /// <summary>The marked methods of the assemblies, in the order they run.</summary>
    public static IReadOnlyList<MethodInfo> Find(IEnumerable<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        return assemblies.Distinct().SelectMany(Marked)
            .OrderBy(f => f.Order)
            .ThenBy(f => f.Method.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(f => f.Method.Name, StringComparer.Ordinal)
            .Select(f => f.Method)
            .ToArray();
    }

    /// <summary>Runs the marked methods of the assemblies in order; a failing one is logged and the rest still run.</summary>
    public static void Run(IEnumerable<Assembly> assemblies)
    {
        foreach (var method in Find(assemblies))
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException);
            }
        }
    }

    /// <summary>Runs the marked methods of every assembly loaded in the process.</summary>
    public static void RunLoaded() => Run(AppDomain.CurrentDomain.GetAssemblies().Where(UsesEngine));

    /// <summary>
    /// True for the engine and the assemblies built against it, the only ones that can carry the mark; skipping
    /// the rest keeps start-up cheap.
    /// </summary>
    public static bool UsesEngine(Assembly assembly)
    {
        if (assembly.IsDynamic)
            return false;
        var engine = typeof(EarliestStartup).Assembly.GetName().Name;
        return assembly.GetName().Name == engine || assembly.GetReferencedAssemblies().Any(r => r.Name == engine);
    }

    private static (int Order, MethodInfo Method)[] Marked(Assembly assembly)
    {
        if (s_marked.TryGetValue(assembly, out var known))
            return known;
        var found = new List<(int Order, MethodInfo Method)>();
        foreach (var type in LoadableTypes(assembly))
        {
            foreach (var method in type.GetMethods(StaticMembers))
            {
                var mark = method.GetCustomAttribute<RunBeforeFirstSceneAttribute>();
                if (mark is null)
                    continue;
                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    throw new InvalidOperationException($"{type.FullName}.{method.Name} is marked to run at start-up but takes parameters.");
                found.Add((mark.Order, method));
            }
        }
        return s_marked.GetValue(assembly, _ => found.ToArray());
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
