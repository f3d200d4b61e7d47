/*
 * Checks how a path map is decoded from length-prefixed key and value pairs, and how filler and
 * XOR are taken off a file. Malformed input gives null for the whole map and never a partial one,
 * while empty input is a valid map with no pairs.
 */
namespace Vorn.Asset.Tests.Bundles;

public class FileMappingTests : IDisposable
{
    private readonly BundleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void ReadsThePairsOfAPlainMap()
    {
        // Length 5 and lua/x, then length 3 and p/q.
        var bytes = Convert.FromHexString("000000056C75612F7800000003702F71");
        var map = FileMapping.BytesToMap(bytes)!;
        Assert.Equal(new Dictionary<string, string> { ["lua/x"] = "p/q" }, map);
        Assert.Empty(FileMapping.BytesToMap(Array.Empty<byte>())!);
        Assert.Equal("", FileMapping.BytesToMap(BundleFixture.MapBytes(("k", "")))!["k"]);
    }

    [Fact]
    public void ReadsAWrappedMapFile()
    {
        var bytes = BundleFixture.MapBytes(("lua/a.ab", "x/1"), ("ui.ab", "x/2"));
        _fx.Write("fm.dat", bytes, 0x33, 2, 5);
        // The key, gap and filler must match those used in Write above.
        var map = FileMapping.ReadMapFromFile(Path.Combine(_fx.Root, "fm.dat"), 0x33, 2, 5)!;
        Assert.Equal("x/2", map["ui.ab"]);
        Assert.Null(FileMapping.ReadMapFromFile(Path.Combine(_fx.Root, "none"), 0, 0, 0));
    }

    [Theory]
    [InlineData("00000005616263")]                 // a key running past the end
    [InlineData("FFFFFFFF")]                       // a negative length
    [InlineData("000000")]                         // a short length field
    [InlineData("0000000161000000016200000001610000")]  // a pair cut short
    [InlineData("00000001FF00000001FF")]             // not UTF-8
    public void MalformedMapsAreRefusedWhole(string hex)
    {
        Assert.Null(FileMapping.BytesToMap(Convert.FromHexString(hex)));
        Assert.NotEmpty(_fx.Errors);
    }

    [Fact]
    public void RepeatedKeysAreRefused()
    {
        Assert.Null(FileMapping.BytesToMap(BundleFixture.MapBytes(("k", "1"), ("k", "2"))));
    }

    [Fact]
    public void FillerAndXorPositions()
    {
        var ten = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        // A filler of 3 drops three bytes from each end, leaving 4 to 7 of the ten.
        Assert.Equal(new byte[] { 4, 5, 6, 7 }, FileMapping.RawBytes(ten, 0, 0, 3));
        var body = new byte[40];
        var x = FileMapping.RawBytes((byte[])body.Clone(), 0xFF, 1, 0)!;
        var changed = Enumerable.Range(0, 40).Where(i => x[i] != 0).ToArray();
        // With 40 bytes, the first and last 16 are all changed. Between them, a gap of 1 skips one
        // byte after each changed one, giving 16, 18, 20 and 22. A gap of 0 changes every byte.
        Assert.Equal(Enumerable.Range(0, 16).Concat(new[] { 16, 18, 20, 22 }).Concat(Enumerable.Range(24, 16)), changed);
        Assert.All(FileMapping.RawBytes(new byte[40], 0xFF, 0, 0)!, b => Assert.Equal(0xFF, b));
        // Even when the data is shorter than either end block, the byte is changed once; a second
        // XOR would turn it back to 0.
        Assert.Equal(new byte[] { 0xFF }, FileMapping.RawBytes(new byte[1], 0xFF, 3, 0));
        Assert.Null(FileMapping.RawBytes(new byte[4], 0xFF, -1, 0));
    }
}
