/*
 * Lets a node act as a template by forwarding to Instantiate.
 */
namespace Engine;

public sealed partial class Node : ITemplateObject
{
    Node ITemplateObject.Instantiate(Node? parent) => Instantiate(this, parent);
}
