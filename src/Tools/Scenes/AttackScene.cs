/*
 * Builds the whole scene in code and hands it over as SceneData, which Save writes as JSON. Build
 * makes the parts in the order they depend on each other: camera and dive points, then the
 * swimmer, who refers to them, then the fish, who refer to the swimmer's PlayerControl. The
 * helpers below it each make one branch of nodes, and the two controller methods supply the
 * animation states, with clip events that name the methods to be called. Positions are mostly
 * offsets from Center, carried by parent nodes placed there.
 */
using Engine;

namespace Tools.Scenes;

/// <summary>
/// Generates the attack scene: a swimmer who dives in, a school of thirteen attacking fish
/// (units 0 to 12) on patrol loops, the biting layer on the swimmer's parts, animation
/// controllers whose clip events drive the behaviours, particle effects and the camera rig.
/// </summary>
public static class AttackScene
{
    public const string SceneName = "attack";
    /// <summary>
    /// Build numbers the units 0 to 12 from this count. Fish holds back every id above 10, so a
    /// smaller count takes away the waiting units first.
    /// </summary>
    public const int FishCount = 13;
    public const int SurroundCount = 13;

    /// <summary>
    /// A scripted play-through at 60 frames per second (lines "frame event args"): the dive runs by
    /// itself, Space gathers the fish, key 1 twice sets them on, Z releases units 11 and 12, L tears the leg.
    /// </summary>
    public static readonly string[] DemoInput =
    [
        "500 keydown Space", "501 keyup Space",
        "900 keydown Alpha1", "901 keyup Alpha1", "1000 keydown Alpha1", "1001 keyup Alpha1",
        "1300 keydown Z", "1301 keyup Z", "1310 keydown Z", "1311 keyup Z",
        "1400 keydown L", "1401 keyup L",
    ];

    /// <summary>
    /// Where the action takes place. Fish close in on the swimmer only until their position
    /// vectors, seen from the world origin, lie within a degree of the swimmer's; far from
    /// the origin that holds at their surround positions, so they wait there for key 1.
    /// </summary>
    public static readonly Vector3 Center = new(0f, 0f, 200f);

    /// <summary>Where the swimmer stands before the dive (the arc's start) and where the dive ends, from the centre.</summary>
    public static readonly Vector3 DiveStart = new(-3f, 4.5f, 0f);
    /// <summary>
    /// An offset like DiveStart; under the DivePoints node it becomes the world position (0, 0,
    /// 200).
    /// </summary>
    public static readonly Vector3 SwimPosition = Vector3.zero;

    private static readonly Color Skin = new(0.93f, 0.74f, 0.6f);
    private static readonly Color Suit = new(0.15f, 0.2f, 0.55f);
    private static readonly Color Flesh = new(0.75f, 0.12f, 0.12f);
    private static readonly Color Blood = new(0.7f, 0.02f, 0.02f, 0.9f);

    /// <summary>Builds the scene as data. Drafts its nodes in the current runtime (or a new one when there is none) without waking them.</summary>
    public static SceneData Build() => SceneParts.Draft(SceneName, () =>
    {
        // Everything is collected in roots and attached at the end in list order: camera rig, dive
        // points, player, fishes, patrols.
        var root = new Node("AttackScene");
        var roots = new List<Node>();
        SceneParts.Light(root);
        Seabed().SetParent(root);
        Node rig = CameraRig(out Node camera);
        roots.Add(rig);
        var points = new Node("DivePoints") { LocalPosition = Center };
        // Despite its name this node marks the start of the arc: it lies at Center + DiveStart,
        // (-3, 4.5, 200), exactly where Swimmer puts the player.
        Node diveEnd = Child(points, "divingEndPos", DiveStart);
        Node diveTarget = Child(points, "divingTargetPos", new Vector3(-2f, -1f, 0f));
        Node swimPos = Child(points, "playerPos0", SwimPosition);
        roots.Add(points);

        var fishes = new Node("Fishes") { LocalPosition = Center };
        var patrols = new Node("Patrols") { LocalPosition = Center };
        // The Fishes node is still empty here. PlayerControl keeps a reference to the parent, and
        // the loop below fills it, since each fish needs the PlayerControl first.
        Node player = Swimmer(diveEnd, diveTarget, swimPos, camera, fishes);
        roots.Add(player);
        PlayerControl pc = player.GetComponent<PlayerControl>()!;
        for (int id = 0; id < FishCount; id++) Fish(id, fishes, patrols, pc);
        roots.Add(fishes);
        roots.Add(patrols);
        foreach (Node r in roots) r.SetParent(root);
        return root;
    });

