/*
 * Drafts the whole scene as live nodes inside the batch that SceneParts.Draft opens, under the
 * single root that Draft writes out and then destroys. Build sets up the script, light, seabed and
 * camera, then has one helper per template and switches each result off. Both templates have the
 * same shape: the root holds the collider and the game component, while a child "Model" holds the
 * mesh, the Animator and an event component whose field leads back to the root's component.
 */
using Engine;

namespace Tools.Scenes;

/// <summary>
/// Generates the hunt scene: inactive templates of a fish unit (trigger volume, attack clip
/// raising OnAttackEffect) and of a monster (hunt points, fragments, death clip raising OnDie).
/// The Lua module "huntScene" spawns them, binds each to its table and keeps the score.
/// </summary>
public static class HuntScene
{
    public const string SceneName = "hunt";
    public const string ScriptModule = "huntScene";
    public const int HuntPoints = 4;
    public const int Fragments = 6;

    public static SceneData Build() => SceneParts.Draft(SceneName, () =>
    {
        var root = new Node("HuntScene");
        root.AddComponent<CSceneScript>().module = ScriptModule;
        SceneParts.Light(root);
        SceneParts.Seabed(root, -4f, new Color(0.42f, 0.45f, 0.36f));
        Node camera = new("Main Camera", root) { LocalPosition = new Vector3(0f, 6f, -11f), LocalRotation = Quaternion.Euler(27f, 0f, 0f) };
        Camera cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.03f, 0.18f, 0.28f);
        camera.AddComponent<GaussianBlur>().Enabled = false;

        UnitTemplate(root).SetActive(false);
        MonsterTemplate(root).SetActive(false);
        _ = new Node("Units", root);
        _ = new Node("Monsters", root);

        return root;
    });

    private static Node UnitTemplate(Node root)
    {
        var unit = new Node("UnitTemplate", root);
        Rigidbody body = unit.AddComponent<Rigidbody>();
        // Kinematic and free of gravity, so physics does not move the unit; the trigger volume
        // reports overlaps instead of pushing.
        body.IsKinematic = true;
        body.UseGravity = false;
        SphereCollider volume = unit.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.6f;
        CUnitComponent component = unit.AddComponent<CUnitComponent>();

        var model = new Node("Model", unit);
        SceneParts.Draw(model, MeshShapes.Fish(1f), new Color(0.95f, 0.55f, 0.2f));
        // The event falls at 0.3 s, halfway through the 0.6 s clip, and the scale ends where it
        // began, so going back to Swim causes no jump.
        var bite = new AnimationClip("bite", 0.6f, loop: false)
            .AddCurve("", CurveProperty.LocalScale, Vector3.one, new Vector3(1.2f, 1.2f, 1.35f), Vector3.one)
            .AddEvent(0.3f, "OnAttackEffect");
        var controller = new AnimatorController { Name = "unit" };
        controller.AddParameter("Attack", AnimatorParameterType.Trigger);
        controller.AddState("Swim", new AnimationClip("swim", 1f));
        controller.AddState("Attack", bite);
        controller.DefaultState = "Swim";
        controller.AddTransition("Swim", "Attack", AnimatorController.When("Attack"));
        // This transition has no condition: the exit time ties it to the clip's playback, so no
        // parameter is needed to end an attack.
        controller.AddTransition("Attack", "Swim").HasExitTime = true;
        model.AddComponent<Animator>().Controller = controller;
        model.AddComponent<CFishAnimatorEvent>().unit = component;
        return unit;
    }

    private static Node MonsterTemplate(Node root)
    {
        var monster = new Node("MonsterTemplate", root);
        monster.AddComponent<SphereCollider>().Radius = 1.4f;
        CMonsterComponent component = monster.AddComponent<CMonsterComponent>();

        var model = new Node("Model", monster);
        SceneParts.Draw(model, MeshShapes.Ellipsoid(new Vector3(1.2f, 0.9f, 1.8f)), new Color(0.45f, 0.2f, 0.55f));
        // OnDie sits at 0.8 s, the very end of the clip, so it is raised when the squash is
        // complete. No transition back to Idle is added.
        var die = new AnimationClip("die", 0.8f, loop: false)
            .AddCurve("", CurveProperty.LocalScale, Vector3.one, new Vector3(1.1f, 0.4f, 1.1f))
            .AddEvent(0.8f, "OnDie");
        var controller = new AnimatorController { Name = "monster" };
        controller.AddParameter("Die", AnimatorParameterType.Trigger);
        controller.AddState("Idle", new AnimationClip("idle", 1f));
        controller.AddState("Die", die);
        controller.DefaultState = "Idle";
        controller.AddTransition("", "Die", AnimatorController.When("Die"));
        model.AddComponent<Animator>().Controller = controller;
        model.AddComponent<CMonsterAnimatorEvent>().monster = component;

        var points = new Node?[HuntPoints];
        for (int i = 0; i < HuntPoints; i++)
        {
            // Four points give steps of 90 degrees: hunt0 at x 2.2, hunt1 at z 2.6, hunt2 at x
            // -2.2, hunt3 at z -2.6. All lie outside the collider's radius of 1.4.
            float a = i * MathF.PI * 2f / HuntPoints;
            points[i] = new Node($"hunt{i}", monster) { LocalPosition = new Vector3(MathF.Cos(a) * 2.2f, 0.3f, MathF.Sin(a) * 2.6f) };
        }
        component.huntPoint = points;

        // The fragments hang on the monster, not on "Model", so the die clip's scaling does not
        // squash them.
        var fragments = new Node("Fragments", monster);
        for (int i = 0; i < Fragments; i++)
        {
            // Six fragments give steps of 60 degrees: frag0 is at x 1.1, z 0, and frag1 at about x
            // 0.55, z 1.3.
            float a = i * MathF.PI * 2f / Fragments;
            var f = new Node($"frag{i}", fragments) { LocalPosition = new Vector3(MathF.Cos(a) * 1.1f, 0.8f, MathF.Sin(a) * 1.5f) };
            SceneParts.Draw(f, MeshShapes.Box(new Vector3(0.35f, 0.35f, 0.35f)), new Color(0.85f, 0.3f, 0.45f));
        }
        return monster;
    }
}
