using System.Text;

namespace Vorn.Update;

/// <summary>
/// The staging folder of the incremental step, "&lt;local&gt;/.staging/". Fetched files and the
/// server's "version.txt" wait there; at completion a journal "commit" listing them ("version.txt"
/// last) is written through a temporary file and a rename, then every staged file is moved over
/// its live name and the folder is deleted. A start that finds a journal replays it (a staged
/// file that is gone was already moved); a staging folder without a journal is deleted.
/// </summary>
internal static class UpdateStaging
{
    public static string Folder(string local) => local + "/" + UpdateNames.StagingFolder;

    public static string PathOf(string local, string name) => Folder(local) + "/" + name;

    /// <summary>Finishes or drops what an interrupted run left in the staging folder.</summary>
    public static void Recover(string local)
    {
        var folder = Folder(local);
        if (!Directory.Exists(folder)) return;
        var journal = PathOf(local, UpdateNames.JournalFile);
        if (File.Exists(journal))
        {
            Logger.LogFormat("继续完成上次的更新：{0}", journal);
            Replay(local, ReadJournal(journal));
        }
        UpdateFiles.DeleteDirectory(folder);
    }

    /// <summary>Writes the journal of <paramref name="names"/> (then "version.txt") and moves every staged file live.</summary>
    public static bool Commit(string local, IEnumerable<string> names)
    {
        var list = names.Where(UpdateNames.IsSafe).Append(UpdaterVersionInfo.FILE_NAME).ToList();
        // The staged files reach the device before the journal vouches for them.
        if (!UpdateFiles.FlushToDevice(list.Select(n => PathOf(local, n)).Where(File.Exists).ToList())) return false;
        var journal = PathOf(local, UpdateNames.JournalFile);
        var temp = journal + ".tmp";
        if (!UpdateFiles.Write(temp, Encoding.UTF8.GetBytes(string.Join("\n", list) + "\n"))) return false;
        UpdateFiles.Move(temp, journal);
        Replay(local, list);
        UpdateFiles.DeleteDirectory(Folder(local));
        return true;
    }

    private static void Replay(string local, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var staged = PathOf(local, name);
            var live = name == UpdaterVersionInfo.FILE_NAME ? local + "/" + name : UpdateNames.Resolve(local, name);
            if (live != null && File.Exists(staged)) UpdateFiles.Move(staged, live);
        }
    }

    /// <summary>The journal's names that may be moved: content names and "version.txt".</summary>
    private static List<string> ReadJournal(string path)
    {
        var names = new List<string>();
        foreach (var line in File.ReadAllText(path, Encoding.UTF8).Split('\n'))
        {
            var n = line.TrimEnd('\r');
            if (n == UpdaterVersionInfo.FILE_NAME || UpdateNames.IsSafe(n)) names.Add(n);
        }
        // The version file is always moved last, whatever order the journal holds.
        if (names.Remove(UpdaterVersionInfo.FILE_NAME)) names.Add(UpdaterVersionInfo.FILE_NAME);
        return names;
    }
}