    /// <summary>Writes the scene's JSON to a file.</summary>
    public static void Save(string path)
    {
        // The path is made full first because a bare file name has no directory part. A null or
        // empty directory, as for a root path, needs no creating.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Build().ToJson());
    }

    private static Node Child(Node parent, string name, Vector3 localPosition) => new(name, parent) { LocalPosition = localPosition };

    private static Node Seabed()
    {
        var n = new Node("Seabed") { LocalPosition = Center + new Vector3(0f, -6f, 0f) };
        SceneParts.Draw(n, MeshShapes.Plane(60f), new Color(0.55f, 0.5f, 0.35f));
        return n;
    }

    private static Node CameraRig(out Node camera)
    {
        // The rig stands 7 units from the swim position on the +z side and is turned half round to
        // face it. Fish relies on this distance when it hides the waiting units at z = 10, so move
        // both together.
        var rig = new Node("CameraRig") { LocalPosition = Center + new Vector3(0f, 0.8f, 7f), LocalRotation = Quaternion.Euler(0f, 180f, 0f) };
        camera = new Node("Main Camera", rig) { LocalRotation = Quaternion.Euler(5f, 0f, 0f) };
        Camera cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = new Color(0.04f, 0.22f, 0.32f);
        FogEffect fog = camera.AddComponent<FogEffect>();
        fog.Color = new Color(0.05f, 0.28f, 0.36f);
        CameraCtrl ctrl = rig.AddComponent<CameraCtrl>();
        ctrl.mCamera = camera;
        return rig;
    }

