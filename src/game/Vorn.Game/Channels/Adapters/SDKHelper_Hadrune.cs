/// <summary>An adapter of a channel this build does not carry: nothing but construction.</summary>
public sealed class SDKHelper_Hadrune
{
}
