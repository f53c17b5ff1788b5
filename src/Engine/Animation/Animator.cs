/*
 * Runs one state machine per component: the controller supplies shared read-only data, while
 * parameter values, current state and play time live here. Queries, setters and Tick go through
 * Bind, which lays the values out again when the Controller reference has changed. A tick enters
 * the default state if none is current, advances the time, fires the events passed, takes at most
 * one transition and then poses the target nodes. Event handlers run in the middle of this and may
 * call Play or destroy the component, so the state and IsDestroyed are checked again after events
 * fire.
 */
namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node: keeps the parameter values, follows
/// transitions and calls clip events as playback passes their times. Ticked after the frame
/// ticks by the <see cref="AnimationSystem"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// A swap is noticed by reference at the next Bind. Parameters added to a controller that is
    /// already bound get no value slot.
    /// </summary>
    public AnimatorController? Controller;

    /// <summary>Playback speed; any value, negative plays backwards, 0 freezes.</summary>
    public float Speed = 1f;

    private AnimatorController? _bound;
    /// <summary>
    /// Maps a name to one index that serves the controller's Parameters, _floats and _bools alike.
    /// </summary>
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Both value arrays have a slot for every parameter whatever its type; _bools holds bools and
    /// triggers.
    /// </summary>
    private float[] _floats = [];
    private bool[] _bools = [];
    /// <summary>
    /// Index into the bound controller's States, or -1 until Play or the first tick enters one.
    /// </summary>
    private int _state = -1;
    /// <summary>
    /// Never wrapped for looping clips, so exit times can count whole cycles; it goes below zero
    /// when playing backwards.
    /// </summary>
    private float _time;
    /// <summary>
    /// Runs parallel to the current clip's Curves, with null where a path found no node.
    /// </summary>
    private readonly List<Node?> _curveTargets = [];

    public string CurrentStateName => Bind() && _state >= 0 ? _bound!.States[_state].Name : "";

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;

    /// <summary>Fraction of the current clip played (may pass 1 for looping and finished clips).</summary>
    public float NormalizedTime
    {
        get
        {
            if (!Bind() || _state < 0) return 0f;
            float length = _bound!.States[_state].Clip.Length;
            // 3 seconds into a 2 second clip gives 1.5. A clip without length counts as fully
            // played, so an exit time of 1 is met at once.
            return length > 0f ? _time / length : 1f;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float) is int i) _floats[i] = value;
    }

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool) is int i) _bools[i] = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is int i) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger) is int i) _bools[i] = false;
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float) is int i ? _floats[i] : 0f;
    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool) is int i && _bools[i];
    public bool IsTriggerSet(string name) => Find(name, AnimatorParameterType.Trigger) is int i && _bools[i];

    /// <summary>Jumps to a state by name, from its start.</summary>
    public void Play(string stateName)
    {
        if (!Bind()) return;
        int index = _bound!.IndexOfState(stateName);
        if (index < 0)
        {
            Log.Warning($"animator on \"{Node.Name}\": no state \"{stateName}\"");
            return;
        }
        // Naming the current state restarts it, and its events at time 0 fire again.
        Enter(index);
    }

    protected internal override void OnEnable() => Runtime.GetSystem<AnimationSystem>().Add(this);
    protected internal override void OnDisable() => Runtime.FindSystem<AnimationSystem>()?.Remove(this);

    /// <summary>
    /// Gives the slot only if both name and type match; otherwise, also without a controller, it
    /// warns, so setters do nothing and getters give 0 or false.
    /// </summary>
    private int? Find(string name, AnimatorParameterType type)
    {
        if (Bind() && _parameterIndex.TryGetValue(name, out int i) && _bound!.Parameters[i].Type == type) return i;
        Log.Warning($"animator on \"{Node.Name}\": no {type.ToString().ToLowerInvariant()} parameter \"{name}\"");
        return null;
    }

    // Values are laid out once per controller; a swapped controller starts from its defaults.
    private bool Bind()
    {
        if (ReferenceEquals(_bound, Controller)) return _bound is not null;
        _bound = Controller;
        _parameterIndex.Clear();
        _state = -1;
        _time = 0f;
        if (_bound is null) return false;
        int n = _bound.Parameters.Count;
        _floats = new float[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            AnimatorParameter p = _bound.Parameters[i];
            // With duplicate names the first parameter wins; a later one keeps its slot but can't
            // be reached by name.
            _parameterIndex.TryAdd(p.Name, i);
            _floats[i] = p.DefaultFloat;
            // A trigger starts unset even if its DefaultBool is true.
            _bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
        }
        PrepareStates();
        return true;
    }

    // The clips' event calls are compiled, and the curve targets' list sized for the largest clip,
    // as the controller binds, not when playback first reaches a state in the middle of play.
    private void PrepareStates()
    {
        foreach (AnimatorState state in _bound!.States)
        {
            foreach (AnimationEvent e in state.Clip.Events) MessageDispatcher.Prepare(Node, e.Function);
            // EnsureCapacity never shrinks the list, so after the loop it fits the largest clip.
            _curveTargets.EnsureCapacity(state.Clip.Curves.Count);
        }
    }

    internal void Tick(float dt)
    {
        if (!Bind() || _bound!.States.Count == 0) return;
        if (_state < 0)
        {
            // An unknown default state gives -1, which becomes 0, the first state.
            int start = Math.Max(0, _bound.IndexOfState(_bound.DefaultState));
            Enter(start);
            // Events at time 0 may have moved the animator or destroyed it; otherwise the new
            // state also advances in this same tick.
            if (_state != start || IsDestroyed) return;
        }

        int state = _state;
        AnimatorState s = _bound.States[state];
        float from = _time;
        // The time moves before events fire, so a handler reading StateTime sees the end of the
        // step.
        _time += dt * Speed * s.Speed;
        FireEvents(s.Clip, from, _time);
        if (_state != state || IsDestroyed) return; // an event moved the animator on

        TryTransition();
        // After a transition this poses the new state at time 0, within the same frame.
        if (!IsDestroyed) ApplyCurves();
    }

    // Curves of the current state at its play time: looping clips wrap, others hold their end.
    private void ApplyCurves()
    {
        AnimationClip clip = _bound!.States[_state].Clip;
        List<TransformCurve> curves = clip.Curves;
        if (curves.Count == 0) return;
        float length = clip.Length;
        float t = _time;
        if (length > 0f)
        {
            // The remainder keeps the sign of t: with length 2, 5 becomes 1, and -0.5 stays -0.5
            // until the length is added, giving 1.5.
            if (clip.Loop) { t %= length; if (t < 0f) t += length; }
            else t = Math.Clamp(t, 0f, length);
        }
        for (int i = 0; i < curves.Count && i < _curveTargets.Count; i++)
        {
            Node? target = _curveTargets[i];
            if (target is null || target.IsDestroyed) continue;
            Vector3 v = curves[i].Sample(t);
            switch (curves[i].Property)
            {
                case CurveProperty.LocalPosition: target.LocalPosition = v; break;
                case CurveProperty.LocalEulerAngles: target.LocalEulerAngles = v; break;
                default: target.LocalScale = v; break;
            }
        }
    }

    private void ResolveCurveTargets(AnimationClip clip)
    {
        _curveTargets.Clear();
        foreach (TransformCurve c in clip.Curves)
        {
            Node? target = c.Path.Length == 0 ? Node : Node.Find(c.Path);
            if (target is null) Log.Warning($"animator on \"{Node.Name}\": clip \"{clip.Name}\" animates missing node \"{c.Path}\"");
            // Missing nodes are added as null too, or later targets would slip out of line with
            // their curves.
            _curveTargets.Add(target);
        }
    }

    private void Enter(int index)
    {
        _state = index;
        _time = 0f;
        AnimationClip clip = _bound!.States[index].Clip;
        ResolveCurveTargets(clip);
        List<AnimationEvent> events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            // Events at the very start fire here, because FireEvents leaves out the time it starts
            // from.
            if (events[i].Time <= 0f) Fire(clip, events[i]);
            // A handler switched states, so the remaining events belong to a clip no longer
            // playing.
            if (_state != index) return;
        }
    }

    private void TryTransition()
    {
        List<AnimatorTransition> transitions = _bound!.Transitions;
        string current = _bound.States[_state].Name;
        // Transitions out of the current state win over "any state" ones.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                AnimatorTransition t = transitions[i];
                bool fromAny = t.From.Length == 0;
                if (pass == 0 ? t.From != current : !fromAny) continue;
                // Without this, an "any state" transition would restart its own target on each
                // tick while its conditions hold. A transition naming the current state in From
                // may still lead back to it.
                if (fromAny && t.To == current) continue;
                if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
                if (!Holds(t.Conditions)) continue;
                int target = _bound.IndexOfState(t.To);
                if (target < 0)
                {
                    Log.Warning($"animator on \"{Node.Name}\": transition to unknown state \"{t.To}\"");
                    continue;
                }
                // Cleared before entering, so a trigger set again by an event of the new state
                // survives.
                ConsumeTriggers(t.Conditions);
                Enter(target);
                return;
            }
        }
    }

    /// <summary>
    /// An empty list holds. An unknown parameter, or a mode that doesn't suit the type, such as
    /// Greater on a bool, fails without a log.
    /// </summary>
    private bool Holds(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            AnimatorCondition c = conditions[i];
            if (!_parameterIndex.TryGetValue(c.Parameter, out int p)) return false;
            bool ok = _bound!.Parameters[p].Type switch
            {
                AnimatorParameterType.Float => c.Mode switch
                {
                    AnimatorConditionMode.Greater => _floats[p] > c.Threshold,
                    AnimatorConditionMode.Less => _floats[p] < c.Threshold,
                    _ => false,
                },
                _ => c.Mode switch
                {
                    AnimatorConditionMode.If => _bools[p],
                    AnimatorConditionMode.IfNot => !_bools[p],
                    _ => false,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Runs only for the transition taken, so a trigger stays set while another condition blocks
    /// its transition.
    /// </summary>
    private void ConsumeTriggers(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            if (_parameterIndex.TryGetValue(conditions[i].Parameter, out int p) && _bound!.Parameters[p].Type == AnimatorParameterType.Trigger)
            {
                _bools[p] = false;
            }
        }
    }

    // Events whose time playback passed, (from, to] forwards or [to, from) backwards; a looping
    // clip repeats its events in every cycle, a finished clip fires nothing more.
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        List<AnimationEvent> events = clip.Events;
        if (events.Count == 0 || from == to) return;
        float length = clip.Length;
        int state = _state;
        if (!clip.Loop || length <= 0f)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                // Leaving out the starting time keeps an event from firing twice: one at 1.0 fires
                // in the step from 0.9 to 1.0, not in the next from 1.0 to 1.1.
                bool passed = to > from ? t > from && t <= to : t >= to && t < from;
                if (passed && t <= MathF.Max(length, 0f)) Fire(clip, events[i]);
                if (_state != state || IsDestroyed) return;
            }
            return;
        }
        if (to > from)
        {
            // With length 1 and a step from 0.9 to 2.1, cycles 0 to 2 are tried; an event at 0.5
            // falls at 0.5, 1.5 and 2.5, and only 1.5 fires.
            for (int cycle = (int)MathF.Floor(from / length); cycle * length <= to; cycle++)
            {
                for (int i = 0; i < events.Count; i++)
                {
                    float t = cycle * length + events[i].Time;
                    if (t > from && t <= to) Fire(clip, events[i]);
                    if (_state != state || IsDestroyed) return;
                }
            }
        }
        else
        {
            // Backwards from 0.2 to -0.7 with length 1, cycles 0 and -1 are tried, and an event at
            // 0.5 fires once, at -0.5.
            for (int cycle = (int)MathF.Floor(from / length); (cycle + 1) * length >= to; cycle--)
            {
                // The list is walked from its end, so events stored in time order fire latest
                // first.
                for (int i = events.Count - 1; i >= 0; i--)
                {
                    float t = cycle * length + events[i].Time;
                    if (t >= to && t < from) Fire(clip, events[i]);
                    if (_state != state || IsDestroyed) return;
                }
            }
        }
    }

    private void Fire(AnimationClip clip, AnimationEvent e)
    {
        if (Node.SendMessage(e.Function, e.Parameter) == 0)
        {
            Log.Error($"animation event \"{e.Function}\" of clip \"{clip.Name}\" on \"{Node.Name}\" has no receiver");
        }
    }
}
