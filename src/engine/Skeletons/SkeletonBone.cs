namespace Vorn.Engine;

/// <summary>
/// A bone of one skeleton instance: local values (pixels, degrees) set by the animations and the
/// world transform computed from them, in the skeleton's own pixel space (y up).
/// </summary>
public sealed class SkeletonBone
{
    internal SkeletonBone(SkeletonBoneData data, SkeletonBone? parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    public SkeletonBoneData data { get; }
    public SkeletonBone? parent { get; }
    public string name => data.name;

    public float x, y, rotation, scaleX, scaleY;

    /// <summary>World transform: the 2 x 2 matrix (a b / c d) and the origin.</summary>
    public float a { get; private set; }
    public float b { get; private set; }
    public float c { get; private set; }
    public float d { get; private set; }
    public float worldX { get; private set; }
    public float worldY { get; private set; }

    /// <summary>Direction of the bone's x axis in the skeleton's space, in degrees.</summary>
    public float worldRotationX => MathF.Atan2(c, a) * (180f / MathF.PI);

    public float worldScaleX => MathF.Sqrt(a * a + c * c);
    public float worldScaleY => MathF.Sqrt(b * b + d * d);

    public void SetToSetupPose()
    {
        x = data.x;
        y = data.y;
        rotation = data.rotation;
        scaleX = data.scaleX;
        scaleY = data.scaleY;
    }

    internal void UpdateWorld(float skeletonScaleX, float skeletonScaleY)
    {
        float r = rotation * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * scaleX, lb = -sin * scaleY, lc = sin * scaleX, ld = cos * scaleY;
        var p = parent;
        if (p == null)
        {
            // the skeleton's scale (negative: flipped) applies to the root
            a = la * skeletonScaleX; b = lb * skeletonScaleX;
            c = lc * skeletonScaleY; d = ld * skeletonScaleY;
            worldX = x * skeletonScaleX;
            worldY = y * skeletonScaleY;
            return;
        }
        a = p.a * la + p.b * lc; b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc; d = p.c * lb + p.d * ld;
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
    }

    /// <summary>A point of the bone's own space in the skeleton's space.</summary>
    public Vector2 LocalToWorld(float lx, float ly) => new(a * lx + b * ly + worldX, c * lx + d * ly + worldY);
}
