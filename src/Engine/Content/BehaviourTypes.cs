using System.Reflection;

namespace Engine;

/// <summary>Finds types by full name in every assembly loaded in the process, downloaded code included.</summary>
internal static class BehaviourTypes
{
    /// <summary>The type of that full name, or null when no loaded assembly defines one.</summary>
    public static Type? Find(string fullName)
    {
        // Newest first: when downloaded code is loaded again, its latest copy is the one the game runs.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Reverse())
        {
            var type = TryGetType(assembly, fullName);
            if (type is not null)
                return type;
        }
        return null;
    }

    /// <summary>True for a behaviour type that a scene can create.</summary>
    public static bool CanCreate(Type type) =>
        typeof(Behaviour).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) is not null;

    private static Type? TryGetType(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // An assembly whose own references are missing cannot hold the type we look for.
            return null;
        }
    }
}
