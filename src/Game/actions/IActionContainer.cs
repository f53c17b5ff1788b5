/// <summary>An action that holds others; only containers can be the root of a running tree.</summary>
public interface IActionContainer : IAction
{
}
