namespace Vorn.Engine;

/// <summary>A component that replaces the material a graphic on its object is drawn with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
