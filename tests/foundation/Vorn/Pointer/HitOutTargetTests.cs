/*
 * Checks that HitOutTarget reports, once per new mouse press, whether the press missed a collider
 * chosen by name. The scene is laid out so that screen pixels and world units match, and the local
 * Press function plays a full press, hold and release through Input.
 */
using Vorn.Engine;

namespace Vorn.Tests.Pointer;

public sealed class HitOutTargetTests : EngineTest
{
    [Fact]
    public void Reports_whether_a_new_press_missed_the_named_collider()
    {
        Vorn.Engine.Screen.SetResolution(750, 1334);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        // Half the screen height of 1334, so one pixel equals one world unit and screen x 375 is
        // world x 0. A press at 375 + 100 therefore hits the box at x = 100.
        cam.orthographicSize = 667;
        cam.transform.position = new Vector3(0, 0, -100);
        foreach (var (name, x) in new[] { ("target", 100f), ("other", -100f) })
        {
            var box = new GameObject(name);
            box.transform.position = new Vector3(x, 0, 0);
            box.transform.localScale = new Vector3(40, 40, 40);
            box.AddComponent<BoxCollider>();
        }
        var h = new GameObject("watch").AddComponent<HitOutTarget>();
        var seen = new List<bool>();
        h.onHitOutTarget = b => seen.Add(b);

        void Press(float screenX)
        {
            Input.SetMousePosition(new Vector2(screenX, 667));
            Input.SetMouseButton(0, true);
            Loop.Step(0.02f);
            Loop.Step(0.02f); // held: no new press
            Input.SetMouseButton(0, false);
            Loop.Step(0.02f);
        }

        Press(375 + 100);
        Assert.Empty(seen);
        h.SetUpdataOnTarget(cam, "target");
        Press(375 + 100);
        // Hitting another collider counts as a miss, just like hitting nothing.
        Press(375 - 100);
        Press(375 + 300);
        Assert.Equal(new[] { false, true, true }, seen);
        h.RemoveUpdataOnTarget();
        Press(375 + 100);
        Assert.Equal(3, seen.Count);
    }
}
