using Vorn.Engine;

/// <summary>
/// A unit model built from boxes, for the demo scenes and the tests: a figure two units tall
/// standing on its root, with the nodes a <see cref="ModelUnit"/> looks for ("Bip001" at the
/// pelvis, "attachment_body" in the chest, "Bip001 HeadNub" on top of the head, the body and head
/// dummies and "attachment_projectile" at the right hand). The torso and arms are skinned mesh
/// renderers, the head and legs mesh renderers, all on the unit-model shader; faces are shaded by
/// their vertex colours (top brightest), so the boxes read as solids without lights.
/// </summary>
public static class BoxUnitModel
{
    /// <summary>The shader the model's material uses ("_Alpha" fades it).</summary>
    public const string ShaderName = "Model/Unit";

    private static readonly Color _skin = new(1f, 0.85f, 0.7f, 1f);

    /// <summary>Builds the model under <paramref name="parent"/> (the scene root when none), every
    /// node on <paramref name="layer"/>, and returns its <see cref="ModelUnit"/> (added last, so it
    /// finds every node).</summary>
    public static ModelUnit Build(string name, Color color, Transform? parent = null, int layer = 0)
    {
        var material = new Material(Shader.Find(ShaderName)) { name = name + " Material" };
        var root = Node(name, parent, Vector3.zero, layer);
        var bip = Node(ModelUnit.Name_Bip001, root, new Vector3(0f, 1f, 0f), layer);
        var spine = Node("Bip001 Spine", bip, new Vector3(0f, 0.35f, 0f), layer);
        Skinned(spine, new Vector3(0.8f, 0.8f, 0.45f), color, material);
        Node(ModelUnit.Name_Body, spine, Vector3.zero, layer);
        var head = Node("Bip001 Head", spine, new Vector3(0f, 0.6f, 0f), layer);
        Solid(head, new Vector3(0.5f, 0.5f, 0.5f), _skin, material);
        Node(ModelUnit.Name_Head, head, new Vector3(0f, 0.25f, 0f), layer);
        var sleeve = color * 0.8f;
        sleeve.a = 1f;
        var leftArm = Node("Bip001 L UpperArm", spine, new Vector3(-0.55f, 0f, 0f), layer);
        Skinned(leftArm, new Vector3(0.25f, 0.8f, 0.25f), sleeve, material);
        var rightArm = Node("Bip001 R UpperArm", spine, new Vector3(0.55f, 0f, 0f), layer);
        Skinned(rightArm, new Vector3(0.25f, 0.8f, 0.25f), sleeve, material);
        Node(ModelUnit.Name_Projectile, rightArm, new Vector3(0f, -0.4f, 0.2f), layer);
        var trousers = new Color(0.25f, 0.25f, 0.35f, 1f);
        Solid(Node("Bip001 L Thigh", bip, new Vector3(-0.2f, -0.5f, 0f), layer), new Vector3(0.3f, 1f, 0.3f), trousers, material);
        Solid(Node("Bip001 R Thigh", bip, new Vector3(0.2f, -0.5f, 0f), layer), new Vector3(0.3f, 1f, 0.3f), trousers, material);
        Node(ModelUnit.Name_BodyDummy, root, new Vector3(0f, 1.2f, 0f), layer);
        Node(ModelUnit.Name_HeadDummy, root, new Vector3(0f, 2.5f, 0f), layer);
        return root.gameObject.AddComponent<ModelUnit>();
    }

