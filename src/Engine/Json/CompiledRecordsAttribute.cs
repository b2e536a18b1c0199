namespace Engine;

/// <summary>
/// Names the contracts compiled ahead of time for records of this assembly: a source-generated
/// <see cref="System.Text.Json.Serialization.JsonSerializerContext"/> made with fields included, whose records have
/// no public members but their fields. <see cref="RecordJson"/> reads and writes those records through it instead of
/// building their contracts by reflection at first use, which costs a launch tens of milliseconds; the JSON is the
/// same. Records with <see cref="NonSerializedAttribute"/> fields or public properties do not belong in it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class CompiledRecordsAttribute(Type contracts) : Attribute
{
    /// <summary>The context type; its static <c>Default</c> instance is used.</summary>
    public Type Contracts { get; } = contracts ?? throw new ArgumentNullException(nameof(contracts));
}
