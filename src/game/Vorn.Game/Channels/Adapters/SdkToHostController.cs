using Vorn.Engine;

/// <summary>A component of a channel this build does not carry: no members, and nothing creates it.</summary>
public sealed class SdkToHostController : Behaviour
{
}
