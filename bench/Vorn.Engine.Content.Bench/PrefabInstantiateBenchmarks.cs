/*
 * Setup generates prefab JSON through the recursive Node, loads it as a template and prints the
 * object count as a check on the generator. The benchmark clones that template, so parsing is not
 * part of the measured time.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorn.Engine;

namespace Vorn.ContentBench;

/// <summary>Instantiating a prefab template of 500 UI objects (rect transform, canvas renderer, image). Target: under 5 ms median.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PrefabInstantiateBenchmarks
{
    private GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.StartNew();
        var sb = new StringBuilder("{\"format\":1,\"root\":");
        int made = 0;
        Node(sb, 0, ref made);
        sb.Append('}');
        _template = PrefabFormat.Load(sb.ToString())!;
        int count = 0;
        foreach (var _ in _template.GetComponentsInChildren<Transform>(true)) count++;
        Console.WriteLine($"prefab objects: {count}");
    }

    /// <summary>A tree of 500 objects: each node has up to 7 children, three levels deep below the root.</summary>
    private static void Node(StringBuilder sb, int depth, ref int made)
    {
        // The counter is shared by the whole recursion, so names are numbered depth first and the
        // limit covers the entire tree.
        int id = made++;
        sb.Append("{\"name\":\"N").Append(id).Append("\",\"layer\":5,")
          .Append("\"transform\":{\"type\":\"RectTransform\",\"anchorMin\":[0,0],\"anchorMax\":[1,1],\"sizeDelta\":[-4,-4],\"anchoredPosition3D\":[1,2,0]},")
          .Append("\"components\":[{\"type\":\"CanvasRenderer\"},{\"type\":\"Image\",\"fields\":{\"m_Color\":[1,1,1,0.5],\"m_RaycastTarget\":false}}]");
        // Nodes at depth 4 are leaves. A full subtree under the root has 1 + 7 + 49 + 343 = 400
        // nodes, so the root's second child gets the remaining 99 and there is no third.
        if (depth < 4 && made < 500)
        {
            sb.Append(",\"children\":[");
            bool first = true;
            for (int i = 0; i < 7 && made < 500; i++)
            {
                if (!first) sb.Append(',');
                first = false;
                Node(sb, depth + 1, ref made);
            }
            sb.Append(']');
        }
        sb.Append('}');
    }

    [Benchmark]
    public GameObject Instantiate500()
    {
        var clone = EngineObject.Instantiate(_template);
        // Destroying at once keeps clones from piling up, and its cost is part of the result.
        EngineObject.DestroyImmediate(clone);
        return clone;
    }
}
