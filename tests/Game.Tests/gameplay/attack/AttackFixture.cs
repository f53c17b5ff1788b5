/*
 * Builds the attack scene in code and drives it one frame at a time. The AttackFixture constructor
 * registers a log sink and the key source, creates the nodes, and wires PlayerControl and the fish
 * to each other inside one batch. Tests then queue keys in TestKeys and call Step, during which
 * the runtime samples the queue, and they read the outcome from nodes, animators and captured log
 * messages. Detach must be called at the end, because the sink is registered with the static
 * engine log and not with the fixture.
 */
using Engine;

namespace Game.Tests.Gameplay.Attack;

/// <summary>Keys pressed by a test: a tap goes down on the next frame and up on the one after.</summary>
internal sealed class TestKeys : IInputSource
{
    /// <summary>
    /// Taps waiting for the next frame. Once pressed they move to _tapped, which remembers what
    /// must be released one frame later.
    /// </summary>
    private readonly List<KeyCode> _taps = [];
    private readonly List<KeyCode> _tapped = [];
    private readonly List<(KeyCode Key, bool Down)> _changes = [];

    public void Tap(params KeyCode[] keys) => _taps.AddRange(keys);
    public void Hold(KeyCode key) => _changes.Add((key, true));
    public void Release(KeyCode key) => _changes.Add((key, false));

    public void Sample(InputState state, int frame)
    {
        // Last frame's taps go up first, so the same key can be tapped on consecutive frames.
        foreach (KeyCode k in _tapped) state.SetKey(k, false);
        _tapped.Clear();
        // Holds and releases are applied in the order they were queued, so the last change to a
        // key wins. A key that is held and also tapped ends up released on the following frame.
        foreach ((KeyCode key, bool down) in _changes) state.SetKey(key, down);
        _changes.Clear();
        foreach (KeyCode k in _taps) state.SetKey(k, true);
        _tapped.AddRange(_taps);
        _taps.Clear();
    }
}

/// <summary>A small attack scene built in code: a swimmer, its places and any number of fish.</summary>
internal sealed class AttackFixture
{
    /// <summary>
    /// One step is a sixtieth of a second, so 60 steps make one second of game time in the tests'
    /// frame counts.
    /// </summary>
    public const float Dt = 1f / 60f;

