using Vorn;
using Vorn.Engine;
using Vorn.Lua;
using Vorn.SkelExt;

/// <summary>
/// Sits on the root of a 3D character model: finds its named attachment points, keeps an object
/// under the model's feet (for shadows and ground effects), gives the model two disabled box
/// colliders for its body and its reach, attaches and finds effects by attachment, pauses and
/// resumes everything attached, and fades the model through the materials' "_Alpha". Failures are
/// engine error logs answered with false, none or the zero vector.
/// </summary>
[LuaExpose]
public sealed class ModelUnit : Behaviour
{
    public const int ATT_Foot = 0;
    public const int ATT_FootDummy = 1;
    public const int ATT_Body = 2;
    public const int ATT_BodyDummy = 3;
    public const int ATT_Head = 4;
    public const int ATT_HeadDummy = 5;
    public const int ATT_Bip001 = 6;
    public const int ATT_Projectile = 7;
    private const int AttachmentCount = 8;

    public const string Name_Body = "attachment_body";
    public const string Name_BodyDummy = "attachment_body_dummy";
    public const string Name_Head = "Bip001 HeadNub";
    public const string Name_HeadDummy = "attachment_head_dummy";
    public const string Name_Bip001 = "Bip001";
    public const string Name_Projectile = "attachment_projectile";

    /// <summary>The descendant names that fill the slots from <see cref="ATT_Body"/> on.</summary>
    private static readonly (string name, int slot)[] _namedSlots =
    {
        (Name_Body, ATT_Body), (Name_BodyDummy, ATT_BodyDummy), (Name_Head, ATT_Head),
        (Name_HeadDummy, ATT_HeadDummy), (Name_Bip001, ATT_Bip001), (Name_Projectile, ATT_Projectile),
    };

    private static readonly int _alphaId = Shader.PropertyToID("_Alpha");

    public Transform?[]? attachments = new Transform?[AttachmentCount];
    public bool inited;
    public Vector3 size;
    public Vector3 range;
    public Vector3 rangeCenter;
    public GameObject? shadowGO;
    public BoxCollider?[]? boxColliders;
    public Delegates.D? OnAlphaTweenFinish;
    public float alpha = 1f;
    public float alphaTarget;
    public float alphaDelta;
    public Renderer?[]? renderers;

    private readonly List<Transform> _walk = new();

    public GameObject? ShadowGO => shadowGO == null ? null : shadowGO;

    protected override void Awake() => Init();

    public void Init()
    {
        if (inited) return;
        InitAttachments();
        InitFoot();
        InitBoxCollider();
        InitSize();
    }

    private void InitAttachments()
    {
        var slots = Slots();
        if (slots[ATT_FootDummy] != null) return;
        slots[ATT_FootDummy] = transform;
        foreach (var t in ActiveTree())
        {
            var name = t.name.Trim();
            foreach (var (n, slot) in _namedSlots)
                if (name == n) slots[slot] = t;
        }
    }

    private void InitFoot()
    {
        var slots = Slots();
        if (slots[ATT_Foot] != null) return;
        var foot = new GameObject(gameObject.name + "_UnderFeet") { layer = gameObject.layer };
        var t = foot.transform;
        t.SetParent(transform.parent, false);
        t.localRotation = Quaternion.identity;
        t.localScale = transform.localScale;
        t.position = transform.position;
        slots[ATT_Foot] = t;
    }

    private void InitBoxCollider()
    {
        if (boxColliders == null || boxColliders.Length < 2 || boxColliders[0] == null || boxColliders[1] == null)
        {
            var body = gameObject.AddComponent<BoxCollider>();
            body.size = new Vector3(2f, 2f, 2f);
            body.center = new Vector3(0f, 1f, 0f);
            var reach = gameObject.AddComponent<BoxCollider>();
            reach.size = new Vector3(3f, 3f, 3f);
            reach.center = new Vector3(0f, 1f, 0f);
            boxColliders = new BoxCollider?[] { body, reach };
        }
        foreach (var c in boxColliders) if (c != null) c.enabled = false;
    }

    private void InitSize()
    {
        var a = boxColliders![0]!;
        var b = boxColliders[1]!;
        var (body, reach) = a.size.x > b.size.x ? (b, a) : (a, b);
        size = body.size;
        range = reach.size;
        rangeCenter = reach.center;
    }

    protected override void OnEnable() => SetFootActive(true);

    protected override void OnDisable() => SetFootActive(false);

    private void SetFootActive(bool on)
    {
        var foot = Slot(ATT_Foot);
        if (foot != null) foot.gameObject.SetActive(on);
    }

    protected override void Update()
    {
        FollowFeet();
        StepFade();
    }

    private void FollowFeet()
    {
        var foot = Slot(ATT_Foot);
        if (foot == null) return;
        // Without "Bip001" this logs the missing point every frame, on purpose: the model is broken.
        var bip = GetWorldPosition(ATT_Bip001);
        var parent = transform.parent;
        if (foot.parent != parent) foot.SetParent(parent, true);
        foot.position = new Vector3(bip.x, transform.position.y, bip.z);
    }

