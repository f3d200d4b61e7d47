namespace Vorn.Engine;

/// <summary>A state of an animator controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        this.name = name ?? string.Empty;
        this.clip = clip;
        this.speed = speed;
        nameHash = Animator.StringToHash(this.name);
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimationClip? clip { get; set; }
    public float speed { get; set; }

    /// <summary>Loops when the clip's wrap mode is Loop or PingPong.</summary>
    public bool loop => clip != null && clip.wrapMode is WrapMode.Loop or WrapMode.PingPong;
}
