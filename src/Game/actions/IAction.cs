/// <summary>A timed behaviour ticked by the action manager; Dispose gives it (and its subtree) back to the pools.</summary>
public interface IAction : IDisposable
{
    /// <summary>One tick with the frame's elapsed seconds; true once the action has finished.</summary>
    bool OnExecute(float t);

    /// <summary>Makes the action runnable again from the start.</summary>
    void Reset();
}