    // Both swimmer controllers carry the same parameters; the rig's clip events reach
    // PlayerControl, the body model's reach PlayerAnimatorEvent.
    private static AnimatorController SwimmerController(string name, bool rig)
    {
        // Two controllers with the same states and lengths run side by side, one on the player
        // node and one on its model child. Only their events and curves differ, so a change to a
        // clip's length or a transition here keeps them in step.
        var c = new AnimatorController { Name = name };
        c.AddParameter("readyDivingTrigger", AnimatorParameterType.Trigger)
         .AddParameter("Diving", AnimatorParameterType.Trigger)
         .AddParameter("Swim", AnimatorParameterType.Bool)
         .AddParameter("Look", AnimatorParameterType.Bool)
         .AddParameter("Struggle", AnimatorParameterType.Bool)
         .AddParameter("SwimTree", AnimatorParameterType.Float);
        var stand = new AnimationClip("stand", 1f);
        var ready = new AnimationClip("readyDiving", 0.6f, loop: false);
        // The rig raises setJumpStatus halfway and startDiving at the end; the body model raises
        // startDiving at both times.
        ready.AddEvent(0.3f, rig ? "setJumpStatus" : "startDiving").AddEvent(0.6f, "startDiving");
        var dive = new AnimationClip("diving", 0.5f, loop: false);
        // The rig's event comes with the first frame of the dive, the body model's with its last,
        // at 0.5 of 0.5 seconds.
        if (rig) dive.AddEvent(0f, "Diving");
        else dive.AddEvent(0.5f, "divingOver");
        var glide = new AnimationClip("glide", 1f);
        var look = new AnimationClip("look", 1.3f, loop: false).AddEvent(0f, rig ? "aniVeer" : "veer");
        // Swim and struggle are not marked loop: false, so amputated is raised again on each pass
        // and not just once.
        var swim = new AnimationClip("swim", 1.2f).AddEvent(1f, "amputated");
        var struggle = new AnimationClip("struggle", 0.8f).AddEvent(0.5f, "amputated");
        if (!rig)
        {
            // The body model's limbs move; the torn-off leg is the rig's and stays free for its fall.
            Vector3 X(float deg) => new(deg, 0f, 0f);
            // Arm curves are mirrored by sign, left negative and right positive. Each clip from
            // stand to look takes up the arms where the one before left them, -4, -150, -175
            // degrees for the left, so the pose does not jump. The looping clips end on their
            // first value for the same reason.
            Vector3 Z(float deg) => new(0f, 0f, deg);
            stand.AddCurve("armL", CurveProperty.LocalEulerAngles, Z(-4f), Z(-8f), Z(-4f)).AddCurve("armR", CurveProperty.LocalEulerAngles, Z(4f), Z(8f), Z(4f));
            ready.AddCurve("armL", CurveProperty.LocalEulerAngles, Z(-4f), Z(-150f)).AddCurve("armR", CurveProperty.LocalEulerAngles, Z(4f), Z(150f));
            dive.AddCurve("armL", CurveProperty.LocalEulerAngles, Z(-150f), Z(-175f)).AddCurve("armR", CurveProperty.LocalEulerAngles, Z(150f), Z(175f));
            glide.AddCurve("armL", CurveProperty.LocalEulerAngles, Z(-175f)).AddCurve("armR", CurveProperty.LocalEulerAngles, Z(175f));
            look.AddCurve("armL", CurveProperty.LocalEulerAngles, Z(-175f), Z(-30f)).AddCurve("armR", CurveProperty.LocalEulerAngles, Z(175f), Z(30f));
            // The arms swing in opposite phase: when the left is at -40 degrees the right is at
            // 40.
            swim.AddCurve("armL", CurveProperty.LocalEulerAngles, X(-40f), X(40f), X(-40f)).AddCurve("armR", CurveProperty.LocalEulerAngles, X(40f), X(-40f), X(40f))
                .AddCurve("legL", CurveProperty.LocalEulerAngles, X(-20f), X(20f), X(-20f));
            struggle.AddCurve("armL", CurveProperty.LocalEulerAngles, Z(-20f), Z(-70f), Z(-20f)).AddCurve("armR", CurveProperty.LocalEulerAngles, Z(70f), Z(20f), Z(70f))
                .AddCurve("legL", CurveProperty.LocalEulerAngles, X(-30f), X(30f), X(-30f));
        }
        c.AddState("Stand", stand);
        c.AddState("ReadyDiving", ready);
        c.AddState("Diving", dive);
        c.AddState("Glide", glide);
        c.AddState("Look", look);
        c.AddState("Swim", swim);
        c.AddState("Struggle", struggle);

        c.AddTransition("Stand", "ReadyDiving", AnimatorController.When("readyDivingTrigger"));
        c.AddTransition("ReadyDiving", "Diving", AnimatorController.When("Diving"));
        // No parameter is needed here: the dive passes into the glide when its clip has played
        // out.
        c.AddTransition("Diving", "Glide").HasExitTime = true;
        c.AddTransition("", "Struggle", AnimatorController.When("Struggle"));
        // The three transitions with an empty source are not tied to one state, so their
        // conditions must exclude each other. Struggle ranks above Look and Look above Swim: with
        // Swim and Look both true only Look passes, and with all three true only Struggle does.
        c.AddTransition("", "Look", AnimatorController.When("Look"), AnimatorController.When("Struggle", AnimatorConditionMode.IfNot));
        c.AddTransition("", "Swim", AnimatorController.When("Swim"), AnimatorController.When("Look", AnimatorConditionMode.IfNot),
            AnimatorController.When("Struggle", AnimatorConditionMode.IfNot));
        return c;
    }

