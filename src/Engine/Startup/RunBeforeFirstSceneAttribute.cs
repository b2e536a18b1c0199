namespace Engine;

/// <summary>
/// Marks a static parameterless method (of any visibility) that the player runs once at its earliest start-up,
/// before the first scene loads. Lower <see cref="Order"/> runs first; ties run by type and method name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunBeforeFirstSceneAttribute : Attribute
{
    public RunBeforeFirstSceneAttribute(int order = 0) => Order = order;

    /// <summary>Position in the start-up order.</summary>
    public int Order { get; }
}
