/*
 * Keeps a transform's local position, rotation and scale as the stored truth and derives its world
 * placement from them on demand. Local writes go through LocalChanged, which marks this transform
 * and its descendants stale; world writes are first converted into the parent's space and stored
 * as local values. World reads call EnsureWorld, which refreshes stale ancestors before combining
 * matrices, so a transform with a fresh cache never sits under a stale parent. Reparenting
 * brackets the change of parent with CaptureWorld before and RestoreWorld after. Values that are
 * not finite are refused before anything is stored.
 */
namespace Vorn.Engine;

public partial class Transform
{
    private Vector3 _localPosition;
    /// <summary>
    /// Starts at identity, as the scale below starts at one: a zeroed quaternion is no valid
    /// rotation and a zero scale would flatten the matrix.
    /// </summary>
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    internal bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    /// <summary>
    /// Kept beside the matrix so that reading the rotation never has to separate it from scale.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.identity;
    // The inverse of the world matrix, computed on first use after each refresh of the world matrix.
    private Matrix4x4 _worldToLocal = Matrix4x4.identity;
    /// <summary>
    /// Can start true because every reader calls EnsureWorld first, and the first refresh clears
    /// it.
    /// </summary>
    private bool _worldToLocalFresh = true;
    private Quaternion _inverseWorldRotation = Quaternion.identity;
    private bool _inverseWorldRotationFresh = true;

    /// <summary>Set whenever this transform's placement (or an ancestor's) changes; the user clears it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>Called on this transform each time its own local position, rotation or scale is set.</summary>
    protected virtual void OnLocalPlacementChanged() { }

    /// <summary>
    /// Called when this transform's cached world placement becomes stale: its own local values or
    /// an ancestor's changed, or it moved to another parent.
    /// </summary>
    protected virtual void OnWorldPlacementInvalidated() { }

