using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Publisher;

/// <summary>Reads a .NET assembly's metadata without loading it, for the checks of what players will load.</summary>
internal static class AssemblyFile
{
    /// <summary>Runs <paramref name="check"/> over the metadata of <paramref name="bytes"/>.</summary>
    /// <param name="hint">What to give instead, ending the message when the file is no assembly at all.</param>
    /// <exception cref="PublishException">It is not a readable .NET assembly, or the check refused it.</exception>
    public static void Inspect(byte[] bytes, string path, string hint, Action<MetadataReader> check)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
                throw new PublishException($"{path} is not a .NET assembly (it holds no .NET metadata); {hint}.");
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                throw new PublishException($"{path} is a .NET module, not an assembly; {hint}.");
            check(reader);
        }
        catch (BadImageFormatException ex)
        {
            throw new PublishException($"{path} is not a .NET assembly: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            // What the metadata reader raises for tables it cannot read.
            throw new PublishException($"{path} is not a readable .NET assembly: {ex.Message}", ex);
        }
    }

    /// <summary>The top-level type of that full name; a nested type is not found by its plain full name, as with reflection.</summary>
    public static TypeDefinitionHandle? FindType(MetadataReader reader, string fullName)
    {
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            if (type.GetDeclaringType().IsNil && FullName(reader, type.Namespace, type.Name) == fullName)
                return handle;
        }
        return null;
    }

    public static string FullName(MetadataReader reader, StringHandle ns, StringHandle name) =>
        ns.IsNil || reader.GetString(ns).Length == 0 ? reader.GetString(name) : reader.GetString(ns) + "." + reader.GetString(name);
}
