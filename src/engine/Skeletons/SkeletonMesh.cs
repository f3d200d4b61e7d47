namespace Vorn.Engine;

/// <summary>The quads of a posed skeleton: one per visible slot, in draw order, for one texture.</summary>
internal static class SkeletonMesh
{
    /// <summary>The distinct textures of the slots' sprites, in the order slots first show them (into <paramref name="into"/>, cleared first).</summary>
    public static void Textures(Skeleton skeleton, List<Texture2D> into)
    {
        into.Clear();
        foreach (var s in skeleton.slots)
        {
            var t = s.sprite == null ? null : s.sprite.texture;
            if (t == null) continue;
            bool seen = false;
            foreach (var x in into) if (ReferenceEquals(x, t)) { seen = true; break; }
            if (!seen) into.Add(t);
        }
    }

    /// <summary>The texture of the first slot that shows a sprite; null when none does.</summary>
    public static Texture2D? FirstTexture(Skeleton skeleton)
    {
        foreach (var s in skeleton.slots)
            if (s.sprite != null && s.sprite.texture != null) return s.sprite.texture;
        return null;
    }

    /// <summary>
    /// Adds the quads of the slots whose sprite is on <paramref name="texture"/>. Skeleton pixels
    /// are multiplied by <paramref name="scale"/> and then placed by <paramref name="toTarget"/>;
    /// colours are slot × skeleton × <paramref name="tint"/>.
    /// </summary>
    public static void Fill(VertexHelper vh, Skeleton skeleton, Texture2D texture, float scale, in Matrix4x4 toTarget, Color tint)
    {
        var sk = skeleton.color;
        foreach (var slot in skeleton.slots)
        {
            var sprite = slot.sprite;
            if (sprite == null || !ReferenceEquals(sprite.texture, texture)) continue;
            var sc = slot.color;
            var c = new Color(sc.r * sk.r * tint.r, sc.g * sk.g * tint.g, sc.b * sk.b * tint.b, sc.a * sk.a * tint.a);
            if (c.a <= 0f) continue;
            Color32 c32 = c;
            var bone = slot.bone;
            var rect = sprite.rect;
            var pivot = sprite.pivot;
            float x0 = -pivot.x, y0 = -pivot.y, x1 = rect.width - pivot.x, y1 = rect.height - pivot.y;
            var uv = sprite.GetOuterUV();
            int b = vh.currentVertCount;
            vh.AddVert(Place(bone, x0, y0, scale, toTarget), c32, new Vector2(uv.x, uv.y));
            vh.AddVert(Place(bone, x0, y1, scale, toTarget), c32, new Vector2(uv.x, uv.w));
            vh.AddVert(Place(bone, x1, y1, scale, toTarget), c32, new Vector2(uv.z, uv.w));
            vh.AddVert(Place(bone, x1, y0, scale, toTarget), c32, new Vector2(uv.z, uv.y));
            vh.AddTriangle(b, b + 1, b + 2);
            vh.AddTriangle(b + 2, b + 3, b);
        }
    }

    private static Vector3 Place(SkeletonBone bone, float lx, float ly, float scale, in Matrix4x4 toTarget)
    {
        var p = bone.LocalToWorld(lx, ly);
        return toTarget.MultiplyPoint3x4(new Vector3(p.x * scale, p.y * scale, 0f));
    }
}
