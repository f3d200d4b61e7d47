using Vorn.Framework;

/// <summary>The native panel of the blur picture (looked up by its class name, which has no namespace).</summary>
public class BlurPanel : ViewBase { }
