namespace Vorn.Engine;

/// <summary>
/// A render target named in a command buffer: a temporary target by property id, a render
/// texture, or the camera's own target.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    private RenderTargetIdentifier(int nameID, Texture? texture, bool cameraTarget)
    {
        this.nameID = nameID;
        this.texture = texture;
        isCameraTarget = cameraTarget;
    }

    /// <summary>The camera's own target (the image it is drawing into).</summary>
    public static RenderTargetIdentifier CameraTarget => new(-1, null, true);

    /// <summary>The property id of a temporary target, or −1.</summary>
    public int nameID { get; }

    public Texture? texture { get; }

    public bool isCameraTarget { get; }

    public static implicit operator RenderTargetIdentifier(int nameID) => new(nameID, null, false);

    public static implicit operator RenderTargetIdentifier(Texture? texture) => new(-1, texture, false);

    public bool Equals(RenderTargetIdentifier other) =>
        nameID == other.nameID && ReferenceEquals(texture, other.texture) && isCameraTarget == other.isCameraTarget;

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(nameID, texture is null ? 0 : texture.GetInstanceID(), isCameraTarget);

    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);

    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString() =>
        isCameraTarget ? "CameraTarget" : texture is not null ? $"Texture({texture.name})" : $"Temporary({Shader.IDToPropertyName(nameID)})";
}
