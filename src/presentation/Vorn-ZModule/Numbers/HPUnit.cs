using Vorn.Engine;
using Vorn.Engine.Tweening;

namespace Vorn.ZModule;

/// <summary>The numbers shown over one target, oldest first; new numbers push older ones, following numbers track the target.</summary>
public sealed class HPUnit : Behaviour
{
    public const float PushGlideTime = 0.12f;
    public const float PushGlideStagger = 0.06f;

    public HPUtils? hpUtils;
    public Transform? target;
    public Vector3 offset;
    public readonly List<HPItem> items = new();
    public int followTargetCount;

    /// <summary>The target's anchor in the interface root's space.</summary>
    public Vector3 Anchor() =>
        hpUtils == null || target == null ? Vector3.zero : hpUtils.GetUILocalPosFormStageLocalPos(target.localPosition + offset);

    /// <summary>Pushes the older numbers by the new one's style and places the new one at the anchor.</summary>
    public void AddItem(HPItem item, HPStyle style)
    {
        if (style.followTarget)
        {
            followTargetCount++;
            item.countedFollow = true;
        }
        if (style.pushV2 != Vector2.zero && hpUtils != null)
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var older = items[i];
                // a style removed while its numbers are shown pushes and is pushed no more
                if (!hpUtils.TryGetStyle(older.styleIndex, out var olderStyle) || !olderStyle.CanBePushed) continue;
                var v = style.pushV2;
                if (style.pushRandom) v = new Vector2(RandomUtils.RandomFloat(0f, v.x), RandomUtils.RandomFloat(0f, v.y));
                var p = new Vector2(MathF.Min(v.x, olderStyle.bePushMax.x), MathF.Min(v.y, olderStyle.bePushMax.y));
                older.spaceAdd += p;
                var t = older.transform;
                var to = t.localPosition + new Vector3(p.x, p.y, 0f);
                if (olderStyle.bePushTween)
                    t.LocalMoveTo(to, PushGlideTime).SetEase(Ease.InOutBack).SetDelay((n - 1 - i) * PushGlideStagger);
                else t.localPosition = to;
            }
        }
        item.transform.localPosition = Anchor();
        items.Add(item);
    }

    /// <summary>Forgets an ended number and stops its glides.</summary>
    public void RemoveItem(HPItem item)
    {
        if (!items.RemoveSame(item)) return;
        Tweens.Kill(item.transform);
        if (item.countedFollow)
        {
            item.countedFollow = false;
            followTargetCount--;
        }
    }

    protected override void LateUpdate()
    {
        if (followTargetCount == 0 || hpUtils == null) return;
        var anchor = Anchor();
        foreach (var item in items)
        {
            if (!item.countedFollow || !hpUtils.TryGetStyle(item.styleIndex, out _)) continue;
            var p = anchor;
            if (item.spaceAdd != Vector2.zero) p += new Vector3(item.spaceAdd.x, item.spaceAdd.y, 0f);
            item.transform.localPosition = p;
        }
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Destroys every number shown over the target (none goes back to the pool).</summary>
    public void Dispose()
    {
        foreach (var item in items)
        {
            if (item == null) continue;
            item.ReleaseTimer();
            item.onEnd = null;
            Tweens.Kill(item.transform);
            EngineObject.Destroy(item.gameObject);
        }
        items.Clear();
        followTargetCount = 0;
    }
}
