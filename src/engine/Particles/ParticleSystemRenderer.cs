namespace Vorn.Engine;

/// <summary>Draws the live particles of the object's <see cref="ParticleSystem"/> as camera-facing squares of their size and colour, textured with the material's main texture (or white).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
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
}
