/*
 * Checks the text records an update reads and writes: the version file, the file list, the
 * streaming switch, and the rule for which listed names may be touched. The tests work on strings
 * alone, with no server or engine loop. They pin down how damaged input is treated: bad fields
 * fall back to defaults and bad list lines are skipped, without an exception. The last test reads
 * the same version record through a Lua binding.
 */
using Vorn.TestSupport;

namespace Vorn.Update.Tests;

public class RecordTests
{
    /// <summary>
    /// The third line packs two numbers, the last three digits being the key and the digits before
    /// them the space: 12007 gives 12 and 7. With only three digits, as in 017, both stay 0. A
    /// dirty key of 200 is kept, while abc and 999 become 0. An unreadable version or a missing
    /// second line leaves the whole record empty, and a decimal comma counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData("2.5\r\nchs\r\n3017\r\n4", 2.5, "chs", 3, 17, 4, "version=2.5,lang=chs,eKey=17,espace=3,dKey=4")]
    [InlineData("  3\nenu\n12007\n200\n", 3.0, "enu", 12, 7, 200, "version=3,lang=enu,eKey=7,espace=12,dKey=200")]
    [InlineData("1\r\nchs\r\n5123", 1.0, "chs", 5, 123, 0, "version=1,lang=chs,eKey=123,espace=5,dKey=0")]
    [InlineData("2\r\ncht\r\n017\r\n4", 2.0, "cht", 0, 0, 4, "version=2,lang=cht,eKey=0,espace=0,dKey=4")]
    [InlineData("7\r\nchs", 7.0, "chs", 0, 0, 0, "version=7,lang=chs,eKey=0,espace=0,dKey=0")]
    [InlineData("4\r\nchs\r\n1007\r\nabc", 4.0, "chs", 1, 7, 0, "version=4,lang=chs,eKey=7,espace=1,dKey=0")]
    [InlineData("4\r\nchs\r\n1007\r\n999", 4.0, "chs", 1, 7, 0, "version=4,lang=chs,eKey=7,espace=1,dKey=0")]
    [InlineData("", 0.0, null, 0, 0, 0, "version=0,lang=,eKey=0,espace=0,dKey=0")]
    [InlineData("5", 0.0, null, 0, 0, 0, "version=0,lang=,eKey=0,espace=0,dKey=0")]
    [InlineData("abc\r\nchs\r\n12007\r\n4", 0.0, null, 0, 0, 0, "version=0,lang=,eKey=0,espace=0,dKey=0")]
    [InlineData("1,5\r\nchs", 0.0, null, 0, 0, 0, "version=0,lang=,eKey=0,espace=0,dKey=0")]
    public void Version_files_decode_to_their_fields(string text, double version, string? lang, int space, int key, int dirty, string shown)
    {
        var v = new UpdaterVersionInfo();
        // A value left from earlier use must not survive Decode; the rows without a third line
        // expect 0 here.
        v.abEncryptSpace = 99;
        v.Decode(text);
        Assert.Equal(version, v.version);
        Assert.Equal(lang, v.lang);
        Assert.Equal(space, v.abEncryptSpace);
        Assert.Equal(key, v.abEncryptKey);
        Assert.Equal(dirty, v.abDirtyKey);
        Assert.Equal(shown, v.ToString());
    }

    [Fact]
    public void Version_records_encode_clear_and_split_lines()
    {
        var v = new UpdaterVersionInfo();
        v.Decode("2.5\r\nchs\r\n3017\r\n4");
        Assert.Equal("2.5\r\nchs\r\n3017\r\n4", v.Encode());
        v.abEncryptKey = 7;
        v.abEncryptSpace = 12;
        // Encoding packs the pair again as 12 * 1000 + 7, padding the key to three digits.
        Assert.Equal("2.5\r\nchs\r\n12007\r\n4", v.Encode());
        Assert.Equal("12007", v.GetABEncryptStr("1\nx\n12007\n5"));
        Assert.Equal("5", v.GetABDirtyStr("1\nx\n12007\n5"));
        // A line that is not there gives an empty string rather than an exception.
        Assert.Equal("", v.GetABEncryptStr("1\nx"));
        Assert.Equal("", v.GetABDirtyStr("1\nx\n12007"));
        v.Clear();
        // Clear leaves abEncryptSpace alone, so the 12 set above still shows, whereas Decode
        // resets it.
        Assert.Equal("version=0,lang=,eKey=0,espace=12,dKey=0", v.ToString());
    }

