using Vorn.Engine;

namespace Vorn;

/// <summary>The registry of the plain-object singletons; disposes every live one at shutdown.</summary>
public static class PlainSingleMgr
{
    // A chain of disposals that keeps creating singletons ends after this many rounds.
    private const int MaxRounds = 16;

    /// <summary>The registered singletons in registration order; none until the first registration.</summary>
    internal static List<IPlainSingle>? instanceList;

    /// <summary>Appends the object (no duplicate check).</summary>
    public static void Add(IPlainSingle instance)
    {
        (instanceList ??= new List<IPlainSingle>()).Add(instance);
    }

    /// <summary>Removes the object when it is registered.</summary>
    public static void Remove(IPlainSingle instance)
    {
        instanceList?.Remove(instance);
    }

    /// <summary>
    /// Disposes every registered singleton that is not yet disposed, in registration order, then
    /// drops the list. The walk goes over a copy, so a disposal may create, register, unregister
    /// or dispose other singletons; singletons registered during the walk are disposed in a
    /// following round of the same call. A disposal that throws is logged and the walk goes on.
    /// </summary>
    public static void Dispose()
    {
        if (instanceList == null) return;
        var done = new HashSet<IPlainSingle>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < MaxRounds; round++)
        {
            var list = instanceList;
            if (list == null) break;
            var pending = new List<IPlainSingle>();
            foreach (var entry in list)
                if (done.Add(entry)) pending.Add(entry);
            if (pending.Count == 0) break;
            foreach (var entry in pending)
            {
                try
                {
                    if (!entry.GetDisposed()) entry.Dispose();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        instanceList = null;
    }
}