    protected override void OnDestroy()
    {
        var foot = Slot(ATT_Foot);
        if (foot != null) Destroy(foot.gameObject);
        shadowGO = null;
        attachments = null;
    }

    // ---- shadow and effects ----

    /// <summary>Puts a shadow under the feet (once) and scales it to a radius (0: half the body's width).</summary>
    public void AddShadow(GameObject? shadowGO, float radius)
    {
        if (radius == 0f) radius = size.x * 0.5f;
        if (this.shadowGO == null && AddSFX(shadowGO, "shadow", ATT_Foot)) this.shadowGO = shadowGO;
        if (shadowGO == null) return;
        shadowGO.transform.localScale = new Vector3(4f * radius, 1f, 4f * radius);
    }

    /// <summary>Attaches an effect to the attachment of that index, named <paramref name="sfxName"/>.</summary>
    public bool AddSFX(GameObject? sfxGO, string? sfxName, int attachment)
    {
        if (sfxGO == null) return MissingEffect(sfxName);
        var point = Slot(attachment);
        if (point == null)
        {
            Debug.LogError(string.Format("添加特效时，挂点不存在，model={0} attachment={1}", gameObject.name, attachment));
            return false;
        }
        Mount(point, sfxGO, sfxName);
        return true;
    }

    /// <summary>The same with the attachment found by name; a name that finds nothing uses the model root.</summary>
    public bool AddSFX(GameObject? sfxGO, string? sfxName, string? attachmentName)
    {
        if (sfxGO == null) return MissingEffect(sfxName);
        var point = GetAttachment(attachmentName);
        if (point == null)
        {
            Debug.LogError(string.Format("添加特效时，挂点名称对应的节点不存在，启用footDummy代替。attachmentName={0}", attachmentName));
            point = transform;
        }
        Mount(point, sfxGO, sfxName);
        return true;
    }

    private static bool MissingEffect(string? sfxName)
    {
        Debug.LogError(string.Format("添加特效时，特效不存在，key={0}", sfxName));
        return false;
    }

    private void Mount(Transform point, GameObject sfx, string? sfxName)
    {
        var t = sfx.transform;
        t.SetParent(point, false);
        if (sfx.layer != gameObject.layer) SetLayer(sfx, gameObject.layer);
        t.localPosition = Vector3.zero;
        t.localScale = Vector3.one;
        t.localRotation = Quaternion.identity;
        sfx.name = sfxName ?? string.Empty;
    }

    /// <summary>The child named <paramref name="sfxName"/> of the attachment of that index, or none; the caller removes it.</summary>
    public GameObject? RemoveSFX(string? sfxName, int attachment)
    {
        var point = Slot(attachment);
        if (point == null)
        {
            Debug.LogError(string.Format("删除特效时，挂点不存在，model={0} attachment={1}", gameObject.name, attachment));
            return null;
        }
        return ChildNamed(point, sfxName);
    }

    /// <summary>The same with the attachment found by name; a name that finds nothing searches the model root.</summary>
    public GameObject? RemoveSFX(string? sfxName, string? attachmentName)
    {
        var point = GetAttachment(attachmentName);
        if (point == null)
        {
            Debug.LogError(string.Format("删除特效时，挂点名称对应的节点不存在，model={0} attachmentName={1}", gameObject.name, attachmentName));
            point = transform;
        }
        return ChildNamed(point, sfxName);
    }

    private static GameObject? ChildNamed(Transform point, string? name)
    {
        for (int i = 0; i < point.childCount; i++)
        {
            var child = point.GetChild(i)!;
            if (child.name == name) return child.gameObject;
        }
        return null;
    }

    // ---- attachments ----

    /// <summary>The first active descendant (the root included) whose trimmed name is <paramref name="attachmentName"/>.</summary>
    public Transform? GetAttachment(string? attachmentName)
    {
        if (attachmentName == null) return null;
        foreach (var t in ActiveTree())
            if (t.name.Trim() == attachmentName) return t;
        return null;
    }

    public Vector3 GetWorldPosition(int attachment)
    {
        var t = Slot(attachment);
        if (t != null) return t.position;
        Debug.LogError(string.Format("模型{0},配置需要投掷点，担模型中没有找到投掷点。请检查配置或修改模型.", gameObject.name));
        return Vector3.zero;
    }

    public Vector3 GetWorldPosition(string? attachmentName)
    {
        var t = GetAttachment(attachmentName);
        return t == null ? Vector3.zero : t.position;
    }

    /// <summary>The attachment's position in the model root's local space.</summary>
    public Vector3 GetLocalPosition(int attachment) => Slot(attachment) == null ? GetWorldPosition(attachment) : transform.InverseTransformPoint(GetWorldPosition(attachment));

    public Vector3 GetLocalPosition(string? attachmentName) => GetAttachment(attachmentName) == null ? Vector3.zero : transform.InverseTransformPoint(GetWorldPosition(attachmentName));

