using GameClient.CodeHotUpdate;
using TestSupport;

namespace HotUpdate.Tests.Road;

// The packaged code files as people edit and ship them by hand.
[Collection(EngineState.Name)]
public sealed class PackagedFilesTests : IDisposable
{
    private readonly LaunchWorld _launch = new();

    public void Dispose() => _launch.Dispose();

    [Theory]
    [InlineData("Code/bootstrap.json", false)]
    [InlineData("Code/bootstrap.json", true)]
    [InlineData("Code/code_manifest.json", false)]
    public void FileBeginningWithAByteOrderMark_ReadsLikeOneWithout(string file, bool progressive)
    {
        _launch.WritePackage();
        var path = Path.Combine(_launch.World.ReadOnly, file);
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        _launch.Launch(allowNetwork: false, progressive: progressive);

        Assert.Equal(CodeHotUpdateState.Loaded, CodeHotUpdateManager.State);
        Assert.Equal("1", CodeHotUpdateManager.ActiveVersion);
    }
}
