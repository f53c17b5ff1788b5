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

public enum CurveProperty { LocalPosition, LocalEulerAngles, LocalScale }

[Serializable]
public sealed class Keyframe
{
    public float Time;
    public Vector3 Value;
}

/// <summary>
/// Key values of one transform property of a node below the animator's, by a "/" path of child
/// names ("" is the animator's own node), linearly interpolated between keys.
/// </summary>
[Serializable]
public sealed class TransformCurve
{
    public string Path = "";
    public CurveProperty Property;
    public List<Keyframe> Keys = [];

    /// <summary>The value at a time of the clip; before the first key the first, after the last the last.</summary>
    public Vector3 Sample(float time)
    {
        List<Keyframe> keys = Keys;
        if (keys.Count == 0) return default;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            Keyframe b = keys[i];
            if (time > b.Time) continue;
            Keyframe a = keys[i - 1];
            float span = b.Time - a.Time;
            return span > 0f ? Vector3.LerpUnclamped(a.Value, b.Value, (time - a.Time) / span) : b.Value;
        }
        return keys[^1].Value;
    }
}

/// <summary>A clip: a length in seconds, whether it loops, the events along it and the transform curves it plays.</summary>
public sealed class AnimationClip : Asset
{
    public float Length = 1f;
    public bool Loop = true;
    public List<AnimationEvent> Events = [];
    public List<TransformCurve> Curves = [];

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

    /// <summary>Adds a curve through the values at evenly spaced times from 0 to the clip's length.</summary>
    public AnimationClip AddCurve(string path, CurveProperty property, params Vector3[] values)
    {
        var curve = new TransformCurve { Path = path, Property = property };
        for (int i = 0; i < values.Length; i++)
        {
            float t = values.Length == 1 ? 0f : Length * i / (values.Length - 1);
            curve.Keys.Add(new Keyframe { Time = t, Value = values[i] });
        }
        Curves.Add(curve);
        return this;
    }
}
