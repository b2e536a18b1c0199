/*
 * Exercises CodeRuntime against real DLLs that FixtureAssemblies reads from disk: loading, type
 * and static-method lookup, invocation and supplementary metadata. A loaded assembly stays in the
 * process and is matched by name and image, so a load in one test is still there for the next.
 * Tests that need another image under a known name therefore build it from bytes in memory and
 * leave the fixture file alone. The validator tests go through ValidatorType, which chains loading
 * and type lookup.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Engine;
using GameClient.CodeHotUpdate;

namespace HotUpdate.Tests;

public sealed class CodeRuntimeTests
{
    [Fact]
    public void LoadAssembly_SharesContractTypesWithTheHost()
    {
        var assembly = CodeRuntime.LoadAssembly(FixtureAssemblies.Bytes("Fixture.Entry.Ready"));

        var type = CodeRuntime.GetType(assembly, CodePackage.EntryType);

        // The cast-style check passes only if the fixture binds to the host's own
        // ICodeHotUpdateEntry; a second copy of the contract assembly would give a type of equal
        // name but different identity.
        Assert.IsAssignableFrom<ICodeHotUpdateEntry>(CodeRuntime.CreateInstance(type));
    }

    [Fact]
    public void LoadAssembly_SameImageTwice_GivesTheLoadedAssembly()
    {
        var bytes = FixtureAssemblies.Bytes("Fixture.Entry.Declines");

        Assert.Same(CodeRuntime.LoadAssembly(bytes), CodeRuntime.LoadAssembly(bytes));
    }

    [Fact]
    public void LoadAssembly_OtherImageUnderALoadedName_IsRefused()
    {
        var bytes = FixtureAssemblies.Bytes("Fixture.Entry.Throws");
        // The name has to be taken by the unmodified image first, or the altered copy would simply
        // load.
        CodeRuntime.LoadAssembly(bytes);
        var rebuilt = (byte[])bytes.Clone();
        using (var pe = new PEReader(new MemoryStream(bytes)))
        {
            var reader = pe.GetMetadataReader();
            // For a GUID handle this gives a 1-based index into the GUID heap, not a byte offset.
            var mvidIndex = MetadataTokens.GetHeapOffset(reader.GetModuleDefinition().Mvid);
            // GUID entries are 16 bytes each, so index 1 lies at the heap's start and index 2 lies
            // 16 bytes further; adding the heap and metadata starts turns that into a position in
            // the file.
            var offset = pe.PEHeaders.MetadataStartOffset + reader.GetHeapMetadataOffset(HeapIndex.Guid) + (mvidIndex - 1) * 16;
            // XOR with 0xFF flips all bits of one MVID byte, so the module identity surely differs
            // while the assembly name and code stay the same.
            rebuilt[offset] ^= 0xFF;
        }

        Assert.Throws<FileLoadException>(() => CodeRuntime.LoadAssembly(rebuilt));
    }

    [Fact]
    public void LoadAssembly_NotAnAssembly_RaisesBadImageFormat()
    {
        Assert.Throws<BadImageFormatException>(() => CodeRuntime.LoadAssembly("not an assembly"u8.ToArray()));
    }

    [Fact]
    public void FindType_MissingType_GivesNoneWhereGetTypeRaises()
    {
        var assembly = CodeRuntime.LoadAssembly(FixtureAssemblies.Bytes("Fixture.Entry.NoEntryType"));

        Assert.Null(CodeRuntime.FindType(assembly, CodePackage.EntryType));
        Assert.Throws<TypeLoadException>(() => CodeRuntime.GetType(assembly, CodePackage.EntryType));
        // Finding another type in the same assembly shows that the null above comes from the
        // missing name and not from an assembly whose types can't be read.
        Assert.NotNull(CodeRuntime.FindType(assembly, "GameClient.HotUpdate.GameStart"));
    }

    [Fact]
    public void FindStaticMethod_FindsOnlyPublicStaticAndRaisesOnOverloads()
    {
        var none = ValidatorType("Fixture.Validator.NoInspect");
        var overloads = ValidatorType("Fixture.Validator.Overloads");

        Assert.Null(CodeRuntime.FindStaticMethod(none, "Inspect"));
        Assert.Throws<AmbiguousMatchException>(() => CodeRuntime.FindStaticMethod(overloads, "Inspect"));
    }

    [Fact]
    public void InvokeStatic_PassesArgumentsAndUnwrapsErrors()
    {
        var reports = CodeRuntime.FindStaticMethod(ValidatorType("Fixture.Validator.Reports"), "Inspect")!;
        var throws = CodeRuntime.FindStaticMethod(ValidatorType("Fixture.Validator.Throws"), "Inspect")!;

        Assert.Equal("file|{}|3 bytes|key|Android", CodeRuntime.InvokeStatic(reports, "file", "{}", new byte[3], "key", "Android"));
        // Reflection wraps a callee's exception in TargetInvocationException, and Assert.Throws
        // demands the exact type, so this passes only when InvokeStatic hands on the inner
        // exception.
        var error = Assert.Throws<InvalidOperationException>(() => CodeRuntime.InvokeStatic(throws, "manifest", "{}", null, "key", "Android"));
        Assert.Equal("validator broke on manifest", error.Message);
        // One argument against five parameters fails in reflection before the method runs, so this
        // error arrives as it is.
        Assert.Throws<TargetParameterCountException>(() => CodeRuntime.InvokeStatic(reports, "manifest"));
    }

    [Fact]
    public void LoadSupplementaryMetadata_AcceptsPortableImagesAndBareMetadata()
    {
        var image = FixtureAssemblies.Bytes("Fixture.Entry.NotAnEntry");
        using var pe = new PEReader(new MemoryStream(image));
        // The metadata block alone, without PE headers, is the second accepted form. Loading the
        // same image again also answers Loaded, not an error.
        var bare = pe.GetMetadata().GetContent().ToArray();

        Assert.Equal(MetadataLoadResult.Loaded, CodeRuntime.LoadSupplementaryMetadata(image, MetadataMode.Superset));
        Assert.Equal(MetadataLoadResult.Loaded, CodeRuntime.LoadSupplementaryMetadata(image, MetadataMode.Superset));
        Assert.Equal(MetadataLoadResult.Loaded, CodeRuntime.LoadSupplementaryMetadata(bare, MetadataMode.Superset));
        Assert.Contains("Fixture.Entry.NotAnEntry", CodeRuntime.SupplementaryMetadata);
    }

    /// <summary>
    /// The cases are an empty array, a PE signature with no headers behind it, and a metadata
    /// signature cut off after two bytes: a right start isn't enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0, 0 })]
    [InlineData(new byte[] { (byte)'B', (byte)'S', (byte)'J', (byte)'B', 9, 9 })]
    public void LoadSupplementaryMetadata_NotMetadata_AnswersNotMetadataImage(byte[] image)
    {
        Assert.Equal(MetadataLoadResult.NotMetadataImage, CodeRuntime.LoadSupplementaryMetadata(image, MetadataMode.Superset));
    }

    [Fact]
    public void LoadSupplementaryMetadata_UnknownMode_IsAnsweredNotLoaded()
    {
        // The image itself is a loadable fixture, so the answer can come only from the mode.
        Assert.Equal(MetadataLoadResult.UnsupportedMode, CodeRuntime.LoadSupplementaryMetadata(FixtureAssemblies.Bytes("Fixture.Entry.Ready"), (MetadataMode)0));
    }

    private static Type ValidatorType(string fixture) =>
        CodeRuntime.GetType(CodeRuntime.LoadAssembly(FixtureAssemblies.Bytes(fixture)), CodeHotUpdateManager.ValidatorTypeName);
}
