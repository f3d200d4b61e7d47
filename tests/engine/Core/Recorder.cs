/*
 * Records lifecycle hooks so that a test can compare their order across objects. Each override
 * passes its hook's name to Note, which appends one entry to the static Log and then calls onHook.
 * The list is shared by all instances and nothing here clears it.
 */
using Vorn.Engine;

namespace Vorn.Engine.Tests;

/// <summary>A behaviour that writes every hook into a shared log as "name:Hook".</summary>
public class Recorder : Behaviour
{
    public static List<string> Log = new();
    public string id = "";
    public Action<Recorder, string>? onHook;

    private void Note(string hook)
    {
        // The entry goes in before the callback, so hooks that the callback sets off are logged
        // after their cause.
        Log.Add((id.Length > 0 ? id : name) + ":" + hook);
        onHook?.Invoke(this, hook);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnGUI() => Note("OnGUI");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool p) => Note("Pause:" + p);
    protected override void OnApplicationFocus(bool f) => Note("Focus:" + f);
    protected override void OnApplicationQuit() => Note("Quit");
}
