using System.Security.Cryptography;
using zel.proj;

namespace HostTests;

/// <summary>A staged download file: created by the worker's open or by the first bytes, whichever comes first, and
/// replacing a leftover of the same name, with the digest of exactly the bytes written.</summary>
public sealed class StagedFileWriterTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(true, false, 3)]     // opened before the bytes, the usual order
    [InlineData(false, false, 3)]    // the bytes come before the worker's open
    [InlineData(true, true, 3)]      // a leftover file of the same name from an earlier try
    [InlineData(false, true, 0)]     // an empty body over a leftover: an empty file
    public void WritesExactlyTheBodyWithItsDigest(bool openFirst, bool leftover, int chunks)
    {
        var path = Path.Combine(_dir.Path, "files", "sub", "bundle.data");
        if (leftover)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[500_000]);
        }
        var body = RandomNumberGenerator.GetBytes(chunks * 70_000);
        using var writer = new StagedFileWriter(path);
        if (openFirst) writer.Open();
        for (int i = 0; i < chunks; i++) writer.Write(body, i * 70_000, 70_000);
        writer.Open();

        Assert.True(writer.Complete());
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(SHA256.HashData(body), writer.Digest());
    }

    [Fact]
    public void AFileThatCannotBeCreatedFailsAtItsFirstBytes()
    {
        var path = Path.Combine(_dir.Path, "files", "bundle.data");
        Directory.CreateDirectory(path);
        using var writer = new StagedFileWriter(path);
        writer.Open();

        Assert.IsAssignableFrom<IOException>(writer.Failure);
        Assert.ThrowsAny<IOException>(() => writer.Write(new byte[10]));
        Assert.False(writer.Complete());
    }
}
