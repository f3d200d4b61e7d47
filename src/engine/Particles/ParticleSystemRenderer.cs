namespace Vorn.Engine;

/// <summary>
/// Draws the live particles of the object's <see cref="ParticleSystem"/> in their colour, textured with the
/// material's main texture (or white): as camera-facing squares of their size, or, in
/// <see cref="ParticleSystemRenderMode.Stretch"/>, as strips that start at the particle and run along its velocity
/// for size × <see cref="lengthScale"/> (a particle without velocity draws as a square).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;

    /// <summary>Length of a stretched particle as a multiple of its size.</summary>
    public float lengthScale = 2f;

    protected internal override Texture? drawTexture => RendererTextures.MainOrWhite(this);

    protected internal override void PopulateWorldMesh(VertexHelper vh)
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null || ps.particleCount == 0) return;
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var m = transform.localToWorldMatrix;
        foreach (var p in ps.Live)
        {
            var c = local ? m.MultiplyPoint3x4(p.position) : p.position;
            var h = p.startSize * 0.5f;
            if (renderMode == ParticleSystemRenderMode.Stretch && AddStretched(vh, c, local ? m.MultiplyVector(p.velocity) : p.velocity, h, p)) continue;
            float cos = 1f, sin = 0f;
            if (p.rotation != 0f)
            {
                var a = p.rotation * Mathf.Deg2Rad;
                cos = MathF.Cos(a);
                sin = MathF.Sin(a);
            }
            Vector3 Corner(float x, float y) => new(c.x + (x * cos - y * sin) * h, c.y + (x * sin + y * cos) * h, c.z);
            var start = vh.currentVertCount;
            vh.AddVert(Corner(-1, -1), p.startColor, new Vector2(0, 0));
            vh.AddVert(Corner(-1, 1), p.startColor, new Vector2(0, 1));
            vh.AddVert(Corner(1, 1), p.startColor, new Vector2(1, 1));
            vh.AddVert(Corner(1, -1), p.startColor, new Vector2(1, 0));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    // A strip from the particle's centre along its velocity in the view plane; false when there is no direction.
    private bool AddStretched(VertexHelper vh, Vector3 c, Vector3 velocity, float halfWidth, in Particle p)
    {
        var dir = new Vector2(velocity.x, velocity.y);
        var len = dir.magnitude;
        if (!(len > 1e-6f) || !float.IsFinite(lengthScale)) return false;
        dir /= len;
        var length = p.startSize * lengthScale;
        var side = new Vector2(-dir.y, dir.x) * halfWidth;
        var end = new Vector3(c.x + dir.x * length, c.y + dir.y * length, c.z);
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(c.x - side.x, c.y - side.y, c.z), p.startColor, new Vector2(0, 0));
        vh.AddVert(new Vector3(c.x + side.x, c.y + side.y, c.z), p.startColor, new Vector2(0, 1));
        vh.AddVert(new Vector3(end.x + side.x, end.y + side.y, c.z), p.startColor, new Vector2(1, 1));
        vh.AddVert(new Vector3(end.x - side.x, end.y - side.y, c.z), p.startColor, new Vector2(1, 0));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
        return true;
    }
}
