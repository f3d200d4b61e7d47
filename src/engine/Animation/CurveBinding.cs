namespace Vorn.Engine;

/// <summary>A curve of a clip and the property it drives.</summary>
internal sealed record CurveBinding(string Path, Type Type, string Property, AnimationCurve Curve);
