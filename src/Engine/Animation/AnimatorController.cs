namespace Engine;

public enum AnimatorParameterType { Float, Bool, Trigger }

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
}

[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public bool DefaultBool;
}

[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>
/// A move from one state to another when every condition holds (and, with an exit time, once
/// the state has played that fraction of its clip). An empty <see cref="From"/> is "any state".
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string From = "";
    public string To = "";
    public bool HasExitTime;
    public float ExitTime = 1f;
    public List<AnimatorCondition> Conditions = [];
}

[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip Clip = new();

    /// <summary>Multiplies the animator's playback speed while in this state.</summary>
    public float Speed = 1f;
}

/// <summary>
/// A controller asset as data: parameters, states with their clips and the transitions
/// between them. Animators read it; none of them changes it.
/// </summary>
public sealed class AnimatorController : Asset
{
    public string DefaultState = "";
    public List<AnimatorParameter> Parameters = [];
    public List<AnimatorState> States = [];
    public List<AnimatorTransition> Transitions = [];

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultFloat = 0f, bool defaultBool = false)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, DefaultFloat = defaultFloat, DefaultBool = defaultBool });
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        var state = new AnimatorState { Name = name, Clip = clip, Speed = speed };
        States.Add(state);
        if (DefaultState.Length == 0) DefaultState = name;
        return state;
    }

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { From = from, To = to, Conditions = [.. conditions] };
        Transitions.Add(t);
        return t;
    }

    public static AnimatorCondition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f) =>
        new() { Parameter = parameter, Mode = mode, Threshold = threshold };

    // a plain loop: every transition asks, and a predicate capturing the name would allocate
    public int IndexOfState(string name)
    {
        for (int i = 0; i < States.Count; i++)
        {
            if (States[i].Name == name) return i;
        }
        return -1;
    }
}
