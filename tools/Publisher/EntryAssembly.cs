using System.Reflection;
using System.Reflection.Metadata;
using GameClient.CodeHotUpdate;

namespace Publisher;

/// <summary>
/// Reads, without loading it, whether a file is what players start as downloaded code: a .NET assembly that holds
/// the entry type the manifest names, and that type implements the entry contract of GameClient.Contract.
/// </summary>
public static class EntryAssembly
{
    private const string ContractAssembly = "GameClient.Contract";
    private static readonly string s_contract = typeof(ICodeHotUpdateEntry).FullName!;

    /// <exception cref="PublishException">It is not; the message says what is wrong, in one line.</exception>
    public static void Check(byte[] bytes, string path) => AssemblyFile.Inspect(bytes, path, "publish the game's built Assembly-CSharp.dll", reader =>
    {
        var entry = AssemblyFile.FindType(reader, CodePackage.EntryType)
            ?? throw new PublishException($"{path} holds no type {CodePackage.EntryType}, the entry that players start.");
        var attributes = reader.GetTypeDefinition(entry).Attributes;
        if ((attributes & (TypeAttributes.Interface | TypeAttributes.Abstract)) != 0)
            throw new PublishException($"the type {CodePackage.EntryType} in {path} is an interface or abstract, so players cannot create it.");
        if (!Implements(reader, entry))
            throw new PublishException($"the type {CodePackage.EntryType} in {path} does not implement {s_contract} of {ContractAssembly}, so players cannot start it.");
    });

    /// <summary>The type or one of its base types in the same assembly lists the contract among its interfaces.</summary>
    private static bool Implements(MetadataReader reader, TypeDefinitionHandle start)
    {
        var seen = new HashSet<TypeDefinitionHandle>();
        for (TypeDefinitionHandle? current = start; current is { } handle && seen.Add(handle);)
        {
            var type = reader.GetTypeDefinition(handle);
            foreach (var implementation in type.GetInterfaceImplementations())
                if (IsContract(reader, reader.GetInterfaceImplementation(implementation).Interface))
                    return true;
            current = type.BaseType.Kind == HandleKind.TypeDefinition ? (TypeDefinitionHandle)type.BaseType : null;
        }
        return false;
    }

    // The contract comes from GameClient.Contract: an interface of the same name defined in the game itself is not it.
    private static bool IsContract(MetadataReader reader, EntityHandle handle)
    {
        if (handle.Kind != HandleKind.TypeReference)
            return false;
        var reference = reader.GetTypeReference((TypeReferenceHandle)handle);
        if (AssemblyFile.FullName(reader, reference.Namespace, reference.Name) != s_contract || reference.ResolutionScope.Kind != HandleKind.AssemblyReference)
            return false;
        var assembly = reader.GetAssemblyReference((AssemblyReferenceHandle)reference.ResolutionScope);
        return reader.StringComparer.Equals(assembly.Name, ContractAssembly);
    }
}