    // ----- local -----

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (!Finite(value, nameof(localPosition))) return;
            _localPosition = value;
            LocalChanged();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            if (!Finite(value, nameof(localRotation))) return;
            // Normalized here because callers may pass products or hand-built quaternions whose
            // length is not 1.
            _localRotation = value.normalized;
            LocalChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (!Finite(value, nameof(localScale))) return;
            _localScale = value;
            LocalChanged();
        }
    }

    /// <summary>The local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set
        {
            if (!Finite(value, nameof(localEulerAngles))) return;
            localRotation = Quaternion.Euler(value);
        }
    }

    /// <summary>
    /// Checks both values before storing either, so one bad argument leaves the placement
    /// untouched, and both changes share a single notification.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!Finite(position, nameof(localPosition)) || !Finite(rotation, nameof(localRotation))) return;
        _localPosition = position;
        _localRotation = rotation.normalized;
        LocalChanged();
    }

    // ----- world -----

    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        set
        {
            if (!Finite(value, nameof(position))) return;
            // The parent's inverse matrix turns the world point into a local one. With an
            // unrotated parent at (10, 0, 0) and scale 2, world (14, 0, 0) is stored as (2, 0, 0).
            localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            if (!Finite(value, nameof(rotation))) return;
            // World rotation is parent times local, so local is the parent's inverse times world;
            // the order matters because quaternion products do not commute.
            localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>The world rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set
        {
            if (!Finite(value, nameof(eulerAngles))) return;
            rotation = Quaternion.Euler(value);
        }
    }

    /// <summary>The world scale as far as a vector can say it (exact without rotated, non-uniformly scaled ancestors).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.lossyScale, _localScale);

    /// <summary>
    /// Both conversions depend on the parent alone, so the two fields can be written in turn and
    /// announced once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!Finite(position, nameof(position)) || !Finite(rotation, nameof(rotation))) return;
        _localPosition = _parent is null ? position : _parent.worldToLocalMatrix.MultiplyPoint3x4(position);
        // Written straight to the field, past the localRotation setter, so it has to be normalized
        // here.
        _localRotation = (_parent is null ? rotation : Quaternion.Inverse(_parent.rotation) * rotation).normalized;
        LocalChanged();
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (!_worldToLocalFresh)
            {
                // Inverted only when asked for, since many transforms are read in world space
                // without needing the way back.
                _worldToLocal = _localToWorld.inverse;
                _worldToLocalFresh = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // The new rotation is built from the axis alone, so any earlier roll about that axis is
        // not kept; up and forward behave alike.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    // ----- conversions -----

    /// <summary>A point from this transform's local space to world space (position, rotation and scale).</summary>
    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>A vector from local to world space (rotation and scale, no position).</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>A direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    // ----- motion -----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // Both branches add a world-space offset. The Self branch turns it by rotation only, so a
        // scale of 2 does not double the distance moved.
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by Euler angles (degrees), about the local axes by default or about the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        if (!Finite(eulers, nameof(Rotate))) return;
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (!Finite(axis, nameof(Rotate)) || !float.IsFinite(angle)) return;
        if (relativeTo == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    /// <summary>Rotates about the world axis through <paramref name="point"/>, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (!Finite(point, nameof(RotateAround)) || !Finite(axis, nameof(RotateAround)) || !float.IsFinite(angle)) return;
        var q = Quaternion.AngleAxis(angle, axis);
        var p = position;
        // Turns the offset from the pivot, then adds the pivot back. A half turn about y with the
        // pivot at (1, 0, 0) takes (3, 0, 0) to (-1, 0, 0): offset (2, 0, 0) becomes (-2, 0, 0).
        SetPositionAndRotation(point + q * (p - point), q * rotation);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than a millionth of a unit there is no usable direction, so the current rotation
        // stays.
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    // ----- internals -----

    private void LocalChanged()
    {
        // Set here as well because MarkWorldDirty returns early, without setting it, when the
        // cache is already stale.
        hasChanged = true;
        MarkWorldDirty();
        EngineLoop.Current.NoteTransformChanged();
        // The hook is called only when its notice flag is set, and even if the world cache was
        // stale already.
        if ((_notices & NoticeHooks.LocalPlacementChanged) != 0) CallLocalPlacementChanged();
    }

    /// <summary>
    /// Rebuilds the cached world matrix and rotation if stale. The recursion climbs until it meets
    /// a fresh ancestor or the root.
    /// </summary>
    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Must come first: the two products below read the parent's cached fields directly.
            _parent.EnsureWorld();
            _localToWorld = _parent._localToWorld * local;
            _worldRotation = (_parent._worldRotation * _localRotation).normalized;
        }
        // Both inverses belong to the previous placement now; they are recomputed when next
        // requested.
        _worldToLocalFresh = false;
        _inverseWorldRotationFresh = false;
        _worldDirty = false;
    }

    // Quaternion.Inverse(rotation), computed once after each refresh of the world placement.
    private Quaternion InverseWorldRotation()
    {
        EnsureWorld();
        if (!_inverseWorldRotationFresh)
        {
            _inverseWorldRotation = Quaternion.Inverse(_worldRotation);
            _inverseWorldRotationFresh = true;
        }
        return _inverseWorldRotation;
    }

    private void CallLocalPlacementChanged()
    {
        // An exception in an override is logged here, so the setter or reparenting that triggered
        // it still completes.
        try { OnLocalPlacementChanged(); } catch (Exception e) { Debug.LogException(e); }
    }

    private void CallWorldPlacementInvalidated()
    {
        try { OnWorldPlacementInvalidated(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Flags this transform and its subtree as stale without computing anything; the cost is paid
    /// at the next world read.
    /// </summary>
    internal void MarkWorldDirty()
    {
        // A stale transform has only stale descendants, because refreshing a child refreshes its
        // parents first. Stopping here therefore skips nothing and makes repeated writes cheap.
        if (_worldDirty) return;
        _worldDirty = true;
        hasChanged = true;
        if ((_notices & NoticeHooks.WorldPlacementInvalidated) != 0) CallWorldPlacementInvalidated();
        foreach (var c in _children) c.MarkWorldDirty();
    }

    private readonly struct WorldPlacement
    {
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Scale;

        public WorldPlacement(Vector3 p, Quaternion r, Vector3 s)
        {
            Position = p;
            Rotation = r;
            Scale = s;
        }
    }

    /// <summary>
    /// Has to run while _parent is still the old one, as the result is read through it.
    /// </summary>
    private WorldPlacement CaptureWorld()
    {
        if (!_worldDirty || _parent is null) return new(position, rotation, lossyScale);
        // The move makes the world matrix stale again: work out only the placement it would give
        // (the same sums as the matrix product and the rotation product) without building it.
        _parent.EnsureWorld();
        return new(_parent._localToWorld.MultiplyPoint3x4(_localPosition), (_parent._worldRotation * _localRotation).normalized, lossyScale);
    }

    /// <summary>
    /// Expects _parent to be the new one already and solves for the local values that reproduce the
    /// captured placement. It does not report to the engine loop; SetParent does that itself.
    /// </summary>
    private void RestoreWorld(WorldPlacement w)
    {
        if (_parent is null)
        {
            _localPosition = w.Position;
            _localRotation = w.Rotation;
            _localScale = w.Scale;
        }
        else
        {
            var ps = _parent.lossyScale;
            _localPosition = _parent.worldToLocalMatrix.MultiplyPoint3x4(w.Position);
            _localRotation = (_parent.InverseWorldRotation() * w.Rotation).normalized;
            // Divides out the parent's scale per axis: world 6 under parent 2 gives local 3. An
            // axis the parent flattens to zero keeps its present local value.
            _localScale = new Vector3(Divide(w.Scale.x, ps.x, _localScale.x), Divide(w.Scale.y, ps.y, _localScale.y), Divide(w.Scale.z, ps.z, _localScale.z));
        }
        _worldDirty = false;
        MarkWorldDirtyForce();
        if ((_notices & NoticeHooks.LocalPlacementChanged) != 0) CallLocalPlacementChanged();
    }

    /// <summary>
    /// Clears the flag first so that the early return in MarkWorldDirty cannot swallow the hook and
    /// the walk through the children.
    /// </summary>
    private void MarkWorldDirtyForce()
    {
        _worldDirty = false;
        MarkWorldDirty();
    }

    private static float Divide(float a, float b, float fallback) => Math.Abs(b) < 1e-12f ? fallback : a / b;

    /// <summary>
    /// Raises the world hook but not the local one. TakeOver calls it after adopting the children,
    /// so they are marked stale too.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _worldDirty = false;
        MarkWorldDirty();
    }

    /// <summary>Gives this (already parented) transform the world placement of <paramref name="other"/>.</summary>
    internal void KeepWorldOf(Transform other) => RestoreWorld(new WorldPlacement(other.position, other.rotation, other.lossyScale));

    private bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z)) return true;
        Debug.LogError("Transform." + what + " of " + name + " refused a value that is not finite: " + v);
        return false;
    }

    private bool Finite(Quaternion q, string what)
    {
        // The squared length must exceed 1e-12, since a quaternion of almost no length cannot be
        // normalized; an all-zero default value is refused here.
        if (float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w) &&
            q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w > 1e-12f) return true;
        Debug.LogError("Transform." + what + " of " + name + " refused a rotation that is not finite or zero: " + q);
        return false;
    }
}
