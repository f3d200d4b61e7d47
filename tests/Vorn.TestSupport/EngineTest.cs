using Vorn.Engine;

namespace Vorn.TestSupport;

/// <summary>
/// Base of tests that use engine state: a fresh loop with a manual clock at 0 per test, a fresh
/// data folder as the application's data and cache folder, and the log lines written meanwhile.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly EngineLoop Loop;

    /// <summary>A fresh temporary folder that is the application's data folder during the test.</summary>
    protected readonly string DataFolder;

    /// <summary>The log lines written during the test.</summary>
    protected readonly LogCapture Captured = new();

    protected EngineTest()
    {
        Loop = EngineLoop.StartNew();
        DataFolder = Path.Combine(Path.GetTempPath(), "vorn-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.persistentDataPath = DataFolder;
        Application.temporaryCachePath = Path.Combine(DataFolder, "cache");
    }

    /// <summary>Error, assert and exception lines logged so far.</summary>
    protected List<string> Errors => Captured.Errors;

    protected List<string> Warnings => Captured.Warnings;

    protected List<string> Infos => Captured.Infos;

    protected void ClearLogs() => Captured.Clear();

    public virtual void Dispose()
    {
        Captured.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
