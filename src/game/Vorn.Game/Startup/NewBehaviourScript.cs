using Vorn.Engine;

/// <summary>An empty component: nothing happens when it starts or each frame.</summary>
public sealed class NewBehaviourScript : Behaviour
{
}