    /// <summary>A 40 % black square half a unit wide lying on the ground, facing up, on the
    /// unit-model shader (depth tested with the model, so it does not cover the feet), to hand to
    /// <see cref="ModelUnit.AddShadow"/> (a radius of 0 makes it two units wide under this model).</summary>
    public static GameObject Shadow(int layer = 0)
    {
        var go = new GameObject("shadow") { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = Faces("Shadow", new Vector3(0.5f, 0f, 0.5f), new Color(0f, 0f, 0f, 0.4f), _groundFace);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(ShaderName)) { name = "Shadow" };
        return go;
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin: four vertices a face, the faces
    /// shaded from <paramref name="color"/> (top 1, front (−z) 0.85, sides 0.7, back 0.6, bottom 0.5)
    /// and wound clockwise seen from outside, so they face out of the box for the cameras.
    /// </summary>
    public static Mesh BoxMesh(Vector3 size, Color color) => Faces("Box", size, color, _faces);

    // (outward normal n, two axes across the face with u × v = n, shade); the faces a camera in
    // front (at −z) and above sees come last, so they also cover the others where nothing tests depth.
    private static readonly (Vector3 n, Vector3 u, Vector3 v, float shade)[] _faces =
    {
        (Vector3.forward, Vector3.right, Vector3.up, 0.6f),
        (Vector3.down, Vector3.right, Vector3.forward, 0.5f),
        (Vector3.right, Vector3.up, Vector3.forward, 0.7f),
        (Vector3.left, Vector3.forward, Vector3.up, 0.7f),
        (Vector3.up, Vector3.forward, Vector3.right, 1f),
        (Vector3.back, Vector3.up, Vector3.right, 0.85f),
    };

    private static readonly (Vector3 n, Vector3 u, Vector3 v, float shade)[] _groundFace = { (Vector3.up, Vector3.forward, Vector3.right, 1f) };

    private static Mesh Faces(string name, Vector3 size, Color color, (Vector3 n, Vector3 u, Vector3 v, float shade)[] faces)
    {
        var h = size * 0.5f;
        var verts = new Vector3[faces.Length * 4];
        var colors = new Color[verts.Length];
        var uv = new Vector2[verts.Length];
        var tris = new int[faces.Length * 6];
        for (int f = 0; f < faces.Length; f++)
        {
            var (n, u, v, shade) = faces[f];
            var c = Vector3.Scale(n, h);
            var du = Vector3.Scale(u, h);
            var dv = Vector3.Scale(v, h);
            // With u × v = n, -u-v, -u+v, +u+v, +u-v turns counter-clockwise seen from outside: the
            // triangles take the corners the other way round, clockwise, as front faces are wound.
            verts[f * 4] = c - du - dv;
            verts[f * 4 + 1] = c - du + dv;
            verts[f * 4 + 2] = c + du + dv;
            verts[f * 4 + 3] = c + du - dv;
            uv[f * 4] = new Vector2(0, 0);
            uv[f * 4 + 1] = new Vector2(0, 1);
            uv[f * 4 + 2] = new Vector2(1, 1);
            uv[f * 4 + 3] = new Vector2(1, 0);
            var shaded = new Color(color.r * shade, color.g * shade, color.b * shade, color.a);
            for (int k = 0; k < 4; k++) colors[f * 4 + k] = shaded;
            int t = f * 6, b = f * 4;
            tris[t] = b; tris[t + 1] = b + 2; tris[t + 2] = b + 1;
            tris[t + 3] = b; tris[t + 4] = b + 3; tris[t + 5] = b + 2;
        }
        var mesh = new Mesh(name) { vertices = verts };
        mesh.triangles = tris;
        mesh.colors = colors;
        mesh.uv = uv;
        return mesh;
    }

    private static Transform Node(string name, Transform? parent, Vector3 localPosition, int layer)
    {
        var t = new GameObject(name) { layer = layer }.transform;
        t.SetParent(parent, false);
        t.localPosition = localPosition;
        return t;
    }

    private static void Skinned(Transform node, Vector3 size, Color color, Material material)
    {
        var r = node.gameObject.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = BoxMesh(size, color);
        r.sharedMaterial = material;
    }

    private static void Solid(Transform node, Vector3 size, Color color, Material material)
    {
        node.gameObject.AddComponent<MeshFilter>().sharedMesh = BoxMesh(size, color);
        node.gameObject.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
