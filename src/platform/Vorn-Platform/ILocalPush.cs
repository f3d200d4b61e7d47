namespace Vorn.Platform;

/// <summary>A back end of local push notifications.</summary>
public interface ILocalPush
{
    void Register(int id, string name, string title, string content, DateTime triggerTime, bool repeat);

    void Unregister(int id);

    void ClearAll();
}
