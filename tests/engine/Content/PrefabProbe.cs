using Vorn.Engine;

namespace Vorn.Engine.Tests.Content;

public enum ProbeMode { Idle, Run, Jump }

[Serializable]
public class ProbeSettings
{
    public int level;
    public string title = "";
    public Vector2 size;
}

/// <summary>A behaviour with one field of each kind a prefab can carry.</summary>
public class PrefabProbe : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public ProbeMode mode;
    public Vector3 offset;
    public Color tint;
    public Color32 tint32;
    public Quaternion turn = Quaternion.identity;
    public int[] numbers = [];
    public List<string> words = [];
    public ProbeSettings settings = new();
    public GameObject? target;
    public PrefabProbe? other;
    public Transform? anchor;
    public TextAsset? text;
    public Texture2D? picture;
    public Sprite? icon;
    [SerializeField] private int hidden;
    public Action? callback;

    public int Hidden { get => hidden; set => hidden = value; }

    /// <summary>Only reachable as a property: hand-written prefabs may set it.</summary>
    public string Caption { get; set; } = "";
}

/// <summary>A behaviour that is never registered for prefabs.</summary>
public class UnregisteredProbe : Behaviour
{
    public int value;
}
