namespace Vorn.Engine;

/// <summary>One stored value of a material or property block, as the renderer reads it.</summary>
public readonly struct MaterialProperty
{
    public MaterialProperty(int nameID, ShaderPropertyType type, Vector4 vector, Matrix4x4 matrix, Texture? texture)
    {
        this.nameID = nameID;
        this.type = type;
        this.vector = vector;
        this.matrix = matrix;
        this.texture = texture;
    }

    public int nameID { get; }

    public string name => Shader.IDToPropertyName(nameID);

    public ShaderPropertyType type { get; }

    /// <summary>The value of Float, Int, Color and Vector properties (a float or an int in x).</summary>
    public Vector4 vector { get; }

    public Matrix4x4 matrix { get; }

    public Texture? texture { get; }
}
