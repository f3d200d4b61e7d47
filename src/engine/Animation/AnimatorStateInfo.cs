namespace Vorn.Engine;

/// <summary>What an animator plays now.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
        shortNameHash = Animator.StringToHash(name);
    }

    /// <summary>Plays so far as a share of the length: the integer part counts loops.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }
    public int shortNameHash { get; }
    public int fullPathHash => Animator.StringToHash("Base Layer." + _name);
    public int nameHash => fullPathHash;

    public bool IsName(string name) => name == _name || name == "Base Layer." + _name;
}
