namespace Vorn.Engine;

/// <summary>An object that layout groups leave out.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