    public Runtime Runtime { get; } = new();
    public TestKeys Keys { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public Node Player { get; }
    public PlayerControl Control { get; }
    public Node Camera { get; }
    public Node Fishes { get; }
    public Node Surround { get; }
    public Node[] Meat { get; }
    public ParticleSystem[] Effects { get; }
    public List<fish> School { get; } = [];

    /// <summary>
    /// Makes a controller with a single Idle state, enough for code that sets parameters to be
    /// observed. The type is chosen by name: "Attack" becomes a trigger, "SwimTree" a float, and a
    /// name not listed, such as "Swim", a bool. A new trigger or float parameter must therefore be
    /// added to the lists here.
    /// </summary>
    public static AnimatorController Controller(params string[] parameters)
    {
        var c = new AnimatorController();
        foreach (string p in parameters)
        {
            AnimatorParameterType type = p switch
            {
                "readyDivingTrigger" or "Diving" or "LeftTrigger" or "Attack" or "AttackOver" => AnimatorParameterType.Trigger,
                "SwimTree" or "LeftTree" or "AttackHitTree" or "Forward" => AnimatorParameterType.Float,
                _ => AnimatorParameterType.Bool,
            };
            c.AddParameter(p, type);
        }
        c.AddState("Idle", new AnimationClip("idle", 1f));
        return c;
    }

    private static readonly string[] SwimmerParameters = ["readyDivingTrigger", "Diving", "Swim", "Look", "Struggle", "SwimTree"];
    private static readonly string[] FishParameters = ["LeftTree", "LeftTrigger", "Attack", "AttackHit", "Move", "AttackOver", "AttackHitTree", "Forward"];

    public AttackFixture(Vector3 playerAt, int surroundCount = 13, int meatCount = 3, int hitCount = 10, params int[] fishUnits)
    {
        // Registered before any node exists, so messages logged while the scene starts are
        // captured as well.
        Engine.Log.AddSink(Log);
        Runtime.AddInputSource(Keys);
        // The scene is built between BeginBatch and EndBatch so that components are fully wired
        // before the batch closes. Keep new field assignments inside this span.
        Runtime.BeginBatch();
        Camera = new Node("camera") { LocalPosition = playerAt + new Vector3(0f, 0f, 8f) };
        Fishes = new Node("fishes");
        Player = new Node("player") { LocalPosition = playerAt };
        var model = new Node("model", Player);
        var limb = new Node("limb", Player) { LocalPosition = new Vector3(0f, -1f, 0f) };
        Surround = new Node("surround", Player);
        var effects = new Node("effects", Player);
        // Places the slots on a circle of radius 2 around the player, one radian apart: slot 0 is
        // at (2, 0, 0) and slot 1 near (1.08, 0, 1.68). The player's own position is not one of
        // them.
        for (int i = 0; i < surroundCount; i++) new Node("pos" + i, Surround) { LocalPosition = new Vector3(2f * MathF.Cos(i), 0f, 2f * MathF.Sin(i)) };
        Meat = new Node[meatCount];
        for (int i = 0; i < meatCount; i++)
        {
            // The layer lets a fish count a contact with this node as a bite, but there is no
            // collider yet; a test adds one to the piece it wants bitten.
            Meat[i] = new Node("meat" + i, model) { LocalPosition = new Vector3(0.1f * i, 0f, 0f), Layer = fish.BitingLayer };
            new Node("aim", Meat[i]);
        }
        var hits = new Node[hitCount];
        for (int i = 0; i < hitCount; i++) hits[i] = new Node("hit" + i, model) { LocalPosition = new Vector3(0f, 0.1f * i, 0f) };
        Effects = new ParticleSystem[2];
        for (int i = 0; i < 2; i++)
        {
            var fx = new Node("fx" + i, effects);
            Effects[i] = fx.AddComponent<ParticleSystem>();
            // Switched off so that a playing effect can only mean that game code started it.
            Effects[i].PlayOnAwake = false;
        }
        Animator modelAni = model.AddComponent<Animator>();
        modelAni.Controller = Controller(SwimmerParameters);
        Animator limbAni = Player.AddComponent<Animator>();
        limbAni.Controller = Controller(SwimmerParameters);
        var diveEnd = new Node("diveEnd") { LocalPosition = playerAt + new Vector3(-2f, 2f, 0f) };
        var swimPos = new Node("swimPos") { LocalPosition = playerAt };

        Control = Player.AddComponent<PlayerControl>();
        Control.model = model;
        Control.limb = limb;
        Control.meatLoaf = Meat;
        Control.modelAni = modelAni;
        Control.limblAni = limbAni;
        Control.divingEndPos = diveEnd;
        Control.playerPosArr = [swimPos];
        Control.hitPos = hits;
        Control.effect = Effects;
        Control.mCamera = Camera;
        Control.fishParent = Fishes;

        // The unit id also sets the distance, which keeps fish with different ids apart: with the
        // player at the origin, unit 1 starts at x = 6 and unit 11 at x = 16.
        foreach (int id in fishUnits) School.Add(AddFish(id, playerAt + new Vector3(5f + id, 0f, 0f)));
        Runtime.EndBatch();
    }

    /// <summary>
    /// Builds one fish with its own two-point patrol loop, offset from its start so that it does
    /// not begin on a patrol point. The loop is a separate top-level node; as a child of the fish
    /// it would move along with it.
    /// </summary>
    private fish AddFish(int id, Vector3 at)
    {
        var loop = new Node("loop" + id);
        new Node("p0", loop) { LocalPosition = at + new Vector3(0f, 0f, 3f) };
        new Node("p1", loop) { LocalPosition = at + new Vector3(3f, 0f, 3f) };
        var node = new Node("fish" + id, Fishes) { LocalPosition = at };
        // Created before the effect node so that it is child 0 of the fish; FishTests uses that
        // index to send the clip event.
        var model = new Node("model", node);
        Animator ani = model.AddComponent<Animator>();
        ani.Controller = Controller(FishParameters);
        var fx = new Node("biteFx", node);
        ParticleSystem effect = fx.AddComponent<ParticleSystem>();
        effect.PlayOnAwake = false;
        fish f = node.AddComponent<fish>();
        f.posParent = loop;
        f.fishAni = ani;
        f.player = Control;
        f.fishUnitID = id;
        f.moveSpeed = 1.5f;
        f.fishParent = Fishes;
        f.effect = effect;
        model.AddComponent<FishAnimatorEvent>().mFish = f;
        return f;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Dt);
    }

    /// <summary>
    /// The keys go down during the step made here and come up during the next one, so the effect of
    /// the press can be read as soon as this returns.
    /// </summary>
    public void Tap(params KeyCode[] keys)
    {
        Keys.Tap(keys);
        Step();
    }

    public Animator ModelAni => Control.modelAni!;
    public Animator LimbAni => Control.limblAni!;

    public IEnumerable<string> Info => Log.Messages(LogLevel.Info);
    public IEnumerable<string> Debug => Log.Messages(LogLevel.Debug);
    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Detach() => Engine.Log.RemoveSink(Log);
}
