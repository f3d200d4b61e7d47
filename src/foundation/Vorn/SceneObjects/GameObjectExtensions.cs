using Vorn.Engine;
using Vorn.Lua;

namespace Vorn;

/// <summary>
/// Scene-object helpers, also methods of scene objects for scripts: layers, re-parenting, child
/// look-ups and placement (forwarded to the object's transform), and the renderer fade. A missing
/// (destroyed) object does nothing and finds nothing.
/// </summary>
[LuaExpose]
public static class GameObjectExtensions
{
    // The object's transform, or none for a missing object (every transform helper checks for none).
    private static Transform Tr(GameObject go) => go == null ? null! : go.transform;

    /// <summary>
    /// Sets the layer on the object and its subtree. Without <paramref name="afresh"/> an object
    /// that already has the layer is left as it is, with its whole subtree.
    /// </summary>
    public static void SetLayer(this GameObject go, int layer, bool afresh)
    {
        if (go == null) return;
        if (go.layer == layer && !afresh) return;
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i)!.gameObject, layer, afresh);
    }

    /// <summary>Takes the parent's layer (see <see cref="SetLayer(GameObject, int, bool)"/>); nothing without a parent.</summary>
    public static void SetLayer(this GameObject go, bool afresh)
    {
        if (go == null) return;
        var parent = go.transform.parent;
        if (parent == null) return;
        SetLayer(go, parent.gameObject.layer, afresh);
    }

    /// <summary>Sets the layer on the object and on every descendant.</summary>
    public static void SetNodeLayer(this GameObject go, int layerNum)
    {
        if (go == null) return;
        go.layer = layerNum;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetNodeLayer(t.GetChild(i)!.gameObject, layerNum);
    }

    public static void SetParent(this GameObject go, Transform parent, bool worldPositionStays)
    {
        if (go == null) return;
        go.transform.SetParent(parent == null ? null : parent, worldPositionStays);
    }

    public static void SetParent(this GameObject go, GameObject parent, bool worldPositionStays) =>
        SetParent(go, parent == null ? null! : parent.transform, worldPositionStays);

    public static GameObject? FindGO(this GameObject go, string subnode) => Tr(go).FindGO(subnode);

    public static GameObject? FindAllGO(this GameObject go, string subnode) => Tr(go).FindAllGO(subnode);

    public static Transform? ParentFind(this GameObject go, string subnode) => Tr(go).ParentFind(subnode);

    public static GameObject? ParentFindGO(this GameObject go, string subnode) => Tr(go).ParentFindGO(subnode);

    public static void ToLocalDefault(this GameObject go) => Tr(go).ToLocalDefault();

    public static void ToLocalDefault(this GameObject go, float localX, float localY, float localZ) => Tr(go).ToLocalDefault(localX, localY, localZ);

    public static void ToLocalDefault(this GameObject go, Vector3 localPosition) => Tr(go).ToLocalDefault(localPosition);

    public static void SetLocalPos(this GameObject go, Vector3 position) => Tr(go).SetLocalPos(position);

    public static void SetLocalPos(this GameObject go, float x, float y, float z) => Tr(go).SetLocalPos(x, y, z);

    public static void SetLocalPosX(this GameObject go, float x) => Tr(go).SetLocalPosX(x);

    public static void SetLocalPosY(this GameObject go, float y) => Tr(go).SetLocalPosY(y);

    public static void SetLocalPosZ(this GameObject go, float z) => Tr(go).SetLocalPosZ(z);

    public static void SetLocalPosXZ(this GameObject go, float x, float z) => Tr(go).SetLocalPosXZ(x, z);

    public static void SetLocalPosXY(this GameObject go, float x, float y) => Tr(go).SetLocalPosXY(x, y);

    public static void SetPos(this GameObject go, Vector3 position) => Tr(go).SetPos(position);

    public static void SetPos(this GameObject go, float x, float y, float z) => Tr(go).SetPos(x, y, z);

    public static void SetPosX(this GameObject go, float x) => Tr(go).SetPosX(x);

    public static void SetPosY(this GameObject go, float y) => Tr(go).SetPosY(y);

    public static void SetPosZ(this GameObject go, float z) => Tr(go).SetPosZ(z);

    public static void SetPosXZ(this GameObject go, float x, float z) => Tr(go).SetPosXZ(x, z);

    public static void SetPosXY(this GameObject go, float x, float y) => Tr(go).SetPosXY(x, y);

    public static void SetPosZY(this GameObject go, float z, float y) => Tr(go).SetPosZY(z, y);

    public static void SetLocalRotation(this GameObject go, float x, float y, float z) => Tr(go).SetLocalRotation(x, y, z);

    public static void SetLocalRotationX(this GameObject go, float angle) => Tr(go).SetLocalRotationX(angle);

    public static void SetLocalRotationY(this GameObject go, float angle) => Tr(go).SetLocalRotationY(angle);

    public static void SetLocalRotationZ(this GameObject go, float angle) => Tr(go).SetLocalRotationZ(angle);

    public static void SetScale(this GameObject go, float x, float y, float z) => Tr(go).SetScale(x, y, z);

    public static void SetScaleX(this GameObject go, float x) => Tr(go).SetScaleX(x);

    public static void SetScaleY(this GameObject go, float y) => Tr(go).SetScaleY(y);

    public static void SetScaleZ(this GameObject go, float z) => Tr(go).SetScaleZ(z);

    /// <summary>
    /// Fades every renderer of the object and of its active descendants: the main colour of each
    /// renderer's own material becomes white with alpha <paramref name="end"/>, at once when
    /// <paramref name="dur"/> is 0 or less, otherwise over <paramref name="dur"/> seconds of scaled
    /// time from each material's current alpha (a routine of the per-frame hub).
    /// </summary>
    public static void SetFadeAlpha(this GameObject go, float end, float dur)
    {
        if (go == null) return;
        end = Mathf.Clamp01(end);
        var renderers = new List<Renderer>(go.GetComponents<Renderer>());
        foreach (var r in go.GetComponentsInChildren<Renderer>(false))
            if (r.gameObject != go) renderers.Add(r);
        if (renderers.Count == 0) return;
        var materials = new Material[renderers.Count];
        var from = new float[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            materials[i] = renderers[i].material;
            from[i] = materials[i].color.a;
        }
        if (dur <= 0f || !go.activeInHierarchy)
        {
            foreach (var m in materials) m.color = new Color(1f, 1f, 1f, end);
            return;
        }
        var hub = MonoLinker.Instance;
        if (hub == null) return;
        hub.StartCoroutine(Fade(materials, from, end, dur));
    }

    private static System.Collections.IEnumerator Fade(Material[] materials, float[] from, float end, float dur)
    {
        float elapsed = 0f;
        while (true)
        {
            float k = Mathf.Clamp01(elapsed / dur);
            for (int i = 0; i < materials.Length; i++)
                if (materials[i] != null) materials[i].color = new Color(1f, 1f, 1f, Mathf.Lerp(from[i], end, k));
            if (k >= 1f) yield break;
            yield return null;
            elapsed += Time.deltaTime;
        }
    }
}