    private static AnimatorController FishController()
    {
        // Fish calls this once per unit, so each has a controller object of its own.
        var c = new AnimatorController { Name = "fish" };
        c.AddParameter("LeftTree", AnimatorParameterType.Float)
         .AddParameter("LeftTrigger", AnimatorParameterType.Trigger)
         .AddParameter("Attack", AnimatorParameterType.Trigger)
         .AddParameter("AttackHit", AnimatorParameterType.Bool)
         .AddParameter("Move", AnimatorParameterType.Bool)
         .AddParameter("AttackOver", AnimatorParameterType.Trigger)
         .AddParameter("AttackHitTree", AnimatorParameterType.Float)
         .AddParameter("Forward", AnimatorParameterType.Float);
        // The model wags about its own node; the fish's steering turns the node above it.
        static Vector3 Yaw(float deg) => new(0f, deg, 0f);
        static Vector3 Roll(float deg) => new(0f, 0f, deg);
        // The empty curve path means the node that carries the Animator, here the fish's model.
        c.AddState("Swim", new AnimationClip("swim", 1f).AddCurve("", CurveProperty.LocalEulerAngles, Yaw(-8f), Yaw(8f), Yaw(-8f)));
        c.AddState("TurnLeft", new AnimationClip("turnLeft", 0.8f, loop: false).AddCurve("", CurveProperty.LocalEulerAngles, Yaw(0f), Yaw(-25f), Yaw(0f)));
        c.AddState("Dash", new AnimationClip("dash", 0.5f).AddCurve("", CurveProperty.LocalEulerAngles, Yaw(-12f), Yaw(12f), Yaw(-12f)));
        c.AddState("Bite", new AnimationClip("bite", 0.6f).AddCurve("", CurveProperty.LocalEulerAngles, Roll(-15f), Roll(15f), Roll(-15f)));
        // Unit 0 lets go after its bite timer; the clip that follows turns it violent.
        c.AddState("AttackOver", new AnimationClip("attackOver", 1f, loop: false).AddEvent(0.5f, "scaleChange")
            .AddCurve("", CurveProperty.LocalEulerAngles, Roll(0f), Roll(40f), Roll(0f)));
        // Roll and yaw keys alternate for a thrashing motion, and the last key equals the first so
        // that the loop closes smoothly.
        c.AddState("ViolentBite", new AnimationClip("violentBite", 0.4f).AddCurve("", CurveProperty.LocalEulerAngles, Roll(-30f), Yaw(20f), Roll(30f), Yaw(-20f), Roll(-30f)));

        c.AddTransition("Swim", "TurnLeft", AnimatorController.When("LeftTrigger"));
        c.AddTransition("TurnLeft", "Swim").HasExitTime = true;
        // Dash has no transition that starts from it by name; it is left through Attack or
        // AttackOver, whose source is empty.
        c.AddTransition("Swim", "Dash", AnimatorController.When("Forward", AnimatorConditionMode.Greater, 0.5f));
        c.AddTransition("", "Bite", AnimatorController.When("Attack"));
        // Bite goes on as long as AttackHit is true; once it is false the fish returns to Swim.
        c.AddTransition("Bite", "Swim", AnimatorController.When("AttackHit", AnimatorConditionMode.IfNot));
        c.AddTransition("", "AttackOver", AnimatorController.When("AttackOver"));
        c.AddTransition("AttackOver", "ViolentBite").HasExitTime = true;
        return c;
    }

    private static ParticleSystem Effect(Node parent, string name, Vector3 localPosition, Color color, float rate, float speed)
    {
        var n = new Node(name, parent) { LocalPosition = localPosition };
        ParticleSystem ps = n.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmissionRate = rate;
        ps.StartSpeed = speed;
        // Lifetime times rate gives the number of particles in the air: 60 per second for 1.2
        // seconds is about 72 for the leg's blood, 36 for the flesh and 30 for a bite.
        ps.StartLifetime = 1.2f;
        ps.StartSize = 0.06f;
        ps.SpreadAngle = 70f;
        ps.ShapeRadius = 0.1f;
        ps.StartColor = color;
        // The same colour with zero alpha, so particles fade out without changing hue.
        ps.EndColor = new Color(color.r, color.g, color.b, 0f);
        ps.Acceleration = new Vector3(0f, 0.2f, 0f);
        // The node starts inactive and PlayOnAwake is off, so nothing is seen until a behaviour
        // switches the effect on.
        n.SetActive(false);
        return ps;
    }

    private static Node Part(Node parent, string name, Vector3 localPosition, Mesh mesh, Color color, int layer = 0)
    {
        // Only the drawing and the layer are set here. A part that fish can bite also needs a
        // collider, which the caller adds.
        var n = new Node(name, parent) { LocalPosition = localPosition, Layer = layer };
        SceneParts.Draw(n, mesh, color);
        return n;
    }

    private static Node Swimmer(Node diveEnd, Node diveTarget, Node swimPos, Node camera, Node fishes)
    {
        // Children in order: 0 the body model, 1 the leg, 2 the surround positions, 3 the effects.
        var player = new Node("Player") { LocalPosition = Center + DiveStart };
        var model = new Node("model", player);
        // The leg hangs under the player and not under model, at the mirror image of legL (x 0.14
        // against -0.14), so the body's animation does not carry it and it can come away.
        Node limb = new("limb", player) { LocalPosition = new Vector3(0.14f, -0.75f, 0f) };
        var surround = new Node("surroundPos", player);
        var effects = new Node("effects", player);

        Node torso = Part(model, "torso", Vector3.zero, MeshShapes.Box(new Vector3(0.5f, 0.8f, 0.28f)), Suit, fish.BitingLayer);
        torso.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.28f);
        Part(model, "head", new Vector3(0f, 0.58f, 0f), MeshShapes.Sphere(0.16f), Skin);
        // The names armL, armR and legL are the curve paths in SwimmerController; a renamed part
        // would no longer be animated.
        Part(model, "armL", new Vector3(-0.34f, 0.05f, 0f), MeshShapes.Capsule(0.07f, 0.75f), Skin);
        Part(model, "armR", new Vector3(0.34f, 0.05f, 0f), MeshShapes.Capsule(0.07f, 0.75f), Skin);
        Node legL = Part(model, "legL", new Vector3(-0.14f, -0.75f, 0f), MeshShapes.Capsule(0.09f, 0.8f), Skin, fish.BitingLayer);
        CapsuleCollider legCollider = legL.AddComponent<CapsuleCollider>();
        legCollider.Radius = 0.09f;
        legCollider.Height = 0.8f;

