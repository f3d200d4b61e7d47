/*
 * Steps through a list of objects: Switch turns the object at index off and the following one on,
 * while ResetAni goes back to the first. Both use the bounds-checked and null-checked SetActive;
 * the by-name and show or hide all methods walk the list directly and leave index as it is.
 */
using Vorn.Engine;

namespace Vorn;

/// <summary>Switches which object of its list is active (bound by name from animation and control events).</summary>
public sealed class AnimationCU : Behaviour
{
    /// <summary>
    /// May equal objects.Count after Switch has turned off the last object, in which case Switch
    /// activated nothing.
    /// </summary>
    public int index;
    public List<GameObject?> objects = new();

    public void ResetAni()
    {
        if (index < objects.Count) SetActive(index, false);
        index = 0;
        SetActive(0, true);
    }

    public void Switch()
    {
        if (objects.Count == 0) return;
        index %= objects.Count;
        SetActive(index, false);
        index++;
        if (index < objects.Count) SetActive(index, true);
    }

    public void ShowNameGo(string name) { foreach (var o in objects) if (o != null && o.name == name) o.SetActive(true); }
    public void HideNameGo(string name) { foreach (var o in objects) if (o != null && o.name == name) o.SetActive(false); }
    public void ShowAll() { foreach (var o in objects) if (o != null) o.SetActive(true); }
    public void HideAll() { foreach (var o in objects) if (o != null) o.SetActive(false); }

    private void SetActive(int i, bool on)
    {
        if (i < 0 || i >= objects.Count) return;
        var o = objects[i];
        if (o != null) o.SetActive(on);
    }
}
