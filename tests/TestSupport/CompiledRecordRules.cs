using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Xunit;

namespace TestSupport;

/// <summary>
/// Checks that the records an assembly compiles contracts for (<see cref="CompiledRecordsAttribute"/>) read and
/// write as the record rules say, as records whose contracts are built by reflection do.
/// </summary>
public static class CompiledRecordRules
{
    /// <summary>The record types of the assembly's compiled contracts; none when it has none.</summary>
    public static Type[] Records(Assembly assembly)
    {
        var contracts = assembly.GetCustomAttribute<CompiledRecordsAttribute>()?.Contracts;
        if (contracts is null)
            return [];
        return contracts.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(p => p.PropertyType)
            .Where(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(JsonTypeInfo<>))
            .Select(t => t.GetGenericArguments()[0])
            .Where(t => t.Assembly == assembly && t.IsClass)
            .ToArray();
    }

    /// <summary>
    /// Every compiled record writes its public instance fields, in declaration order, and nothing else; reading
    /// keeps the initial value of every absent key and ignores unknown keys; what it writes reads back the same.
    /// </summary>
    public static void Hold(Assembly assembly)
    {
        var records = Records(assembly);
        Assert.NotEmpty(records);
        foreach (var type in records)
        {
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
            // What a compiled contract cannot leave out, the record must not have.
            Assert.True(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Length == 0, $"{type} has public properties");
            Assert.True(!fields.Any(f => f.IsDefined(typeof(NonSerializedAttribute))), $"{type} has fields that are not serialized");

            var fresh = RecordJson.Write(Activator.CreateInstance(type));
            using (var written = JsonDocument.Parse(fresh))
                Assert.Equal(fields.Select(f => f.Name), written.RootElement.EnumerateObject().Select(p => p.Name));
            var read = RecordJson.Read("{\"no such key\":[1,{\"x\":2}],\"another\":null}", type);
            Assert.Equal(fresh, RecordJson.Write(read));
            Assert.Equal(fresh, RecordJson.Write(RecordJson.Read(fresh, type)));
        }
    }
}
