using System.Collections;
using Vorn.Engine;

/// <summary>A trial component for scenes: two seconds after its first frame it makes 60 clones of its target as its children.</summary>
public sealed class Tester2d : Behaviour
{
    public GameObject? target;

    protected override void Start()
    {
        if (target == null) return;
        target.SetActive(true);
        StartCoroutine(Clone());
    }

    private IEnumerator Clone()
    {
        yield return new WaitForSeconds(2f);
        if (target == null) yield break;
        for (int i = 0; i < 60; i++) Instantiate(target, transform, true);
    }
}
