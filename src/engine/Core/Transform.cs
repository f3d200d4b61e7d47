using System.Collections;

namespace Vorn.Engine;

/// <summary>
/// Place of an object in the hierarchy: its parent, its ordered children, and its local and
/// world position, rotation and scale. Every object has exactly one; a subtype added with
/// <see cref="GameObject.AddComponent(Type)"/> replaces the plain one.
/// </summary>
public partial class Transform : Component, IEnumerable<Transform>
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    public Transform parent
    {
        get => _parent!;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Transform? GetChild(int index)
    {
        if (index < 0 || index >= _children.Count)
        {
            Debug.LogError("Transform child out of bounds: " + index + " of " + _children.Count + " (" + name + ")");
            return null;
        }
        return _children[index];
    }

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <summary>
    /// Moves this transform under <paramref name="p"/> (none: to the root of its scene) as the last
    /// child. With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the
    /// local values are kept.
    /// </summary>
    public void SetParent(Transform? p, bool worldPositionStays)
    {
        if (IsDestroyed || _gameObject is null) return;
        if (p is not null && p.IsDestroyed) { Debug.LogError("SetParent: the new parent of " + name + " is destroyed"); return; }
        if (ReferenceEquals(p, _parent)) return;
        if (p is not null && p.IsChildOf(this))
        {
            Debug.LogError("SetParent: " + name + " cannot become a child of itself or of its own descendant " + p.name);
            return;
        }
        var go = _gameObject;
        var keep = worldPositionStays ? CaptureWorld() : default;
        var oldParent = _parent;
        var oldScene = go._transform.root._gameObject!._scene;
        if (oldParent is not null) oldParent.RemoveChild(this);
        else oldScene?.RemoveRoot(go);
        _parent = p;
        if (p is not null)
        {
            p._children.Add(this);
            go._scene = null;
        }
        else
        {
            go._scene = oldScene;
            oldScene?.AddRoot(go);
        }
        if (worldPositionStays) RestoreWorld(keep);
        MarkWorldDirty();
        var loop = EngineLoop.Current;
        loop.NoteTransformChanged();
        loop.RefreshActivation(go);
        if (go.IsDestroyed) return;
        go.NotifyTreeParentChanged();
        if (oldParent is not null && !oldParent.IsDestroyed) oldParent._gameObject!.NotifyChildrenChanged();
        if (p is not null) p._gameObject!.NotifyChildrenChanged();
    }

    // By reference, from the end: a child that just arrived (a pooled object) is found at once.
    private void RemoveChild(Transform child)
    {
        var list = _children;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], child)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>True when this transform is <paramref name="parent"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Index among the parent's children (among the scene's roots for a root).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        var scene = _gameObject is null ? null : _gameObject._scene;
        return scene is null ? 0 : scene.Roots.IndexOf(_gameObject!);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed || _gameObject is null) return;
        if (_parent is not null)
        {
            var list = _parent._children;
            var old = list.IndexOf(this);
            index = Math.Clamp(index, 0, list.Count - 1);
            if (old == index) return;
            list.RemoveAt(old);
            list.Insert(index, this);
            EngineLoop.Current.NoteTransformChanged();
            _parent._gameObject!.NotifyChildrenChanged();
        }
        else if (_gameObject._scene is { } scene)
        {
            var list = scene.Roots;
            var old = list.IndexOf(_gameObject);
            index = Math.Clamp(index, 0, list.Count - 1);
            if (old == index) return;
            list.RemoveAt(old);
            list.Insert(index, _gameObject);
            EngineLoop.Current.NoteTransformChanged();
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a relative path of child names separated by '/' ("a/b"); inactive
    /// children are found too. Returns none when any step is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return ReferenceEquals(t, this) && path.Trim('/').Length > 0 ? null : t;
    }

    /// <summary>Moves every child to the root of the scene, keeping world placement.</summary>
    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)_children.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Takes the place of <paramref name="old"/> in the hierarchy (parent, children, sibling slot,
    /// local values). Used when a transform subtype replaces an object's plain transform.
    /// </summary>
    internal virtual void TakeOver(Transform old)
    {
        _parent = old._parent;
        if (_parent is not null)
        {
            var i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        foreach (var c in old._children)
        {
            _children.Add(c);
            c._parent = this;
        }
        old._children.Clear();
        old._parent = null;
        CopyLocalFrom(old);
        MarkWorldDirty();
    }
}
