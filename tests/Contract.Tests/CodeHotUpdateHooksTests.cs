/*
 * Pins down how the named hot-update hooks are registered, looked up and cleared. Each test
 * registers small lambdas or none, then usually calls Invoke with a name, an argument and a
 * fallback to see whose value comes back. The hooks sit in one static registry, so the constructor
 * and Dispose reset it around each test and no hook leaks into the next.
 */
using GameClient.CodeHotUpdate;
using TestSupport;

// The registry is process-wide, so these tests must not run beside others that touch it.
[Collection(EngineState.Name)]
public sealed class CodeHotUpdateHooksTests : IDisposable
{
    public CodeHotUpdateHooksTests() => CodeHotUpdateHooks.Reset();

    public void Dispose() => CodeHotUpdateHooks.Reset();

    [Fact]
    public void Register_SameNameTwice_SecondReplacesFirst()
    {
        // The count proves that the replaced hook is not run at all; the result alone could not
        // show that.
        var firstCalls = 0;
        CodeHotUpdateHooks.Register("greet", p => { firstCalls++; return "first " + p; });
        CodeHotUpdateHooks.Register("greet", p => "second " + p);

        var result = CodeHotUpdateHooks.Invoke("greet", "x", "fallback");

        Assert.Equal("second x", result);
        Assert.Equal(0, firstCalls);
    }

    /// <summary>
    /// Lookup is case-sensitive, and an empty name is a plain miss here, although Register refuses
    /// it and a null name raises.
    /// </summary>
    [Theory]
    [InlineData("Greet")]
    [InlineData("GREET")]
    [InlineData("")]
    [InlineData("other")]
    public void Invoke_NameNotRegistered_ReturnsFallback(string name)
    {
        CodeHotUpdateHooks.Register("greet", _ => "hooked");

        Assert.Equal("fallback", CodeHotUpdateHooks.Invoke(name, "x", "fallback"));
        // A hook may return null too, so null alone does not tell a miss from a hit.
        Assert.Null(CodeHotUpdateHooks.Invoke(name, "x", null));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Invoke_HookReturnsNullOrEmpty_ReturnsThatNotFallback(string? hookResult)
    {
        CodeHotUpdateHooks.Register("h", _ => hookResult);

        // The fallback stands in for a missing hook, not for an empty result.
        Assert.Equal(hookResult, CodeHotUpdateHooks.Invoke("h", "x", "fallback"));
    }

    [Fact]
    public void Invoke_HookThrows_ErrorReachesCaller()
    {
        var error = new InvalidOperationException("boom");
        CodeHotUpdateHooks.Register("h", _ => throw error);

        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => CodeHotUpdateHooks.Invoke("h", "x", "fallback")));
    }

    [Fact]
    public void Invoke_NullName_RaisesArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => CodeHotUpdateHooks.Invoke(null!, "x", "fallback"));
    }

    [Fact]
    public void Reset_ClearsEveryHook_AndRegistryStaysUsable()
    {
        CodeHotUpdateHooks.Register("a", _ => "A");
        CodeHotUpdateHooks.Register("b", _ => "B");

        CodeHotUpdateHooks.Reset();

        Assert.Equal("fa", CodeHotUpdateHooks.Invoke("a", "", "fa"));
        Assert.Equal("fb", CodeHotUpdateHooks.Invoke("b", "", "fb"));
        CodeHotUpdateHooks.Register("a", p => "again " + p);
        Assert.Equal("again 1", CodeHotUpdateHooks.Invoke("a", "1", "fa"));
    }

    public static TheoryData<string?, Func<string?, string?>?> InvalidHooks => new()
    {
        { "", _ => "x" },
        { null, _ => "x" },
        { "name", null },
    };

    [Theory]
    [MemberData(nameof(InvalidHooks))]
    public void Register_InvalidNameOrHandler_RaisesAndStoresNothing(string? name, Func<string?, string?>? handler)
    {
        // Assert.Throws wants the exact type, so an ArgumentNullException would fail here even for
        // the null rows.
        var error = Assert.Throws<ArgumentException>(() => CodeHotUpdateHooks.Register(name, handler));

        Assert.Equal("Invalid hot-update hook.", error.Message);
        // Invoke raises on a null name, so that row is probed as "".
        Assert.Equal("fallback", CodeHotUpdateHooks.Invoke(name ?? "", "x", "fallback"));
    }
}
