namespace Vorn.Engine;

/// <summary>Base of every interface through which the event system delivers an event.</summary>
public interface IEventSystemHandler
{
}
