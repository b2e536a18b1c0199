using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The runtime for downloaded managed code. Assemblies load from bytes into the process's default load context,
/// so the types they share with the host (the contract) are the host's own types, not copies.
/// </summary>
public static class CodeRuntime
{
    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_metadata = new(StringComparer.Ordinal);

    /// <summary>Assembly names of the supplementary metadata images accepted so far, in no particular order.</summary>
    public static IReadOnlyCollection<string> SupplementaryMetadata
    {
        get { lock (s_gate) return s_metadata.ToArray(); }
    }

    /// <summary>
    /// Loads an assembly image into the default load context. Loading the very same image again (same name and
    /// module version id) returns the assembly already loaded; another image under a loaded name is refused by
    /// the load context with a <see cref="FileLoadException"/>. Bytes that are not an assembly raise
    /// <see cref="BadImageFormatException"/>.
    /// </summary>
    public static Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (FindLoaded(image) is { } loaded)
            return loaded;
        using var stream = new MemoryStream(image, writable: false);
        return AssemblyLoadContext.Default.LoadFromStream(stream);
    }

    /// <summary>The type of that full name in the assembly, or null when it has none.</summary>
    public static Type? FindType(Assembly assembly, string fullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(fullName);
        return assembly.GetType(fullName, throwOnError: false);
    }

    /// <summary>The type of that full name in the assembly; raises <see cref="TypeLoadException"/> when it has none.</summary>
    public static Type GetType(Assembly assembly, string fullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(fullName);
        return assembly.GetType(fullName, throwOnError: true)!;
    }

    /// <summary>
    /// Creates an instance through the type's public parameterless constructor. A missing constructor raises
    /// <see cref="MissingMethodException"/>; an exception of the constructor comes back as it was thrown.
    /// </summary>
    public static object CreateInstance(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var constructor = type.GetConstructor(Type.EmptyTypes)
            ?? throw new MissingMethodException($"{type.FullName} has no public parameterless constructor.");
        return constructor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    /// <summary>
    /// The public static method of that name, or null when there is none. Several public static methods of that
    /// name raise <see cref="AmbiguousMatchException"/>.
    /// </summary>
    public static MethodInfo? FindStaticMethod(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetMethod(name, BindingFlags.Public | BindingFlags.Static);
    }

    /// <summary>
    /// Calls a static method. An exception of the method comes back as it was thrown; arguments that do not fit
    /// the parameters raise <see cref="TargetParameterCountException"/> or <see cref="ArgumentException"/>.
    /// </summary>
    public static object? InvokeStatic(MethodInfo method, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic)
            throw new ArgumentException($"{method.DeclaringType?.FullName}.{method.Name} is not static.", nameof(method));
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
    }

    /// <summary>
    /// Takes a supplementary metadata image: a portable executable that carries metadata, or a bare metadata
    /// blob. The image is read, never run. Returns <see cref="MetadataLoadResult.Loaded"/> (0) when accepted;
    /// accepting an image again is not an error.
    /// </summary>
    public static MetadataLoadResult LoadSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode != MetadataMode.Superset)
            return MetadataLoadResult.UnsupportedMode;
        string? name;
        try
        {
            name = ReadAssemblyName(image);
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.NotMetadataImage;
        }
        if (name is null)
            return MetadataLoadResult.NoAssemblyDefinition;
        lock (s_gate)
            s_metadata.Add(name);
        return MetadataLoadResult.Loaded;
    }

    // Null when the metadata has no assembly definition; BadImageFormatException when it is no metadata at all.
    private static string? ReadAssemblyName(byte[] image)
    {
        var bytes = ImmutableArray.Create(image);
        if (LooksLikeBareMetadata(image))
            return AssemblyNameOf(MetadataReaderProvider.FromMetadataImage(bytes));
        using var pe = new PEReader(bytes);
        if (!pe.HasMetadata)
            throw new BadImageFormatException("The image carries no metadata.");
        return AssemblyNameOf(pe.GetMetadataReader());
    }

    private static string? AssemblyNameOf(MetadataReaderProvider provider)
    {
        using (provider)
            return AssemblyNameOf(provider.GetMetadataReader());
    }

    private static string? AssemblyNameOf(MetadataReader reader) =>
        reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;

    // A bare metadata blob starts with the metadata root's signature "BSJB".
    private static bool LooksLikeBareMetadata(byte[] image) =>
        image.Length >= 4 && image[0] == 0x42 && image[1] == 0x53 && image[2] == 0x4A && image[3] == 0x42;

    private static Assembly? FindLoaded(byte[] image)
    {
        Guid mvid;
        string name;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
                return null;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return null;
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (BadImageFormatException)
        {
            // Let the load context report the bad image in its own words.
            return null;
        }
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
            if (string.Equals(assembly.GetName().Name, name, StringComparison.Ordinal) && assembly.ManifestModule.ModuleVersionId == mvid)
                return assembly;
        return null;
    }
}
