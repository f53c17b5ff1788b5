namespace Engine;

/// <summary>
/// Work over a range of indexes that may be cut into slices and run on several threads at once,
/// in any order: a slice reads what the caller prepared and writes only what belongs to its own
/// indexes.
/// </summary>
public interface ISlicedWork
{
    void RunSlice(int start, int end);
}
