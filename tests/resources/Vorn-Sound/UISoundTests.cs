/*
 * Checks the component that plays a sound on a UI object's events, both through its static add,
 * set and remove helpers and through its triggers. Plays are observed in the sound facade's list,
 * so each test unmutes first. Enable and disable triggers are driven by switching the object on
 * and off, pointer triggers by calling the object's event listener directly.
 */
using Vorn.Engine;

namespace Vorn.Sound.Tests;

public sealed class UISoundTests : SoundTest
{
    [Fact]
    public void AddWithAnEmptyNameDoesNothingButSetAddsAndItsPlaysFail()
    {
        Unmute();
        var go = new GameObject("button");
        UISound.AddUISound(go, "");
        Assert.True(go.GetComponent<UISound>() == null);
        // Unlike the add call, this attaches the component even with an empty name; the failure
        // then shows only when it plays.
        UISound.SetUISound(go, "");
        var s = go.GetComponent<UISound>()!;
        s.Play();
        Assert.Equal(new[] { "Play sound error,name is null or empty" }, errors);
        // The component already there is reused and takes the new name.
        UISound.AddUISound(go, "s1");
        Assert.Equal("s1", s.soundName);
        UISound.RemoveUISound(go);
        loop.Step(0.01f);
        Assert.True(go.GetComponent<UISound>() == null);
    }

    /// <summary>
    /// The numbers are plays expected on switching off and on. An OnDisable sound is still listed
    /// after switching on again, because no frame runs between, hence the sum below.
    /// </summary>
    [Theory]
    [InlineData(UISound.Trigger.OnEnable, 1, 0)]
    [InlineData(UISound.Trigger.OnDisable, 0, 1)]
    [InlineData(UISound.Trigger.OnClick, 0, 0)]
    public void EnableAndDisableTriggersPlay(UISound.Trigger trigger, int onEnable, int onDisable)
    {
        Unmute();
        var go = new GameObject("panel");
        var s = go.AddComponent<UISound>();
        s.soundName = "s1";
        s.volume = 0.5f;
        s.trigger = trigger;
        go.SetActive(false);
        Assert.Equal(onDisable, facade.soundList.Count);
        go.SetActive(true);
        Assert.Equal(onEnable + onDisable, facade.soundList.Count);
        if (facade.soundList.Count > 0) Assert.Equal(0.5f, facade.soundList[0].VolumeFactor);
    }
}

public sealed class UISoundPointerTests : SoundTest
{
    [Theory]
    [InlineData(UISound.Trigger.OnClick, "click")]
    [InlineData(UISound.Trigger.OnDown, "down")]
    [InlineData(UISound.Trigger.OnUp, "up")]
    [InlineData(UISound.Trigger.OnEnter, "enter")]
    [InlineData(UISound.Trigger.OnExit, "exit")]
    [InlineData(UISound.Trigger.OnEnable, "")]
    public void EachPointerTriggerPlaysOnItsOwnEventOnlyWhileEnabled(UISound.Trigger trigger, string playsOn)
    {
        Unmute();
        var go = new GameObject("button");
        var s = go.AddComponent<UISound>();
        s.soundName = "s1";
        s.trigger = trigger;
        // Clears whatever adding the component may have started, so the counts below come from the
        // pointer events alone.
        loop.Step(0.01f);
        facade.StopAllSound();
        var l = EventTriggerListener.Get(go);
        var events = new (string Name, Action Fire)[]
        {
            ("click", () => l.OnPointerClick(null!)),
            ("down", () => l.OnPointerDown(null!)),
            ("up", () => l.OnPointerUp(null!)),
            ("enter", () => l.OnPointerEnter(null!)),
            ("exit", () => l.OnPointerExit(null!)),
        };
        foreach (var (name, fire) in events)
        {
            fire();
            // An OnEnable trigger is paired with an empty name, which matches no event, so 0 is
            // expected for all five. Stopping after each event keeps the next count from including
            // it.
            Assert.Equal(name == playsOn ? 1 : 0, facade.soundList.Count);
            facade.StopAllSound();
        }

        s.enabled = false;
        foreach (var (_, fire) in events) fire();
        Assert.Empty(facade.soundList);

        UISound.RemoveUISound(go);
        loop.Step(0.01f);
        foreach (var (_, fire) in events) fire();
        Assert.Empty(facade.soundList);
        // The listener outlives the removed component, so the component must have taken its
        // handlers off it.
        Assert.True(l.onClick == null && l.onDown == null && l.onUp == null && l.onEnter == null && l.onExit == null);
    }
}
