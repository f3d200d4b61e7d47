/*
 * Checks how ZipUtils packs and extracts archives, and its Encode and Decode pair. The archives
 * come from ZipUtils itself, from SharpZipLib where entry names must point outside the target,
 * from the system's zip through a pipe, and from a good archive with flipped bits. The extraction
 * limit is the static maxExtractBytes, which tests lower and put back in a finally block. Decode
 * has its own cap, reached with a stream that ZeroBomb builds bit by bit. Two tests start Unix
 * commands and need sh, zip, cat and mkfifo.
 */
using System.Diagnostics;
using ICSharpCode.SharpZipLib.Zip;

namespace Vorn.Tests.Files;

public class ZipUtilsTests : FileTestBase
{
    private void MakeTree()
    {
        Touch("src/A/x.txt", "hello");
        Touch("src/A/B/y.txt", "world");
    }

    private static List<string> Entries(string zip)
    {
        using var z = new ZipFile(zip);
        return z.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("secret")]
    public void FolderRoundTripWithAndWithoutPassword(string? password)
    {
        MakeTree();
        Assert.True(ZipUtils.ZipDirectory(P("src/A"), P("a.zip"), password));
        // Names begin with the packed folder's own name, not its full path. Folders get entries
        // ending in a slash, and a folder's files come before its subfolders; the comparison fixes
        // this order.
        Assert.Equal(new[] { "A/", "A/x.txt", "A/B/", "A/B/y.txt" }, Entries(P("a.zip")));
        Assert.True(ZipUtils.UnZip(P("a.zip"), P("out"), password, null));
        Assert.Equal("hello", File.ReadAllText(P("out/A/x.txt")));
        Assert.Equal("world", File.ReadAllText(P("out/A/B/y.txt")));
        // A wrong password must give false, not an exception.
        if (password != null) Assert.False(ZipUtils.UnZip(P("a.zip"), P("out2"), "wrong", null));
    }

