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
        UISound.SetUISound(go, "");
        var s = go.GetComponent<UISound>()!;
        s.Play();
        Assert.Equal(new[] { "Play sound error,name is null or empty" }, errors);
        UISound.AddUISound(go, "s1");
        Assert.Equal("s1", s.soundName);
        UISound.RemoveUISound(go);
        loop.Step(0.01f);
        Assert.True(go.GetComponent<UISound>() == null);
    }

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