        var meat = new Node[3];
        for (int i = 0; i < meat.Length; i++)
        {
            // The three pieces run diagonally across the torso, from (-0.15, 0.2) through the
            // middle to (0.15, -0.2). Each is centred at z = -0.15 and 0.06 deep, so its face at
            // -0.18 stands out 0.04 from the torso's at -0.14.
            meat[i] = Part(model, "meat" + i, new Vector3(-0.15f + 0.15f * i, 0.2f - 0.2f * i, -0.15f), MeshShapes.Box(new Vector3(0.12f, 0.12f, 0.06f)), Flesh, fish.BitingLayer);
            meat[i].AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.12f, 0.06f);
            // The aim point ends up at z = -0.2, just in front of the piece's face.
            Child(meat[i], "aim", new Vector3(0f, 0f, -0.05f));
        }

        var hits = new Node[10];
        for (int i = 0; i < hits.Length; i++)
        {
            // Entries 0 to 4 on the torso's surface, 5 to 9 in front of and behind the torn-off leg.
            float angle = i * 72f * Mathf.Deg2Rad;
            // Steps of 72 degrees give five points per turn. Entry 0 is at (0.24, 0.3, 0) and
            // entry 4 is down at y = -0.18; entries 5 to 9 descend from y = -0.55 to -0.95 around
            // x = 0.14, with entry 7 level with the leg's centre.
            Vector3 local = i < 5
                ? new Vector3(0.24f * MathF.Cos(angle), 0.3f - 0.12f * i, 0.13f * MathF.Sin(angle))
                : new Vector3(0.14f + 0.1f * MathF.Cos(angle), -0.55f - 0.1f * (i - 5), 0.1f * MathF.Sin(angle));
            hits[i] = Child(model, "hit" + i, local);
        }

        SceneParts.Draw(limb, MeshShapes.Capsule(0.09f, 0.8f), Skin);
        for (int i = 0; i < 3; i++)
        {
            // Bite points at 0.25, 0 and -0.25 along the leg. They share one name, so they can be
            // told apart only by child index.
            var bite = new Node("leg", limb) { LocalPosition = new Vector3(0f, 0.25f - 0.25f * i, 0f), Layer = fish.BitingLayer };
            SceneParts.Draw(bite, MeshShapes.Sphere(0.1f), Flesh);
            // The collider is wider than the leg's 0.09 capsule, so a mouth touches it before it
            // reaches the leg's middle.
            bite.AddComponent<SphereCollider>().Radius = 0.11f;
        }

        for (int i = 0; i < SurroundCount; i++)
        {
            // Thirteen places about 27.7 degrees apart. The 90 degree offset puts place 0 at (0,
            // 0, 2), on the camera's side, and the sine of i staggers the heights within 0.6 of
            // the swimmer's.
            float a = (i * 360f / SurroundCount + 90f) * Mathf.Deg2Rad;
            Child(surround, "pos" + i, new Vector3(2f * MathF.Cos(a), 0.6f * MathF.Sin(i * 1.3f), 2f * MathF.Sin(a)));
        }

        ParticleSystem legBlood = Effect(effects, "legBlood", new Vector3(0.14f, -0.4f, 0f), Blood, 60f, 0.6f);
        ParticleSystem fleshBlood = Effect(effects, "fleshBlood", new Vector3(0f, 0.1f, -0.16f), Blood, 30f, 0.3f);

        // The player's Animator plays the rig controller and is handed on as limblAni; the model's
        // is handed on as modelAni.
        Animator rigAni = player.AddComponent<Animator>();
        rigAni.Controller = SwimmerController("swimmerRig", rig: true);
        Animator modelAni = model.AddComponent<Animator>();
        modelAni.Controller = SwimmerController("swimmerModel", rig: false);
        model.AddComponent<PlayerAnimatorEvent>().ani = modelAni;

        // The fields are filled after AddComponent, which works because the draft does not wake
        // its nodes: no start-up code sees them half set.
        PlayerControl pc = player.AddComponent<PlayerControl>();
        pc.model = model;
        pc.limb = limb;
        pc.meatLoaf = meat;
        pc.modelAni = modelAni;
        pc.limblAni = rigAni;
        pc.divingTargetPos = diveTarget;
        pc.divingEndPos = diveEnd;
        pc.playerPosArr = [swimPos];
        pc.hitPos = hits;
        pc.effect = [legBlood, fleshBlood];
        pc.mCamera = camera;
        pc.fishParent = fishes;
        return player;
    }

    private static readonly Color[] FishColors =
    [
        new(0.45f, 0.5f, 0.55f), new(0.35f, 0.42f, 0.5f), new(0.5f, 0.52f, 0.45f), new(0.3f, 0.35f, 0.42f),
    ];

    private static void Fish(int id, Node fishes, Node patrols, PlayerControl player)
    {
        // A loop of four points on a ring around the swimmer, each fish at its own height and phase.
        var loop = new Node("patrol" + id, patrols);
        // The remainders vary the loops: radius 5.5 to 7.3 and height -2 to 1.6. Neighbouring ids
        // differ in both, which keeps their paths apart.
        float radius = 5.5f + (id % 4) * 0.6f;
        float height = -2f + (id % 5) * 0.9f;
        // Thirteen steps of 27.7 degrees make almost a full turn, so the units are spread evenly
        // round the ring.
        float phase = id * 27.7f;
        for (int k = 0; k < 4; k++)
        {
            float a = (phase + k * 90f) * Mathf.Deg2Rad;
            // Odd points lie 0.8 higher, so a fish rises and sinks as it circles. Unit 0 goes from
            // (5.5, -2, 0) to (0, -1.2, 5.5).
            Child(loop, "p" + k, new Vector3(radius * MathF.Cos(a), height + (k % 2) * 0.8f, radius * MathF.Sin(a)));
        }

        bool waiting = id > 10;
        // A patrolling fish starts 45 degrees before point 0, midway between the last point and
        // the first. A waiting one, 11 or 12, starts at x = -1.5 or 1.5 instead.
        float startAngle = (phase - 45f) * Mathf.Deg2Rad;
        Vector3 start = waiting
            ? new Vector3(-1.5f + 3f * (id - 11), 3.5f, 10f) // out of sight behind the camera until released
            : new Vector3(radius * MathF.Cos(startAngle), height, radius * MathF.Sin(startAngle));
        var node = new Node("fish" + id, fishes) { LocalPosition = start };
        // This uses the world position of the first point, so the loop must exist and both parents
        // must already stand at Center.
        node.LookAt(loop.GetChild(0).Position);

        var model = new Node("model", node);
        // The four colours repeat: unit 4 looks like unit 0.
        SceneParts.Draw(model, MeshShapes.Fish(0.8f), FishColors[id % FishColors.Length]);
        Animator ani = model.AddComponent<Animator>();
        ani.Controller = FishController();
        FishAnimatorEvent relay = model.AddComponent<FishAnimatorEvent>();
        relay.ani = ani;

        ParticleSystem biteFx = Effect(node, "biteFx", new Vector3(0f, 0f, 0.35f), Blood, 25f, 0.4f);

        // The mouth is the trigger that bites; the body moves by its transform, so it is kinematic.
        SphereCollider mouth = node.AddComponent<SphereCollider>();
        mouth.IsTrigger = true;
        mouth.Radius = 0.12f;
        // The trigger sits on the fish's node, not on its model, so the wagging clips do not move
        // it. It reaches from z = 0.2 to 0.44, with the blood effect at 0.35 inside.
        mouth.Center = new Vector3(0f, 0f, 0.32f);
        Rigidbody body = node.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        fish f = node.AddComponent<fish>();
        f.posParent = loop;
        f.fishAni = ani;
        f.player = player;
        f.fishUnitID = id;
        // Speeds repeat every three units: 1.4, 1.6, 1.8.
        f.moveSpeed = 1.4f + (id % 3) * 0.2f;
        f.fishParent = fishes;
        f.effect = biteFx;
        f.scaleNode = [model];
        // The relay was added before the fish component existed, so its link back is set last.
        relay.mFish = f;
    }
}
