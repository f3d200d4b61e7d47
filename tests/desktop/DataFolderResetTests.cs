/*
 * Checks that a data folder reset deletes only what it may. DataFolderReset.Refusal returns null
 * for a folder that may be emptied and a reason otherwise, and it is asked before Empty deletes
 * the contents. The last test drives the same refusal through the host's command line. Temporary
 * folders are removed in finally blocks.
 */
namespace Vorn.Desktop.Tests;

public class DataFolderResetTests
{
    [Theory]
    [InlineData("root")]
    [InlineData("home")]
    [InlineData("foreign")]
    public void FoldersThatAreNotDataFoldersAreRefused(string kind)
    {
        var foreign = Directory.CreateTempSubdirectory("vorn-reset-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(foreign, "notes.txt"), "mine");
            // Two of these are the real root and home folders, so this test may only ask Refusal
            // and must never call Empty.
            var folder = kind switch
            {
                "root" => "/",
                "home" => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                _ => foreign,
            };
            Assert.NotNull(DataFolderReset.Refusal(folder));
            Assert.True(File.Exists(Path.Combine(foreign, "notes.txt")));
        }
        finally { Directory.Delete(foreign, true); }
    }

    [Theory]
    [InlineData("playerprefs.json")]
    [InlineData("version.txt")]
    [InlineData(null)]
    public void ADataFolderIsEmptiedButALinkedFolderIsNotFollowed(string? marker)
    {
        var data = Directory.CreateTempSubdirectory("vorn-reset-").FullName;
        var outside = Directory.CreateTempSubdirectory("vorn-outside-").FullName;
        try
        {
            // With a null marker the folder stays bare, which covers the rule that an empty folder
            // is accepted without a marker file.
            if (marker != null)
            {
                File.WriteAllText(Path.Combine(data, marker), "1");
                Directory.CreateDirectory(Path.Combine(data, "ui"));
                File.WriteAllText(Path.Combine(data, "ui", "a.ab"), "x");
                File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
                Directory.CreateSymbolicLink(Path.Combine(data, "link"), outside);
            }
            Assert.Null(DataFolderReset.Refusal(data));
            DataFolderReset.Empty(data);
            // The folder itself must survive, since enumerating a missing folder throws. The link
            // inside it goes, while the file behind the link stays.
            Assert.Empty(Directory.EnumerateFileSystemEntries(data));
            if (marker != null) Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void TheHostRefusesToEmptyAForeignFolderAndExitsWithOne()
    {
        var foreign = Directory.CreateTempSubdirectory("vorn-reset-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(foreign, "notes.txt"), "mine");
            // The run is headless with DISPLAY removed, so exit code 1 comes from the refusal and
            // not from a missing display.
            var (code, _, err) = HostProcess.Run(new[] { "--headless", "--frames", "1", "--reset-data", "--data", foreign }, psi => psi.Environment.Remove("DISPLAY"));
            Assert.Equal(1, code);
            Assert.Contains("--reset-data refuses", err);
            Assert.True(File.Exists(Path.Combine(foreign, "notes.txt")));
        }
        finally { Directory.Delete(foreign, true); }
    }
}
