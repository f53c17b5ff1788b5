/*
 * Builds a tiny content folder of two bundle assets and a scene list, adds one scene, then packs
 * it and checks what comes out. Reef is the scene text that tests vary, store with Write and pack
 * with Pack. Write must come first, since the constructor lists reef but creates no scene for it.
 * A sound scene is loaded from the output into a runtime, while faulty ones must throw with the
 * place named. One theory runs the built tool as a separate process to see the paths it prints.
 */
using System.Diagnostics;
using Engine;
using Tools.Pack;

namespace Tools.Tests.Pack;

/// <summary>Pack copies the scenes a source lists after checking them against the component types and the bundles it packed.</summary>
public sealed class SceneCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-scenecheck-" + Guid.NewGuid().ToString("N"));
    private string Source => Path.Combine(_dir, "content");
    private string Out => Path.Combine(_dir, "out");

    public SceneCheckTests()
    {
        Directory.CreateDirectory(Path.Combine(Source, "scenes"));
        Directory.CreateDirectory(Path.Combine(Source, "bundles", "models"));
        // Folder and first part of the file name give the asset name that scenes use:
        // bundles/models/ball.mesh.json is models/ball.
        File.WriteAllText(Path.Combine(Source, "bundles", "models", "ball.mesh.json"), """{ "shape": "sphere", "radius": 0.5 }""");
        File.WriteAllText(Path.Combine(Source, "bundles", "models", "red.material.json"), """{ "Color": [1, 0, 0] }""");
        File.WriteAllText(Path.Combine(Source, "scenes.txt"), "# the one scene\nreef\n");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Pack() => PackPipeline.Default().Run(new PackOptions(Source, Out, "1.0.0.1", "Ch3ckK3y"));

    // A ball drawn from the bundle and a camera that follows it; the placeholder is the field under test.
    private const string Reef = """
        {
          "name": "reef",
          "roots": [
            {
              "name": "Reef",
              "children": [
                {
                  "name": "Ball",
                  "position": [1, 2, 3],
                  "components": [
                    { "type": "MeshRenderer", "fields": { "Mesh": "models/ball", "SharedMaterial": "models/red" } }
                  ]
                },
                {
                  "name": "Eye",
                  "components": [
                    { "type": "Camera", "fields": { "FieldOfView": 50 } },
                    { "type": "CameraCtrl", "fields": { FIELD } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    private void Write(string scene) => File.WriteAllText(Path.Combine(Source, "scenes", "reef.scene.json"), scene);

    [Fact]
    public void A_sound_scene_is_copied_as_written_and_loads_with_its_assets_from_the_packed_bundles()
    {
        string text = Reef.Replace("FIELD", "\"mCamera\": \"Ball\"");
        Write(text);
        Pack();

        Assert.Equal(text, File.ReadAllText(Path.Combine(Out, "scenes", "reef.scene.json")));
        var runtime = new Runtime();
        Node root = runtime.Scenes.Load(SceneData.Load(SceneFiles.PathIn(Out, "reef")))[0];
        Node ball = root.Find("Ball")!;
        MeshRenderer r = ball.GetComponent<MeshRenderer>()!;
        Assert.Equal("ball", r.Mesh!.Name);
        Assert.True(r.Mesh.Vertices.Length > 0);
        // The material file gives three numbers; the alpha of 1 is filled in.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.SharedMaterial!.Color);
        // The scene holds only the text Ball; loading turns it into a reference to the very node
        // object found above.
        Assert.Same(ball, root.Find("Eye")!.GetComponent<CameraCtrl>()!.mCamera);
        Assert.Equal(50f, root.Find("Eye")!.GetComponent<Camera>()!.FieldOfView);
    }

    public static TheoryData<string, string, string[]> Broken => new()
    {
        { "broken node reference", Reef.Replace("FIELD", "\"mCamera\": \"Bal\""), ["reef.scene.json:18:", "node \"Eye\"", "CameraCtrl.mCamera", "no node \"Bal\""] },
        { "broken asset reference", Reef.Replace("FIELD", "").Replace("models/red", "models/blue"), ["reef.scene.json:11:", "node \"Ball\"", "MeshRenderer.SharedMaterial", "no Material \"models/blue\""] },
        { "unknown component", Reef.Replace("FIELD", "").Replace("\"Camera\"", "\"Kamera\""), ["reef.scene.json:17:", "node \"Eye\"", "unknown component \"Kamera\""] },
        { "unknown field", Reef.Replace("FIELD", "\"mCamrea\": \"Ball\""), ["reef.scene.json:18:", "node \"Eye\"", "CameraCtrl.mCamrea", "unknown field"] },
        { "mistyped field", Reef.Replace("FIELD", "").Replace("50", "\"wide\""), ["reef.scene.json:17:", "node \"Eye\"", "Camera.FieldOfView", "expected a number, found a text"] },
        { "mistyped vector", Reef.Replace("FIELD", "").Replace("[1, 2, 3]", "[1, 2]"), ["reef.scene.json:9:", "node \"Ball\"", "position", "expected 3 numbers"] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_faulty_scene_fails_the_pack_naming_file_line_node_and_field(string what, string scene, string[] expected)
    {
        Write(scene);
        var e = Assert.Throws<InvalidOperationException>(Pack);
        foreach (string part in expected) Assert.True(e.Message.Contains(part, StringComparison.Ordinal), $"{what}: \"{part}\" not in:\n{e.Message}");
        // Nothing was packed before, so a failed first pack must leave no output folder at all.
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_listed_scene_without_a_source_fails_and_the_previous_content_stays()
    {
        Write(Reef.Replace("FIELD", ""));
        // This pack must succeed, so that there is earlier output for the failing one to leave in
        // place.
        Pack();
        File.AppendAllText(Path.Combine(Source, "scenes.txt"), "nowhere\n");
        var e = Assert.Throws<InvalidOperationException>(Pack);
        Assert.Contains("scene \"nowhere\" has no source scenes/nowhere.scene.json", e.Message);
        Assert.True(File.Exists(SceneFiles.PathIn(Out, "reef")));
    }

    // the maker runs the tool from the folder above the content: faults name the file as given there
    [Theory]
    [InlineData("content", "content/scenes/reef.scene.json:17:")]
    [InlineData(".", "scenes/reef.scene.json:17:")]
    public async Task The_tool_names_a_faulty_scene_by_its_path_from_the_working_folder(string source, string expected)
    {
        Write(Reef.Replace("FIELD", "").Replace("\"Camera\"", "\"Kamera\""));
        // With "." the tool starts inside the content, so the expected path has no content/ in
        // front; otherwise it starts one folder above.
        string folder = source == "." ? Source : _dir;
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])[Path.Combine(AppContext.BaseDirectory, "shoal-tools.dll"), "pack", "--source", source, "--out", Out, "--version", "1.0.0.1", "--key", "Ch3ckK3y"])
            start.ArgumentList.Add(arg);
        using Process tool = Process.Start(start)!;
        // Both pipes are read at the same time: were stdout read to its end first, a tool that
        // filled stderr would block and neither side would go on.
        Task<string> errors = tool.StandardError.ReadToEndAsync();
        string said = await tool.StandardOutput.ReadToEndAsync() + await errors;
        await tool.WaitForExitAsync();
        Assert.NotEqual(0, tool.ExitCode);
        // The newline in front makes the path start its line, so an absolute path with the same
        // ending does not match; carriage returns are dropped so that Windows line ends match too.
        Assert.Contains("\n" + expected + " node \"Eye\": unknown component \"Kamera\"", said.Replace("\r", ""));
    }
}
