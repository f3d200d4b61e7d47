/*
 * Checks two spinning components: RotaryTable, a wheel that speeds up, holds, brakes and rests on
 * a given angle, and RotaryMovement, a reel of items that scrolls, wraps and stops on a chosen
 * item. The tests step the loop at fixed rates and watch flags such as accUpDone and isPlay to see
 * which phase is running. The wheel is driven by Play alone, while the reel needs its items and
 * sizes set first and End called to stop it. Frame limits in the loops turn a wheel or reel that
 * does not stop into a failed check.
 */
using Vorn.Engine;
using Vorn.TestSupport;

namespace Vorn.ZModule.Tests;

public sealed class RotaryTests : EngineTest
{

    private static float Angle(GameObject go) => go.transform.localEulerAngles.z;

    /// <summary>
    /// Run at several frame rates, because the resting angle must not depend on the step size.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Wheel_spins_up_holds_brakes_and_rests_on_its_angle(int fps)
    {
        var go = new GameObject("wheel");
        var wheel = RotaryTable.Play(go, 720, 1, 90, 360, 360, Axis.Z, true);
        float brakeFrom = float.NaN;
        float travelled = 0, last = 0;
        float dt = 1f / fps;
        int done = 0;
        wheel.OnComplete = () => done++;
        float t = 0, topAt = -1;
        for (int i = 0; i < 100000 && wheel.isPlay; i++)
        {
            Loop.Step(dt);
            t += dt;
            if (topAt < 0 && wheel.accUpDone) topAt = t;
            if (wheel.accDown != 0f)
            {
                // Starts from the angle at which braking began, not from the angle after the
                // frame, so the first part of the braking is counted too.
                if (float.IsNaN(brakeFrom)) { brakeFrom = wheel.accDownStartAngle; last = brakeFrom; }
                var a = Angle(go);
                // The C# remainder keeps its sign, so 360 is added before the second remainder.
                // From 10 to 350 clockwise this gives 20, not -340.
                travelled += ((last - a) % 360 + 360) % 360;
                last = a;
            }
        }
        // Reaching 720 at 360 per second squared takes 2 s, give or take two frames.
        Assert.InRange(topAt, 2f - 2 * dt, 2f + 2 * dt);
        // Braking from 720 at 360 needs 720 x 720 / (2 x 360) = 720 degrees. Half a turn either
        // way is allowed, as the wheel has to adjust the distance to rest on its angle.
        Assert.InRange(travelled, 540f, 900f);
        Assert.Equal(90f, Angle(go), 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Static_and_instance_play_turn_alike()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        RotaryTable.Play(a, 400, 0.5f, 30);
        b.AddComponent<RotaryTable>().Play(400, 0.5f, 30);
        for (int i = 0; i < 40; i++)
        {
            Loop.Step(1f / 64);
            // Compared without tolerance on each frame, so both ways of starting must use the same
            // defaults and the same arithmetic.
            Assert.Equal(Angle(a), Angle(b));
        }
    }

    /// <summary>
    /// The stored angle keeps its sign: 450 becomes 90, while -90 stays -90 and is read back from
    /// the transform as 270.
    /// </summary>
    [Theory]
    [InlineData(450f, 90f, 90f, true)]
    [InlineData(-90f, -90f, 270f, true)]
    [InlineData(-300f, -300f, 60f, false)]
    public void End_angles_are_stored_modulo_360_and_rest_in_place(float given, float stored, float rest, bool clockwise)
    {
        var go = new GameObject("w");
        go.transform.localEulerAngles = new Vector3(0, 0, 70);
        var wheel = RotaryTable.Play(go, 720, 0.25f, given, 720, 720, Axis.Z, clockwise);
        Assert.Equal(stored, wheel.endAngle);
        float prev = Angle(go);
        bool monotonic = true;
        for (int i = 0; i < 10000 && wheel.isPlay; i++)
        {
            Loop.Step(1f / 64);
            var a = Angle(go);
            var step = clockwise ? ((prev - a) % 360 + 360) % 360 : ((a - prev) % 360 + 360) % 360;
            // A forward frame covers at most 720 / 64 = 11.25 degrees. A small turn backwards
            // wraps to nearly 360, so anything above 180 means the wrong direction.
            if (step > 180f) monotonic = false;
            prev = a;
        }
        Assert.Equal(rest, Angle(go), 3);
        Assert.True(monotonic, "the wheel never turns back");
    }

    [Fact]
    public void Zero_hold_brakes_on_the_frame_after_top_speed_and_play_in_the_callback_is_undone()
    {
        var go = new GameObject("w");
        var wheel = RotaryTable.Play(go, 360, 0, 0);
        while (!wheel.accUpDone) Loop.Step(0.25f);
        // A value of 0 means braking has not begun. Even with no hold time, the frame that reaches
        // top speed does not brake yet; the next one does.
        Assert.Equal(0f, wheel.accDown);
        Loop.Step(0.25f);
        Assert.NotEqual(0f, wheel.accDown);
        // The wheel is marked as stopped after this callback, so a Play made inside it does not
        // last.
        wheel.OnComplete = () => wheel.Play(360, 0, 0);
        for (int i = 0; i < 1000 && wheel.isPlay; i++) Loop.Step(0.25f);
        Assert.False(wheel.isPlay);
    }

    /// <summary>
    /// Items of 100 with a gap of 10 in a window 300 high give a pitch of 110 per item.
    /// </summary>
    private RotaryMovement Reel(int count, out GameObject[] items)
    {
        var go = new GameObject("reel", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = new Vector2(100, 300);
        items = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = new GameObject("item" + i, typeof(RectTransform));
            items[i].transform.SetParent(go.transform, false);
        }
        var reel = go.AddComponent<RotaryMovement>();
        (reel.rotaryGos, reel.itemSize, reel.itemSpace) = (items, 100, 10);
        return reel;
    }

    [Fact]
    public void Reel_lays_out_its_items_wraps_them_and_stops_on_the_first_pass_after_end()
    {
        var reel = Reel(5, out var items);
        reel.rotarySeed = 0;
        Loop.Step(0.25f);
        // The first item sits at -(300 - 100) / 2 = -100, and the others follow 110 apart.
        Assert.Equal(new[] { -100f, 10f, 120f, 230f, 340f }, items.Select(i => i.transform.localPosition.y));
        reel.rotarySeed = 420f;
        // A seed of 420 over 0.25 s moves the reel down by 105. The first item would reach -205
        // and is wrapped up by the full length of 5 x 110 = 550, to 345.
        Loop.Step(0.25f);
        Assert.Equal(345f, items[0].transform.localPosition.y, 3);
        Assert.Equal(-95f, items[1].transform.localPosition.y, 3);

        int done = 0;
        (reel.endIndex, reel.judgeNum, reel.delSeed, reel.minSeed, reel.OnComplete) = (2, 1, 1f, 100f, () => done++);
        reel.End();
        for (int i = 0; i < 2000 && reel.isRotary; i++) Loop.Step(1f / 64);
        Assert.Equal(1, done);
        // The reel stops in the frame in which the item passes the centre, so it may be off by up
        // to one frame's movement.
        Assert.InRange(MathF.Abs(items[2].transform.localPosition.y), 0f, reel.addV2.y);
    }

    [Fact]
    public void Reel_with_a_missing_stop_item_stays_still()
    {
        var reel = Reel(3, out var items);
        // Three items have indexes 0 to 2, so 3 names no item, and the reel does not start even
        // with a seed set.
        reel.endIndex = 3;
        reel.rotarySeed = 100;
        var before = items[0].transform.localPosition;
        Loop.Step(2, 0.25f);
        Assert.False(reel.isRotary);
        Assert.Equal(before, items[0].transform.localPosition);
    }
}
