using Engine;

namespace Tools.Scenes;

/// <summary>
/// Generates the school scene: an anchor the player moves, one inactive fish template the
/// script clones into the school, food to hunt and a predator to flee, a camera that can blur.
/// The Lua module "schoolScene" tunes the school, spawns it and runs the scene.
/// </summary>
public static class SchoolScene
{
    public const string SceneName = "school";
    public const string ScriptModule = "schoolScene";
    public const int FoodCount = 3;

    public static SceneData Build() => SceneParts.Draft(SceneName, () =>
    {
        var root = new Node("SchoolScene");
        root.AddComponent<CSceneScript>().module = ScriptModule;
        SceneParts.Light(root);
        SceneParts.Seabed(root, -6f, new Color(0.5f, 0.47f, 0.34f));
        Node camera = new("Main Camera", root) { LocalPosition = new Vector3(0f, 7f, -17f), LocalRotation = Quaternion.Euler(22f, 0f, 0f) };
        Camera cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.04f, 0.22f, 0.32f);
        // The script gives it its shader and switches it on with B.
        camera.AddComponent<GaussianBlur>().Enabled = false;

        Node anchor = new("Anchor", root);
        SceneParts.Draw(anchor, MeshShapes.Sphere(0.25f), new Color(1f, 0.85f, 0.2f));

        Node template = new("FishTemplate", root);
        SceneParts.Draw(template, MeshShapes.Fish(0.6f), new Color(0.75f, 0.8f, 0.85f));
        Rigidbody body = template.AddComponent<Rigidbody>();
        body.UseGravity = false;
        template.AddComponent<Yu>();
        template.SetActive(false);
        _ = new Node("Fishes", root);

        Node food = new("FoodItems", root);
        for (int i = 0; i < FoodCount; i++)
        {
            Node item = new($"food{i}", food) { Tag = "Food", LocalPosition = new Vector3(-8f + 8f * i, 0f, 6f) };
            SceneParts.Draw(item, MeshShapes.Sphere(0.35f), new Color(0.3f, 0.9f, 0.35f));
        }

        Node predator = new("Predator", root) { Tag = "Enemy", LocalPosition = new Vector3(12f, 0f, 0f) };
        SceneParts.Draw(predator, MeshShapes.Fish(3f), new Color(0.2f, 0.22f, 0.26f));

        return root;
    });
}
