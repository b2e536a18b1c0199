using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;

namespace Publisher;

/// <summary>
/// Reads, without loading it, whether a file is a diagnostic validator module that players can use: a .NET assembly
/// holding the type they look up by full name, with exactly one public static "Inspect" (several make their lookup
/// fail) that takes the phase, the envelope text, the content bytes, the public key and the platform, and returns
/// the report text. Players only log what it says, so a module they cannot use fails silently on every device.
/// </summary>
public static class ValidatorAssembly
{
    public const string TypeName = "GameClient.CodeHotUpdate.Validation.CodeUpdateValidator";
    public const string MethodName = "Inspect";
    private const string Text = "System.String";
    private const string Bytes = "System.Byte[]";
    private const string Anything = "System.Object";
    private static readonly string[] s_arguments = [Text, Text, Bytes, Text, Text];
    private const string Shape = "static string Inspect(string phase, string envelope, byte[] content, string publicKey, string platform)";

    /// <exception cref="PublishException">It is not; the message says what is wrong, in one line.</exception>
    public static void Check(byte[] bytes, string path) => AssemblyFile.Inspect(bytes, path, "give the built validator module (Game.CodeUpdate.Validation.dll)", reader =>
    {
        var handle = AssemblyFile.FindType(reader, TypeName)
            ?? throw new PublishException($"{path} holds no type {TypeName}, the validator that players look for.");
        var type = reader.GetTypeDefinition(handle);
        var inspects = type.GetMethods().Select(reader.GetMethodDefinition)
            .Where(m => reader.StringComparer.Equals(m.Name, MethodName)
                && (m.Attributes & (MethodAttributes.Static | MethodAttributes.MemberAccessMask)) == (MethodAttributes.Static | MethodAttributes.Public))
            .ToList();
        if (inspects.Count != 1)
            throw new PublishException(inspects.Count == 0
                ? $"the type {TypeName} in {path} has no public static method {MethodName}, which players call: {Shape}."
                : $"the type {TypeName} in {path} has {inspects.Count} public static methods named {MethodName}, so players cannot tell which to call; keep one: {Shape}.");
        var inspect = inspects[0];
        var signature = inspect.DecodeSignature(new TypeNames(), genericContext: null);
        var fits = signature.GenericParameterCount == 0 && signature.ParameterTypes.Length == s_arguments.Length
            && signature.ParameterTypes.Zip(s_arguments).All(p => p.First == p.Second || p.First == Anything)
            && signature.ReturnType is Text or Anything;
        if (!fits)
            throw new PublishException($"{MethodName} of {TypeName} in {path} is {signature.ReturnType} {MethodName}({string.Join(", ", signature.ParameterTypes)}), "
                + $"which players cannot call as {Shape}.");
    });

    /// <summary>Type names as reflection writes them, for the types a signature names.</summary>
    private sealed class TypeNames : ISignatureTypeProvider<string, object?>
    {
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
        {
            PrimitiveTypeCode.Void => "void",
            PrimitiveTypeCode.TypedReference => "System.TypedReference",
            PrimitiveTypeCode.IntPtr => "System.IntPtr",
            PrimitiveTypeCode.UIntPtr => "System.UIntPtr",
            _ => "System." + typeCode,
        };

        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            var type = reader.GetTypeDefinition(handle);
            return AssemblyFile.FullName(reader, type.Namespace, type.Name);
        }

        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var type = reader.GetTypeReference(handle);
            return AssemblyFile.FullName(reader, type.Namespace, type.Name);
        }

        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public string GetSZArrayType(string elementType) => elementType + "[]";

        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";

        public string GetByReferenceType(string elementType) => elementType + "&";

        public string GetPointerType(string elementType) => elementType + "*";

        public string GetPinnedType(string elementType) => elementType;

        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
            genericType + "[" + string.Join(",", typeArguments) + "]";

        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

        public string GetFunctionPointerType(MethodSignature<string> signature) => "method pointer";
    }
}
