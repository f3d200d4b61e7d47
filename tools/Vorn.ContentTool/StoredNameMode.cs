namespace Vorn.ContentTool;

/// <summary>Under which file name each bundle is stored below the output folder.</summary>
public enum StoredNameMode
{
    /// <summary>Under its full name (<c>ui/main.ab</c>); no path map is written.</summary>
    Full,

    /// <summary>Under the MD5 of its full name plus the suffix, in the output folder itself; the path map "fm.dat" tells which is which.</summary>
    Hashed,

    /// <summary>Under its full name with every '/' replaced by '_' (<c>ui_main.ab</c>); the path map "fm.dat" tells which is which.</summary>
    Flat,
}