    [Fact]
    public void File_lists_skip_headers_short_lines_bad_sizes_and_repeats()
    {
        var f = new UpdaterFilesInfo();
        Assert.Null(f.datas);
        // Two entries survive. The header and short|x have too few fields, -4 and 1e3 are not
        // accepted as sizes, and the second a.ab loses to the first. Either line ending is
        // accepted.
        f.Decode("list of files\r\na.ab|0123456789abcdef0123456789abcdef|10\r\nb/c.ab|ffff|20\nshort|x\nneg|m|-4\nbad|m|1e3\na.ab|other|5\n");
        Assert.Equal(["a.ab", "b/c.ab"], f.datas!.Select(d => d.name));
        Assert.Equal(10, f.datas![0].Size);
        Assert.Equal("20", f.datas[1].sizeStr);
        Assert.Equal(1, f.IndexOfByName("b/c.ab"));
        // Names are compared with regard to case.
        Assert.Equal(-1, f.IndexOfByName("B/c.ab"));
        Assert.Equal("a.ab|0123456789abcdef0123456789abcdef|10" + Environment.NewLine + "b/c.ab|ffff|20" + Environment.NewLine, f.Encode());

        // Added entries go in front of the existing ones.
        f.AddData([new UpdaterFilesInfo.Data("new.ab", "aa", "1")]);
        Assert.Equal(["new.ab", "a.ab", "b/c.ab"], f.datas!.Select(d => d.name));
        // Null text empties the list, while a record never decoded has datas null, as asserted at
        // the start.
        f.Decode(null);
        Assert.Empty(f.datas!);
        var d = new UpdaterFilesInfo.Data();
        d.Decode("x.ab|dd|33");
        Assert.Equal(("x.ab", 33), (d.name, d.Size));
        Assert.Equal("x.ab|dd|33", d.Encode());
    }

    /// <summary>
    /// Only the first line counts, trimmed, and it must be exactly 1: " 1" turns the switch on, 11
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(" 1\r\n0", true)]
    [InlineData("1", true)]
    [InlineData("0\r\n1", false)]
    [InlineData("", false)]
    [InlineData("11", false)]
    public void The_streaming_switch_reads_its_first_line(string text, bool on)
    {
        var s = new UpdaterStreamingInfo();
        s.Decode(text);
        Assert.Equal(on, s.supportRun);
        Assert.Equal(on ? "1" : "0", s.Encode());
        Assert.Equal("supportRun=" + (on ? "True" : "False"), s.ToString());
        s.Clear();
        Assert.False(s.supportRun);
    }

    /// <summary>
    /// A name must be a relative path with forward slashes that has no empty or climbing segments.
    /// The update's own files are refused only at the top level, so sub/version.txt passes, and the
    /// staging folder is closed to listed names.
    /// </summary>
    [Theory]
    [InlineData("a.ab", true)]
    [InlineData("ui/main.ab", true)]
    [InlineData("", false)]
    [InlineData("/abs.ab", false)]
    [InlineData("../evil.ab", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a\\b.ab", false)]
    [InlineData("C:/x.ab", false)]
    [InlineData("a//b", false)]
    [InlineData("version.txt", false)]
    [InlineData("files.txt", false)]
    [InlineData("whole.zip", false)]
    [InlineData(".staging/a.ab", false)]
    [InlineData("sub/version.txt", true)]
    public void Only_safe_list_names_are_touched(string name, bool safe) => Assert.Equal(safe, UpdateNames.IsSafe(name));

    [Fact]
    public void Scripts_read_version_files()
    {
        using var s = new BoundState(typeof(UpdaterVersionInfo));
        // The doubled backslashes reach Lua as \r\n escapes, which it turns into real line breaks
        // before Decode sees them. The script uses the class by its full and its short name.
        Assert.Equal("version=2.5,lang=chs,eKey=17,espace=3,dKey=4|version.txt|files.txt",
            s.Run("local v = Vorn.Update.UpdaterVersionInfo.New(); v:Decode('2.5\\r\\nchs\\r\\n3017\\r\\n4'); " +
                  "return tostring(v) .. '|' .. UpdaterVersionInfo.FILE_NAME .. '|' .. UpdaterFilesInfo.FILE_NAME"));
    }
}
