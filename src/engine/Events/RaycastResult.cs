namespace Vorn.Engine;

/// <summary>One object hit by a ray cast of the event system.</summary>
public struct RaycastResult
{
    private GameObject? _gameObject;

    /// <summary>The object hit (none for an empty result).</summary>
    public GameObject? gameObject
    {
        readonly get => _gameObject == null ? null : _gameObject;
        set => _gameObject = value;
    }

    /// <summary>The ray caster that found the hit.</summary>
    public BaseRaycaster? module;

    /// <summary>Distance from the event camera to the hit (0 for overlay canvases).</summary>
    public float distance;

    /// <summary>Position of the hit in the sorted list.</summary>
    public float index;

    /// <summary>Draw order of the hit graphic within its canvas (higher draws later, on top).</summary>
    public int depth;

    /// <summary>Sorting layer value of the hit's canvas.</summary>
    public int sortingLayer;

    /// <summary>Sorting order of the hit's canvas.</summary>
    public int sortingOrder;

    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    /// <summary>Display of the hit.</summary>
    public int displayIndex;

    public readonly bool isValid => module != null && _gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        isValid ? $"Name: {gameObject!.name}, module: {module!.GetType().Name}, distance: {distance}, depth: {depth}, sortingLayer: {sortingLayer}, sortingOrder: {sortingOrder}" : "";
}
