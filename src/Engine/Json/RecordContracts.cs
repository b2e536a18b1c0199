using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// The contracts of records: those that the record's assembly compiled ahead (<see cref="CompiledRecordsAttribute"/>)
/// as they are, all others built by reflection with public instance fields only, in declaration order.
/// </summary>
internal sealed class RecordContracts : IJsonTypeInfoResolver
{
    private static readonly IJsonTypeInfoResolver s_reflection = new DefaultJsonTypeInfoResolver().WithAddedModifier(FieldsOnly);
    private readonly ConcurrentDictionary<Assembly, IJsonTypeInfoResolver?> _compiled = new();

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options) =>
        _compiled.GetOrAdd(type.Assembly, CompiledIn)?.GetTypeInfo(type, options) ?? s_reflection.GetTypeInfo(type, options);

    private static IJsonTypeInfoResolver? CompiledIn(Assembly assembly) =>
        assembly.GetCustomAttribute<CompiledRecordsAttribute>()?.Contracts
            .GetProperty("Default", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) as IJsonTypeInfoResolver;

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider as MemberInfo;
            var keep = member is FieldInfo field && field.IsPublic && !field.IsStatic && !field.IsDefined(typeof(NonSerializedAttribute), false);
            if (!keep)
                info.Properties.RemoveAt(i);
        }
        // Declaration order of fields, base class first, as the record declares them.
        var order = info.Type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name).ToList();
        var sorted = info.Properties.OrderBy(p => order.IndexOf(((MemberInfo)p.AttributeProvider!).Name)).ToArray();
        info.Properties.Clear();
        foreach (var property in sorted)
            info.Properties.Add(property);
    }
}
