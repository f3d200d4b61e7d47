namespace Vorn.Engine;

/// <summary>
/// The behaviours registered for one per-frame hook, in registration order. Removal leaves a
/// hole that is compacted when no run is in progress, so lists may change while they run.
/// </summary>
internal sealed class HookList
{
    private Behaviour?[] _items = new Behaviour?[16];
    private int _count;
    private int _holes;
    private int _running;
    private readonly HookMask _hook;

    /// <summary>The list of one hook; each behaviour keeps its index in this list in that hook's slot field.</summary>
    public HookList(HookMask hook)
    {
        _hook = hook;
    }

    private ref int Slot(Behaviour b)
    {
        switch (_hook)
        {
            case HookMask.FixedUpdate: return ref b._slotFixed;
            case HookMask.Update: return ref b._slotUpdate;
            case HookMask.LateUpdate: return ref b._slotLate;
            case HookMask.OnGUI: return ref b._slotGui;
            case HookMask.OnApplicationPause: return ref b._slotPause;
            case HookMask.OnApplicationFocus: return ref b._slotFocus;
            case HookMask.OnApplicationQuit: return ref b._slotQuit;
            default: throw new ArgumentOutOfRangeException(nameof(b), _hook, "no slot field for this hook");
        }
    }

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        slot = _count;
        _count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_running == 0 && _holes > 32 && _holes * 2 > _count) Compact();
    }

    /// <summary>Raw access for the hot loops: read <see cref="Items"/> afresh at every index, between <see cref="Enter"/> and <see cref="Exit"/>.</summary>
    public Behaviour?[] Items => _items;

    public int RawCount => _count;

    public void Enter() => _running++;

    public void Exit()
    {
        _running--;
        if (_running == 0 && _holes > 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> for every behaviour registered when the run began and still registered.</summary>
    public void Run(Action<Behaviour> call)
    {
        _running++;
        try
        {
            var n = _count;
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b is null) continue;
                call(b);
            }
        }
        finally
        {
            _running--;
            if (_running == 0 && _holes > 0) Compact();
        }
    }

    /// <summary>The registered behaviours at this moment.</summary>
    public Behaviour[] Snapshot()
    {
        var list = new List<Behaviour>(Count);
        for (int i = 0; i < _count; i++) if (_items[i] is { } b) list.Add(b);
        return list.ToArray();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            if (w != r) { _items[w] = b; Slot(b) = w; }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } b) Slot(b) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
