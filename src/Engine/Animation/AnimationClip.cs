namespace Engine;

/// <summary>At a time of a clip, calls the named operation on the components of the animator's node.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";

    /// <summary>Text handed to an operation that takes one; operations without a parameter ignore it.</summary>
    public string? Parameter;
}

/// <summary>A clip: a length in seconds, whether it loops, and the events along it.</summary>
[Serializable]
public sealed class AnimationClip
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop = true;
    public List<AnimationEvent> Events = [];

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public AnimationClip AddEvent(float time, string function, string? parameter = null)
    {
        Events.Add(new AnimationEvent { Time = time, Function = function, Parameter = parameter });
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
