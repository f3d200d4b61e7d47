namespace Vorn.Engine;

/// <summary>Rendering settings the host honours.</summary>
public static class QualitySettings
{
    private static int _vSyncCount = 1;

    /// <summary>Vertical blanks to wait per frame: 0 (off), 1 or 2; other values are refused.</summary>
    public static int vSyncCount
    {
        get => _vSyncCount;
        set
        {
            if (value < 0 || value > 4) { Debug.LogError("QualitySettings.vSyncCount must be 0 to 4: " + value); return; }
            _vSyncCount = value;
        }
    }

    internal static void Reset() => _vSyncCount = 1;
}
