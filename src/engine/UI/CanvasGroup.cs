namespace Vorn.Engine;

/// <summary>
/// Alpha, interactability and ray-cast blocking for a whole subtree. Values multiply (alpha) or
/// combine (the switches) down the hierarchy until a group with <see cref="ignoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set { var v = Mathf.Clamp01(value); if (v != m_Alpha) { m_Alpha = v; Changed(); } }
    }

    public bool interactable
    {
        get => m_Interactable;
        set { if (value != m_Interactable) { m_Interactable = value; Changed(); } }
    }

    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set { if (value != m_BlocksRaycasts) { m_BlocksRaycasts = value; Changed(); } }
    }

    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set { if (value != m_IgnoreParentGroups) { m_IgnoreParentGroups = value; Changed(); } }
    }

    /// <summary>Ray-cast filter of the event system: blocks hits when <see cref="blocksRaycasts"/> is off.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_BlocksRaycasts;

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();

    protected override void OnTransformParentChanged() => Changed();

    private void Changed()
    {
        if (IsDestroyed || _gameObject is null) return;
        UIBehaviour.Broadcast(transform, b => b.NotifyCanvasGroupChanged(), recursive: true);
        UIRenderSystem.MarkDirtyBelow(transform);
    }

    /// <summary>The alpha that the groups on <paramref name="t"/> and above give it.</summary>
    public static float GetAlpha(Transform? t)
    {
        var a = 1f;
        for (; t != null; t = t!.parent)
        {
            var g = t!.GetComponent<CanvasGroup>();
            if (g == null || !g!.isActiveAndEnabled) continue;
            a *= g!.m_Alpha;
            if (g!.m_IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group on <paramref name="t"/> or above it makes it non-interactable.</summary>
    public static bool IsInteractable(Transform? t)
    {
        for (; t != null; t = t!.parent)
        {
            var g = t!.GetComponent<CanvasGroup>();
            if (g == null || !g!.isActiveAndEnabled) continue;
            if (!g!.m_Interactable) return false;
            if (g!.m_IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when a group on <paramref name="t"/> or above it blocks ray casts off.</summary>
    public static bool BlocksRaycasts(Transform? t)
    {
        for (; t != null; t = t!.parent)
        {
            var g = t!.GetComponent<CanvasGroup>();
            if (g == null || !g!.isActiveAndEnabled) continue;
            if (!g!.m_BlocksRaycasts) return false;
            if (g!.m_IgnoreParentGroups) break;
        }
        return true;
    }
}
