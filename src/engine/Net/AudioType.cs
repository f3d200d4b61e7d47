namespace Vorn.Engine;

/// <summary>The kind of sound file a request expects. Only WAV and OGG Vorbis can be decoded here.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    ACC = 1,
    AIFF = 2,
    IT = 10,
    MOD = 12,
    MPEG = 13,
    OGGVORBIS = 14,
    S3M = 17,
    WAV = 20,
    XM = 21,
    XMA = 22,
    VAG = 23,
    AUDIOQUEUE = 24,
}
