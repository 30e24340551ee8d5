/*
 * Builds bundles whose entry table points outside the data, and a pipe in place of a file, and
 * checks that Bundle.Open refuses them with a telling message. WriteWithEntry patches the offset
 * and length of a valid bundle and renews its table hash.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Zel.Engine.Tests;

/// <summary>Bundle files whose table lies about where an entry is, or that are no regular file at all.</summary>
public sealed class LyingBundleTests
{
    // The table of a bundle with one text entry "note": deps 0, count 1, str16 name, kind, str32 metadata, then these.
    private const int OffsetField = 4 + 4 + 2 + 4 + 1 + 4;
    /// <summary>
    /// The fields before the offset add up to 19 bytes, so the length starts at 27. Both shift if
    /// the entry name "note" changes length.
    /// </summary>
    private const int LengthField = OffsetField + 8;

    /// <summary>
    /// The first sum wraps to a negative number, which a plain offset + length &lt;= size check
    /// would accept. In the last case 3 GiB fits the 4 GiB file, so the array limit has to catch
    /// it.
    /// </summary>
    public static TheoryData<string, long, long, long, string> Cases => new()
    {
        { "offset plus length wraps past 2^63", long.MaxValue - 1, 10, 0, "lies outside the file" },
        { "negative length", 0, -1, 0, "lies outside the file" },
        { "length past the end", 2, 10, 0, "lies outside the file" },
        { "length above what an array holds, in a sparse file", 0, 3L << 30, 4L << 30, "more than an asset can be" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_entry_that_lies_is_refused_at_open_naming_the_bundle_and_the_entry(string _, long offset, long length, long sparseSize, string problem)
    {
        using var dir = new TempFolder();
        var path = dir.File("liar.data");
        WriteWithEntry(path, offset, length);
        if (sparseSize > 0) using (var f = new FileStream(path, FileMode.Open)) f.SetLength(sparseSize);

        var e = Assert.Throws<BundleException>(() => Bundle.Open(path));

        Assert.Contains(path, e.Message);
        Assert.Contains("'note'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Opening a pipe for reading blocks until a writer appears, so the open runs on another thread
    /// with a five-second limit. The test needs the mkfifo command.
    /// </summary>
    [Fact]
    public async Task A_fifo_in_place_of_a_bundle_is_refused_without_waiting_for_a_writer()
    {
        using var dir = new TempFolder();
        var path = dir.File("pipe.data");
        using (var mk = Process.Start("mkfifo", path)) mk.WaitForExit();

        // A blocked open would end in a TimeoutException, not the bundle's error.
        var e = await Assert.ThrowsAsync<BundleException>(() => Task.Run(() => Bundle.Open(path)).WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Contains("not a regular file", e.Message);
    }

    private static void WriteWithEntry(string path, long offset, long length)
    {
        var bytes = new BundleWriter().AddText("note", "abcd").ToArray();
        var table = bytes.AsSpan(20, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)));
        BinaryPrimitives.WriteInt64LittleEndian(table[OffsetField..], offset);
        BinaryPrimitives.WriteInt64LittleEndian(table[LengthField..], length);
        // FNV-1a over the patched table, with multiplication wrapping at 32 bits. Without a
        // matching hash, Open could complain about the hash before it looks at the entry. The span
        // shares memory with the array, so this must follow both writes.
        uint hash = 2166136261;
        foreach (var b in table) hash = (hash ^ b) * 16777619;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), hash);
        File.WriteAllBytes(path, bytes);
    }
}
