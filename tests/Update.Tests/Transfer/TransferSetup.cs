using System.Security.Cryptography;
using Fixtures;
using GameClient;

namespace Update.Tests.Transfer;

/// <summary>
/// One bundle served by a fault-injecting content server with two roots, a temp destination in the layout of the
/// content cache, and what a download reported (progress values and stage texts).
/// </summary>
internal sealed class TransferSetup : IDisposable
{
    public TransferSetup(int size = 1000, string name = "ui_login.pck")
    {
        Bytes = RandomNumberGenerator.GetBytes(size);
        Server = ContentServer.Start("r0", "r1");
        Bundle = new ProgressiveBundle { name = name, bytes = size, md5 = Server.AddBundle(name, Bytes), dependencies = [], assets = [] };
        Folder = Directory.CreateTempSubdirectory("gameclient-transfer-").FullName;
        Destination = Path.Combine(Folder, "cache", Bundle.md5!, name);
    }

    public byte[] Bytes { get; }

    public ContentServer Server { get; }

    public ProgressiveBundle Bundle { get; }

    public string Folder { get; }

    public string Destination { get; }

    public string Part => Destination + ".part";

    public ContentRoot R0 => Server.Root("r0");

    public ContentRoot R1 => Server.Root("r1");

    public string[] Roots => Server.RootAddresses;

    public List<long> Progress { get; } = new();

    public List<string> Stages { get; } = new();

    public void Download(string[]? roots = null, CancellationToken cancellation = default, byte[]? buffer = null)
    {
        Progress.Clear();
        Stages.Clear();
        ProgressiveContentTransfer.Download(Bundle, roots ?? Roots, Destination, cancellation, Progress.Add, buffer, Stages.Add);
    }

    public IOException DownloadFails(string[]? roots = null) => Assert.Throws<IOException>(() => Download(roots));

    /// <summary>Writes a file beside the destination (or the destination itself) and returns its path.</summary>
    public string Seed(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public byte[] Changed(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        copy[copy.Length / 3] ^= 0x01;
        return copy;
    }

    public int Count(string stage) => Stages.Count(s => s == stage);

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
