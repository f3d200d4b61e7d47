using Vorn.Engine;

namespace Vorn.ZModule;

/// <summary>One item of a <see cref="BulletScreen"/>: its data index, object and speed.</summary>
public sealed class BulletScreenItem
{
    public int index;
    public GameObject? go;
    /// <summary>The item's own speed, local units per second.</summary>
    public float seed;
    /// <summary>The click callback the stream had when this item's object was made.</summary>
    public Delegates.D_IntStr_Bool? onItemClick;
    internal RectTransform? rectTransform;

    /// <summary>Half the item's width: how far outside an edge it must be to be out of sight.</summary>
    internal float HalfWidth => rectTransform != null ? rectTransform.sizeDelta.x / 2f : 0f;
}