    /// <summary>The attachment's position in the space of the model root's parent.</summary>
    public Vector3 GetPlayerPosition(int attachment) => Slot(attachment) == null ? GetWorldPosition(attachment) : InParentSpace(GetWorldPosition(attachment));

    public Vector3 GetPlayerPosition(string? attachmentName) => GetAttachment(attachmentName) == null ? Vector3.zero : InParentSpace(GetWorldPosition(attachmentName));

    private Vector3 InParentSpace(Vector3 world)
    {
        var parent = transform.parent;
        return parent == null ? world : parent.InverseTransformPoint(world);
    }

    /// <summary>Does nothing.</summary>
    public void CheckAttachments() { }

    /// <summary>Sets the layer of <paramref name="go"/> and of all its descendants.</summary>
    public void SetLayer(GameObject? go, int layer)
    {
        if (go == null) return;
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i)!.gameObject, layer);
    }

    private Transform?[] Slots() => attachments is { Length: AttachmentCount } a ? a : attachments = Resized(attachments);

    private static Transform?[] Resized(Transform?[]? old)
    {
        var a = new Transform?[AttachmentCount];
        if (old != null) Array.Copy(old, a, Math.Min(old.Length, AttachmentCount));
        return a;
    }

    private Transform? Slot(int index)
    {
        if (attachments == null || (uint)index >= (uint)attachments.Length) return null;
        var t = attachments[index];
        return t == null ? null : t;
    }

    /// <summary>The active objects of the model, the root included, parents before children.</summary>
    private List<Transform> ActiveTree()
    {
        _walk.Clear();
        if (gameObject.activeInHierarchy) Walk(transform);
        return _walk;
    }

    private void Walk(Transform t)
    {
        _walk.Add(t);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i)!;
            if (child.gameObject.activeSelf) Walk(child);
        }
    }

    // ---- pause ----

    /// <summary>Freezes the particles and animations of everything hanging on the attachments.</summary>
    public void Pause() => ForAttached(true);

    public void Unpause() => ForAttached(false);

    private void ForAttached(bool pause)
    {
        for (int slot = 0; slot < AttachmentCount; slot++)
        {
            var point = Slot(slot);
            if (point == null) continue;
            try
            {
                for (int i = 0; i < point.childCount; i++)
                {
                    var go = point.GetChild(i)!.gameObject;
                    if (pause) PauseGameObject(go);
                    else UnpauseGameObject(go);
                }
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format("模型{0}暂停挂点{1}的特效时出错：{2}", gameObject.name, slot, e.Message));
            }
        }
    }

    /// <summary>Pauses every particle system and sets every legacy animation state and animator to speed 0.</summary>
    public void PauseGameObject(GameObject? go)
    {
        if (go != null) SkeletonAnimationUnit.PauseGameObject(go);
    }

    /// <summary>Plays every particle system and sets the speeds back to 1.</summary>
    public void UnpauseGameObject(GameObject? go)
    {
        if (go != null) SkeletonAnimationUnit.UnpauseGameObject(go);
    }

    // ---- alpha fade ----

    /// <summary>
    /// Fades the model's alpha to <paramref name="v"/> over <paramref name="duration"/> seconds, by a
    /// fixed step per frame taken from this frame's time step; false when the alpha is already there.
    /// A duration of 0 or less sets it at once and ends a running fade (no callback).
    /// </summary>
    public bool AlphaTween(float v, float duration)
    {
        if (v == alpha) return false;
        if (duration <= 0f)
        {
            alphaTarget = 0f;
            alphaDelta = 0f;
            SetRendererAlpha(v);
            return true;
        }
        alphaTarget = v;
        alphaDelta = (v - alpha) / duration * Time.deltaTime;
        return true;
    }

    /// <summary>Ends a running fade at its target, without the callback.</summary>
    public void AlphaTweenClear()
    {
        if (alphaDelta == 0f) return;
        SetRendererAlpha(alphaTarget);
        alphaTarget = 0f;
        alphaDelta = 0f;
    }

    private void StepFade()
    {
        if (alphaDelta == 0f) return;
        SetRendererAlpha(alpha + alphaDelta);
        var reached = alphaDelta > 0f ? alphaTarget <= alpha : alphaTarget >= alpha;
        if (!reached) return;
        SetRendererAlpha(alphaTarget);
        alphaTarget = 0f;
        alphaDelta = 0f;
        var done = OnAlphaTweenFinish;
        if (done != null) done();
    }

    /// <summary>Sets "_Alpha" on the own material instances of the model's mesh and skinned mesh renderers.</summary>
    public void SetRendererAlpha(float alpha)
    {
        if (alpha == this.alpha) return;
        this.alpha = alpha;
        renderers ??= GetComponentsInChildren<Renderer>(false);
        foreach (var r in renderers)
        {
            if (r == null || r is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            foreach (var m in r.materials)
                if (m != null) m.SetFloat(_alphaId, alpha);
        }
    }
}
