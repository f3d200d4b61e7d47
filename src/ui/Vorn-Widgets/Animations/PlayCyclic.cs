using Vorn.Engine;

namespace Vorn.Widgets;

/// <summary>An endless horizontal drift of a row of items that wrap around a strip <see cref="uiSize"/> wide.</summary>
public class PlayCyclic : Behaviour
{
    public RectTransform[]? tras;

    /// <summary>Drift speed in units per second.</summary>
    public float seed;

    public float uiSize;

    /// <summary>True drifts right, false left.</summary>
    public bool direction;

    protected override void Update()
    {
        if (tras == null) return;
        var step = seed * Time.deltaTime * (direction ? 1f : -1f);
        foreach (var t in tras)
        {
            if (t == null) continue;
            var p = t.localPosition;
            p.x += step;
            var half = (t.sizeDelta.x + uiSize) * 0.5f;
            if (direction && p.x > half) p.x = -half;
            else if (!direction && p.x < -half) p.x = half;
            t.localPosition = p;
        }
    }
}
