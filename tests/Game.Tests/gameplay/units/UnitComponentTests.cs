/*
 * Checks how CUnitComponent passes trigger contacts and the attack event to the Lua table given to
 * Init. Handlers append a line to the global Lua table log, and the tests read that back to see
 * which calls arrived and in what order. Contacts are produced by moving a kinematic visitor into
 * the fish's trigger volume and stepping the runtime; the attack event is called directly or
 * through CFishAnimatorEvent.
 */
using Engine;
using Script;

namespace Game.Tests.Gameplay.Units;

public sealed class UnitComponentTests : IDisposable
{
    /// <summary>
    /// Length of one step. The contact test expects one callback per step of this length, so
    /// changing it may change the expected log.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly Runtime _runtime = new();
    /// <summary>
    /// The handlers read other.Node.Name from a C# collider, so the environment is given the
    /// binding set.
    /// </summary>
    private readonly LuaEnv _lua = new(CLuaBindings.Set);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Also replaces log with an empty table, so lines written before this call are gone.
    /// </summary>
    private LuaTable Table(string body)
    {
        _lua.DoString("log = {} t = {} t.this = t " + body);
        return _lua.GetGlobal<LuaTable>("t")!;
    }

    /// <summary>
    /// Lua arrays start at 1, hence Range(1, Length). The global log must already exist, set by
    /// Table or by a test's own DoString.
    /// </summary>
    private string[] LuaLog()
    {
        LuaTable log = _lua.GetGlobal<LuaTable>("log")!;
        return Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)!).ToArray();
    }

    // A fish unit with a trigger volume, and a kinematic body that swims into it and stays.
    private (CUnitComponent Unit, Node Visitor) UnitAndVisitor()
    {
        var fish = new Node("fish");
        SphereCollider volume = fish.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        CUnitComponent unit = fish.AddComponent<CUnitComponent>();
        // Starts well outside the volume, so contact begins only when a test moves it to the
        // origin.
        var visitor = new Node("visitor") { LocalPosition = new Vector3(5f, 0f, 0f) };
        visitor.AddComponent<SphereCollider>().Radius = 0.25f;
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        return (unit, visitor);
    }

    /// <summary>
    /// The enter line also checks self, and the collision handler is there so that a contact
    /// forwarded as the wrong kind would show in the log.
    /// </summary>
    private const string Handlers = """
        function t:OnTriggerEnter(other) log[#log + 1] = (self == t and 'enter ' or 'wrong self ') .. other.Node.Name end
        function t:OnTriggerStay(other) log[#log + 1] = 'stay ' .. other.Node.Name end
        function t:OnCollisionEnter(other) log[#log + 1] = 'collision' end
        function t:onAttackEffect() log[#log + 1] = 'attack' end
        """;

    [Fact]
    public void Trigger_contacts_reach_the_table_with_the_table_and_the_other_collider()
    {
        var (unit, visitor) = UnitAndVisitor();
        unit.Init(Table(Handlers));
        // One step while still apart, so the later move is what starts the contact.
        _runtime.Step(Dt);
        visitor.Position = Vector3.zero;
        for (int i = 0; i < 3; i++) _runtime.Step(Dt);

        // Three steps after the move give one enter and then two stays.
        Assert.Equal(["enter visitor", "stay visitor", "stay visitor"], LuaLog());
    }

    [Fact]
    public void The_attack_effect_event_goes_from_the_model_node_to_the_table()
    {
        var (unit, _) = UnitAndVisitor();
        var model = new Node("model", unit.Node);
        CFishAnimatorEvent events = model.AddComponent<CFishAnimatorEvent>();
        events.unit = unit;
        unit.Init(Table(Handlers));

        events.OnAttackEffect();
        // This event component has no unit set, so it must add no second "attack".
        new Node("stray").AddComponent<CFishAnimatorEvent>().OnAttackEffect();
        Assert.Equal(["attack"], LuaLog());
    }

    [Fact]
    public void Events_before_Init_or_with_no_this_are_ignored_and_a_second_Init_rebinds()
    {
        var (unit, visitor) = UnitAndVisitor();
        _runtime.Step(Dt);
        visitor.Position = Vector3.zero;
        _runtime.Step(Dt);
        unit.OnAttackEffect();

        // No u.this, so Init leaves the unit unbound and "unbound" must never be logged.
        _lua.DoString("log = {} u = {} function u:onAttackEffect() log[#log + 1] = 'unbound' end");
        unit.Init(_lua.GetGlobal<LuaTable>("u")!);
        unit.OnAttackEffect();
        Assert.Empty(LuaLog());

        unit.Init(Table(Handlers));
        unit.OnAttackEffect();
        Assert.Equal(["attack"], LuaLog());
    }

    [Fact]
    public void A_missing_handler_is_the_binding_error_logged_in_that_tick_and_the_unit_stays_bound()
    {
        var (unit, visitor) = UnitAndVisitor();
        unit.Init(Table("function t:onAttackEffect() log[#log + 1] = 'attack' end"));
        using var log = Log.Capture();
        _runtime.Step(Dt);
        visitor.Position = Vector3.zero;
        // The first step after the move raises enter and the next raises stay. Seeing both errors
        // shows that the first failure did not unbind the unit.
        _runtime.Step(Dt);
        _runtime.Step(Dt);

        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("no such function OnTriggerEnter"));
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("no such function OnTriggerStay"));
        // A direct call throws to its caller, whereas the errors from contacts were logged inside
        // Step.
        var e = Assert.Throws<LuaException>(() => { _lua.DoString("t.onAttackEffect = nil"); unit.OnAttackEffect(); });
        Assert.Contains("no such function onAttackEffect", e.Message);

        _lua.DoString("function t:onAttackEffect() error('bitten') end");
        Assert.Contains("bitten", Assert.Throws<LuaException>(unit.OnAttackEffect).Message);
        _lua.DoString("function t:onAttackEffect() log[#log + 1] = 'again' end");
        unit.OnAttackEffect();
        // Only the last handler ever appended: the first was removed before it ran and the second
        // raised.
        Assert.Equal(["again"], LuaLog());
    }
}
