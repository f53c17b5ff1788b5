/*
 * Pins the JSON that node trees are stored as: references as paths, colours and vectors as arrays,
 * rotations as degrees or quaternions, and texts under their key Value. Most tests build a tree,
 * turn it into JSON with NodeSerializer, and read it back through TemplateData, comparing both the
 * literal text and the rebuilt objects. The last one starts from faulty JSON and checks that
 * loading carries on and logs what it skipped. Changing an expected literal here means changing
 * the stored format.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests.Serialization;

/// <summary>A component that refers to nodes, components and assets of its tree, as scene data does.</summary>
public sealed class Rigging : Component
{
    public Node? Target;
    public Node[] Spots = [];
    public Camera? Eye;
    /// <summary>
    /// Points at one of two components of the same type on a node, which a node path alone cannot
    /// tell apart.
    /// </summary>
    public MeshRenderer? SecondRenderer;
    public Color Tint = Color.white;
    public Vector3 Offset;
    public Material? Paint;
}

public sealed class StoredFormTests
{
    [Fact]
    public void References_are_written_as_paths_and_read_back_to_the_same_nodes_even_among_siblings_of_one_name()
    {
        var runtime = new Runtime();
        runtime.BeginBatch();
        var root = new Node("Rig");
        var arm = new Node("arm", root);
        var spotA = new Node("spot", arm);
        // Shares its name with spotA, so the path arm/spot needs a sibling index: 0 for spotA and
        // 1 for spotB.
        var spotB = new Node("spot", arm);
        var eye = new Node("eye", root);
        Camera camera = eye.AddComponent<Camera>();
        eye.AddComponent<MeshRenderer>();
        MeshRenderer second = eye.AddComponent<MeshRenderer>();
        Rigging rig = root.AddComponent<Rigging>();
        rig.Target = root;
        // The array is filled in reverse sibling order, so a reader that sorted or searched by
        // name would be caught.
        rig.Spots = [spotB, spotA];
        rig.Eye = camera;
        rig.SecondRenderer = second;
        rig.Tint = new Color(0.5f, 0.25f, 1f);
        rig.Offset = new Vector3(1f, 2f, 3f);
        rig.Paint = new Material(Color.red) { Name = "paint" };
        JsonObject saved = NodeSerializer.Save(root);
        // The source tree is destroyed before the copy is made, so reading back can lean only on
        // the saved JSON.
        Node.Destroy(root);
        runtime.EndBatch();

        JsonNode fields = saved["components"]![0]!["fields"]!;
        Assert.Equal(".", (string?)fields["Target"]);
        Assert.Equal("""["arm/spot[1]","arm/spot[0]"]""", fields["Spots"]!.ToJsonString());
        // The path is enough for the camera, because the field's type picks out the only Camera on
        // that node.
        Assert.Equal("eye", (string?)fields["Eye"]);
        // The index counts the node's components of every type: Camera is 0, the first renderer 1
        // and the second 2.
        Assert.Equal("""{"$node":"eye","$index":2}""", fields["SecondRenderer"]!.ToJsonString());
        // An alpha of 1 is left out of the array, and the read copy below gets it back as 1.
        Assert.Equal("[0.5,0.25,1]", fields["Tint"]!.ToJsonString());

        Node copy = new TemplateData((JsonObject)JsonNode.Parse(saved.ToJsonString())!).Instantiate();
        Rigging read = copy.GetComponent<Rigging>()!;
        Node arm2 = copy.GetChild(0);
        Assert.Same(copy, read.Target);
        Assert.Equal([arm2.GetChild(1), arm2.GetChild(0)], read.Spots);
        Assert.Same(copy.GetChild(1).GetComponent<Camera>(), read.Eye);
        Assert.Same(copy.GetChild(1).Components[2], read.SecondRenderer);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), read.Tint);
        Assert.Equal(new Vector3(1f, 2f, 3f), read.Offset);
        // A material made in code has no bundle to be named by: it travels whole.
        Assert.Equal("paint", read.Paint!.Name);
        Assert.Equal(Color.red, read.Paint.Color);
    }

    [Fact]
    public void A_text_set_as_characters_is_stored_and_cloned_with_what_it_shows_under_its_key_Value()
    {
        var runtime = new Runtime();
        runtime.BeginBatch();
        var root = new Node("Hud");
        Text status = new Node("status", root).AddComponent<Text>();
        status.SetCharacters("fish 12 of 20");
        // a clone and a stored copy of a text never read as a string since it was set
        Node clone = Node.Instantiate(root);
        JsonObject saved = NodeSerializer.Save(root);
        Text cloned = clone.GetChild(0).GetComponent<Text>()!;
        // Changing the source after cloning and saving shows that both took the characters as they
        // were, still 12 and not 13.
        status.SetCharacters("fish 13 of 20");
        runtime.EndBatch();

        Assert.Equal("fish 12 of 20", (string?)saved["children"]![0]!["components"]![0]!["fields"]!["Value"]);
        Assert.Equal("fish 12 of 20", cloned.Value);
        Assert.Equal("fish 13 of 20", status.Value);
        Node read = new TemplateData((JsonObject)JsonNode.Parse(saved.ToJsonString())!).Instantiate();
        Text readText = read.GetChild(0).GetComponent<Text>()!;
        Assert.Equal("fish 12 of 20", readText.Value);
        // The text is checked in both forms, as a string and as characters, since a loaded value
        // must serve either reader.
        Assert.True(readText.Characters.SequenceEqual("fish 12 of 20"));
        // a string set after characters wins, and characters equal to the text change nothing
        readText.Value = "fed";
        readText.SetCharacters("fed");
        Assert.Equal("fed", readText.Value);
    }

    [Fact]
    public void Rotations_are_written_as_degrees_when_those_give_the_same_rotation_back()
    {
        Assert.Equal("[60,-30,0]", NodeSerializer.Rotation(Quaternion.Euler(60f, -30f, 0f)).ToJsonString());
        Assert.Equal("[0,180,0]", NodeSerializer.Rotation(Quaternion.Euler(0f, 180f, 0f)).ToJsonString());
        // Four ten-thousandths of a degree are lost to three decimals: the quaternion is written.
        Quaternion fine = Quaternion.Euler(10.0004f, 20f, 30f);
        // Four numbers mean a quaternion, three mean degrees. Here 10.0004 would be rounded to
        // 10.000, which is a different rotation, so the exact form is kept.
        Assert.Equal(4, NodeSerializer.Rotation(fine).Count);

        _ = new Runtime();
        var data = (JsonObject)JsonNode.Parse("""{ "name": "a", "children": [ { "name": "b", "rotation": [60, -30, 0] } ] }""")!;
        Node b = new TemplateData(data).Instantiate().GetChild(0);
        Quaternion expected = Quaternion.Euler(60f, -30f, 0f);
        // The angle between the two is compared instead of their components, which leaves room for
        // float rounding in the conversion.
        Assert.True(Quaternion.Angle(expected, b.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void Loading_skips_what_does_not_fit_and_logs_each_fault_with_its_node_and_field()
    {
        // Capture has to start before Instantiate, because the faults are logged while the tree is
        // being built.
        using var log = Log.Capture();
        _ = new Runtime();
        var data = (JsonObject)JsonNode.Parse("""
            { "name": "Rig", "children": [ { "name": "eye", "components": [
              { "type": "Camera", "fields": { "FieldOfView": "wide", "Depth": 4 } },
              { "type": "Engine.Tests.Serialization.Rigging", "fields": { "Target": "nowhere", "Offset": [1, 2, 3] } },
              { "type": "Gizmo" } ] } ] }
            """)!;
        Node eye = new TemplateData(data).Instantiate().GetChild(0);

        // The stored text does not fit a number, so the field keeps the camera's default of 60.
        Assert.Equal(60f, eye.GetComponent<Camera>()!.FieldOfView);
        Assert.Null(eye.GetComponent<Rigging>()!.Target);
        // Offset follows the broken Target in the same component, so one bad field must not end
        // the reading of the others.
        Assert.Equal(new Vector3(1f, 2f, 3f), eye.GetComponent<Rigging>()!.Offset);
        string[] errors = log.Messages(LogLevel.Error).ToArray();
        // The messages are matched by part, so the wording around them may change, but node,
        // component and field must stay in this form. Rigging appears by its short name although
        // the data gives it with its namespace.
        Assert.Contains(errors, e => e.Contains("node \"eye\": Camera.FieldOfView: expected a number, found a text"));
        Assert.Contains(errors, e => e.Contains("node \"eye\": Rigging.Target: no node \"nowhere\" in the tree"));
        Assert.Contains(errors, e => e.Contains("node \"eye\": unknown component \"Gizmo\""));
    }
}
