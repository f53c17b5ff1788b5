using Engine;

/// <summary>
/// One of a component's keyboard commands: the key and what its press does. A component keeps
/// its commands as a static table, so its controls read in one place and its update dispatches.
/// </summary>
internal readonly record struct KeyCommand<T>(KeyCode Key, Action<T> Run);

internal static class KeyCommands
{
    /// <summary>Runs, in table order, the command of every key pressed this frame.</summary>
    public static void RunPressed<T>(this KeyCommand<T>[] table, T target)
    {
        foreach (KeyCommand<T> command in table)
        {
            if (Input.GetKeyDown(command.Key)) command.Run(target);
        }
    }
}
