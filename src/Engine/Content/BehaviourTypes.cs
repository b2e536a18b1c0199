using System.Reflection;

namespace Engine;

/// <summary>Finds behaviour types by full name in every assembly loaded in the process, downloaded code included.</summary>
internal static class BehaviourTypes
{
    /// <summary>The behaviour type of that full name, or null when no loaded assembly defines one.</summary>
    /// <exception cref="InvalidDataException">The type exists but is not a behaviour that can be created.</exception>
    public static Type? Find(string fullName)
    {
        // Newest first: when downloaded code is loaded again, its latest copy is the one the game runs.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Reverse())
        {
            var type = TryGetType(assembly, fullName);
            if (type is null)
                continue;
            if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters
                || type.GetConstructor(Type.EmptyTypes) is null)
                throw new InvalidDataException($"{fullName} ({assembly.GetName().Name}) is not a behaviour type with a public parameterless constructor.");
            return type;
        }
        return null;
    }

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
