namespace Vorn.Engine;

/// <summary>
/// The animation tracks of one skeleton component. <see cref="Play"/> puts an animation on a track
/// at once, dropping what played and waited there; <see cref="Queue"/> adds one that becomes current
/// <c>delay</c> seconds after the track's previous entry started (at once on an empty track),
/// carrying the overshoot so it starts on time at any frame rate. A non-looping entry with nothing
/// after it holds its last pose; a looping one wraps. Tracks apply in index order.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly List<SkeletonTrackEntry?> _current = [];
    private readonly List<List<SkeletonTrackEntry>> _queues = [];

    public SkeletonAnimationState(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public SkeletonData data { get; }

    /// <summary>Multiplies the time <see cref="Update"/> advances by.</summary>
    public float timeScale { get; set; } = 1f;

    public int trackCount => _current.Count;

    /// <summary>Tracks an animation may be put on: 0 .. MaxTracks - 1.</summary>
    public const int MaxTracks = 32;

    private bool TrackOk(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < MaxTracks) return true;
        Debug.LogWarning($"Skeleton '{data.name}': there is no track {trackIndex} (0..{MaxTracks - 1})");
        return false;
    }

    private SkeletonClip? Find(string name, string what)
    {
        var clip = data.FindAnimation(name);
        if (clip == null) Debug.LogWarning($"Skeleton '{data.name}': {what} names the animation '{name}', which it does not have; nothing changes");
        return clip;
    }

    private void Ensure(int track)
    {
        while (_current.Count <= track)
        {
            _current.Add(null);
            _queues.Add([]);
        }
    }

    /// <summary>Plays the named animation on the track from its start, replacing the track's entry and its queue; null for an unknown name.</summary>
    public SkeletonTrackEntry? Play(int trackIndex, string animationName, bool loop)
    {
        if (!TrackOk(trackIndex)) return null;
        var clip = Find(animationName, "Play");
        if (clip == null) return null;
        Ensure(trackIndex);
        _queues[trackIndex].Clear();
        var e = new SkeletonTrackEntry(trackIndex, clip, loop, 0f);
        _current[trackIndex] = e;
        return e;
    }

    /// <summary>Queues the named animation on the track; a negative delay counts as 0, a non-finite one is ignored with a warning.</summary>
    public SkeletonTrackEntry? Queue(int trackIndex, string animationName, bool loop, float delay)
    {
        if (!TrackOk(trackIndex)) return null;
        var clip = Find(animationName, "Queue");
        if (clip == null) return null;
        if (!float.IsFinite(delay))
        {
            Debug.LogWarning($"Skeleton '{data.name}': the delay {delay} of '{animationName}' is not a number of seconds; it is taken as 0");
            delay = 0f;
        }
        Ensure(trackIndex);
        var e = new SkeletonTrackEntry(trackIndex, clip, loop, Math.Max(0f, delay));
        if (_current[trackIndex] == null) _current[trackIndex] = e;
        else _queues[trackIndex].Add(e);
        return e;
    }

    /// <summary>The entry playing on the track, or null.</summary>
    public SkeletonTrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _current.Count ? _current[trackIndex] : null;

    /// <summary>Entries waiting on the track, in order.</summary>
    public IReadOnlyList<SkeletonTrackEntry> GetQueue(int trackIndex) => trackIndex >= 0 && trackIndex < _queues.Count ? _queues[trackIndex] : [];

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _current.Count) return;
        _current[trackIndex] = null;
        _queues[trackIndex].Clear();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _current.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> × <see cref="timeScale"/> seconds.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta <= 0f) return;
        delta *= timeScale;
        if (!float.IsFinite(delta) || delta <= 0f) return;
        for (int t = 0; t < _current.Count; t++)
        {
            var e = _current[t];
            if (e == null) continue;
            e.time += delta;
            var queue = _queues[t];
            while (queue.Count > 0 && e.time >= queue[0].delay)
            {
                var next = queue[0];
                queue.RemoveAt(0);
                next.time = e.time - next.delay;   // the overshoot: the entry started that long ago
                _current[t] = e = next;
            }
        }
    }

    /// <summary>Poses the skeleton: setup pose, then every track in index order, then world transforms.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var e in _current) e?.animation.Apply(skeleton, e.animationTime);
        skeleton.UpdateWorldTransform();
    }
}
