/*
 * Raises two events for subscribers, passing the model itself as the sender. The overloads that
 * take loose values build the argument object only while someone listens, then hand it to the
 * overload that invokes the event.
 */
namespace Vorn.Framework;

/// <summary>A data model with change and general events for its listeners.</summary>
[LuaExpose]
public class Model
{
    public event Action<Model, ValueChangeEventArgs>? ValueChangeEvent;

    public event Action<Model, ModelEventArgs>? Event;

    public void DispatchValueChangeEvent(string key, object? oldValue, object? newValue)
    {
        if (ValueChangeEvent != null) DispatchValueChangeEvent(new ValueChangeEventArgs(key, oldValue, newValue));
    }

    public void DispatchValueChangeEvent(ValueChangeEventArgs args) => ValueChangeEvent?.Invoke(this, args);

    public void DispatchEvent(string type, object[]? args)
    {
        if (Event != null) DispatchEvent(new ModelEventArgs(type, args));
    }

    public void DispatchEvent(ModelEventArgs args) => Event?.Invoke(this, args);

    public virtual void Dispose()
    {
        // Dropping the listeners makes later dispatches do nothing until someone subscribes again.
        ValueChangeEvent = null;
        Event = null;
    }
}