    [Fact]
    public void SingleFileAndFileList()
    {
        Touch("one.txt", "1");
        Touch("list/a.txt", "a");
        Assert.True(ZipUtils.Zip(P("one.txt"), P("one.zip")));
        Assert.Equal(new[] { "one.txt" }, Entries(P("one.zip")));
        Assert.False(ZipUtils.Zip(P("nothing"), P("n.zip")));
        var files = new[] { P("list/a.txt"), P("list/missing.txt") };
        // The missing file throws only after a.txt has been packed. The archive must still be
        // closed properly, since the next line opens it and finds that one entry.
        Assert.Throws<FileNotFoundException>(() => ZipUtils.ZipFiles(P("l.zip"), files, P("list"), null, 6));
        Assert.Equal(new[] { "a.txt" }, Entries(P("l.zip")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil-abs.txt")]
    public void EntriesOutsideTheTargetAreNotWritten(string name)
    {
        using (var fs = File.Create(P("slip.zip")))
        using (var zip = new ZipOutputStream(fs))
        {
            zip.PutNextEntry(new ZipEntry(name));
            zip.Write(new byte[] { 1, 2 });
            // Comes after the bad entry on purpose. UnZip must skip the bad one, go on to this one
            // and still return true.
            zip.PutNextEntry(new ZipEntry("ok.txt"));
            zip.Write(new byte[] { 3 });
        }
        Directory.CreateDirectory(P("target"));
        Assert.True(ZipUtils.UnZip(P("slip.zip"), P("target")));
        Assert.True(File.Exists(P("target/ok.txt")));
        Assert.False(File.Exists(P("evil.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "..", "evil.txt")));
        Assert.False(File.Exists("/tmp/evil-abs.txt"));
        // a sibling folder sharing the target's name as a prefix is outside too
        Assert.False(File.Exists(P("target-evil.txt")));
    }

    [Fact]
    public void ExtractionStopsPastTheSizeLimit()
    {
        // Ten thousand equal letters pack to far less than the 4096 allowed below, so the test
        // passes only if the limit counts extracted bytes and not the archive's size.
        Touch("big/a.bin", new string('a', 10_000));
        Assert.True(ZipUtils.ZipDirectory(P("big"), P("big.zip")));
        var old = ZipUtils.maxExtractBytes;
        ZipUtils.maxExtractBytes = 4096;
        try { Assert.False(ZipUtils.UnZip(P("big.zip"), P("bigout"))); }
        finally { ZipUtils.maxExtractBytes = old; }
        Assert.Contains(Errors, e => e.Contains("UnZip: stopped"));
    }

    [Fact]
    public void EncodeDecodeRoundTrip()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("中文 and latin ", 500)));
        var packed = ZipUtils.Encode(data);
        Assert.True(packed.Length < data.Length);
        Assert.Equal(data, ZipUtils.Decode(packed));
    }
    /// <summary>
    /// Empty files stand between files with text, so a reader that loses its place at an empty
    /// entry fails on the one after it.
    /// </summary>
    private static readonly (string Name, string Text)[] _pipedTree =
        [("tree/a.txt", "alpha alpha alpha"), ("tree/empty.txt", ""), ("tree/sub/b.txt", "beta"), ("tree/sub/empty2.txt", ""), ("tree/z.txt", "zulu")];

    [Fact]
    public void An_archive_written_to_a_pipe_extracts_every_entry()
    {
        // Debian's zip writing to a pipe stores empty files with a data descriptor, which a reader going entry by entry cannot pass.
        foreach (var (name, text) in _pipedTree) Touch("in/" + name, text);
        // The lone "-" sends the archive to standard output, and cat makes that a pipe, where zip
        // cannot go back to fill in sizes. The working folder makes the entry names begin with
        // tree/.
        var psi = new ProcessStartInfo("/bin/sh", ["-c", $"zip -q -r - tree | cat > '{P("piped.zip")}'"]) { WorkingDirectory = P("in") };
        using (var p = Process.Start(psi)!)
        {
            Assert.True(p.WaitForExit(30_000));
            Assert.Equal(0, p.ExitCode);
        }
        Assert.True(ZipUtils.UnZip(P("piped.zip"), P("out")));
        foreach (var (name, text) in _pipedTree) Assert.Equal(text, File.ReadAllText(P("out/" + name)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_archive_from_a_source_that_cannot_seek_is_read_entry_by_entry()
    {
        MakeTree();
        Assert.True(ZipUtils.ZipDirectory(P("src/A"), P("a.zip")));
        var bytes = File.ReadAllBytes(P("a.zip"));
        var fifo = P("a.fifo");
        using (var mk = Process.Start("mkfifo", [fifo])) Assert.True(mk.WaitForExit(10_000));
        // Opening a named pipe for writing waits until someone reads, so the writer needs its own
        // thread, started before UnZip. As a background thread it cannot keep the process alive if
        // it gets stuck.
        var feed = new Thread(() => { using var w = new FileStream(fifo, FileMode.Open, FileAccess.Write); w.Write(bytes); }) { IsBackground = true };
        feed.Start();
        Assert.True(ZipUtils.UnZip(fifo, P("out")));
        Assert.True(feed.Join(10_000));
        Assert.Equal("world", File.ReadAllText(P("out/A/B/y.txt")));
    }

    [Fact]
    public void Mutated_archives_never_escape_their_folder_or_throw()
    {
        MakeTree();
        Touch("src/A/empty.txt", "");
        Touch("src/A/big.txt", string.Concat(Enumerable.Repeat("compressible ", 400)));
        Assert.True(ZipUtils.ZipDirectory(P("src/A"), P("a.zip")));
        var good = File.ReadAllBytes(P("a.zip"));
        // The fixed seed repeats the same damage on every run, so a failing round can be
        // reproduced.
        var rng = new System.Random(2105);
        var old = ZipUtils.maxExtractBytes;
        ZipUtils.maxExtractBytes = 1 << 20;
        try
        {
            for (int round = 0; round < 300; round++)
            {
                var b = (byte[])good.Clone();
                int flips = 1 + rng.Next(4);
                // Each pass flips one random bit, and there are one to four passes a round.
                for (int k = 0; k < flips; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                // Every eleventh round, starting with round 0, also cuts the archive to a random
                // shorter length of at least one byte.
                if (round % 11 == 0) b = b[..rng.Next(1, b.Length)];
                File.WriteAllBytes(P("m.zip"), b);
                // The result is ignored because damaged data may or may not extract. An exception,
                // however, fails the test.
                ZipUtils.UnZip(P("m.zip"), P("fuzz/" + round));
            }
        }
        finally { ZipUtils.maxExtractBytes = old; }
        // Lists what lies below Root apart from the sources, the zip files and the output folder.
        // The added slash matters: a sibling such as "fuzz-x" would otherwise pass as output.
        var outside = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(P("fuzz") + "/", StringComparison.Ordinal) && !f.StartsWith(P("src") + "/", StringComparison.Ordinal) && !f.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Empty(outside);
    }

    /// <summary>
    /// Raw deflate of <paramref name="bytes"/> zero bytes in about bytes / 160 bytes: one fixed-code block of a zero
    /// literal and then length-258 matches at distance 1 (13 bits each).
    /// </summary>
    private static byte[] ZeroBomb(long bytes)
    {
        // One literal and whole matches of 258 make up the output, so it can be up to 257 bytes
        // short. For 100,000 this gives 387 matches and 99,847 bytes.
        long matches = (bytes - 1) / 258;
        // Counts 3 header bits, 8 for the literal, 13 for each match and 7 for the end code. The
        // last 7 round up to whole bytes, and one spare byte follows. With 387 matches that is
        // 5056 / 8 + 1 = 633 bytes.
        var output = new byte[(3 + 8 + matches * 13 + 7 + 7) / 8 + 1];
        long bit = 0;
        // Deflate stores header fields lowest bit first but Huffman codes highest bit first, hence
        // two writers. Both move the shared bit position on.
        void Bits(int value, int count) { for (int i = 0; i < count; i++, bit++) if (((value >> i) & 1) != 0) output[bit >> 3] |= (byte)(1 << (int)(bit & 7)); }
        void Code(int code, int length) { for (int i = length - 1; i >= 0; i--, bit++) if (((code >> i) & 1) != 0) output[bit >> 3] |= (byte)(1 << (int)(bit & 7)); }
        Bits(1, 1);            // last block
        Bits(1, 2);            // fixed codes
        Code(0b00110000, 8);   // literal 0
        for (long m = 0; m < matches; m++)
        {
            Code(0b11000101, 8);   // length 258
            Code(0, 5);            // distance 1
        }
        Code(0, 7);            // end of block
        return output;
    }

    [Fact]
    public void Decode_stops_a_stream_inflating_past_the_cap_holding_only_a_buffer()
    {
        var small = ZeroBomb(100_000);
        Assert.Equal(new byte[1 + (100_000 - 1) / 258 * 258], ZipUtils.Decode(small));
        // Three GiB of output, more than one .NET byte array can hold, from about 20 MB of input.
        var bomb = ZeroBomb(3L << 30);
        // Read after the input is built, so its size is not counted. The counter covers only this
        // thread, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => ZipUtils.Decode(bomb));
        Assert.Equal("Decode: more than the allowed output", e.Message);
        // The counter includes memory already freed, so Decode must stay below 64 MiB in total and
        // cannot collect the output before it refuses.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L * 1024 * 1024);
    }
}
