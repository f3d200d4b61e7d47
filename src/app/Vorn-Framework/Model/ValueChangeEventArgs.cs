/*
 * Carries a changed value's key with its old and new values, stored by the constructor in writable
 * fields.
 */
namespace Vorn.Framework;

/// <summary>A model value that changed.</summary>
[LuaExpose]
public sealed class ValueChangeEventArgs
{
    public ValueChangeEventArgs(string key, object? oldValue, object? newValue)
    {
        this.key = key;
        this.oldValue = oldValue;
        this.newValue = newValue;
    }

    public string key;
    public object? oldValue;
    public object? newValue;
}
