using System.Buffers;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Puts a trace's bytes into its file on a thread of its own, so a frame never waits for the disk
/// (unless the disk falls a few chunks behind). A write that fails is logged once; the trace up to
/// it stays readable and the rest is dropped.
/// </summary>
internal sealed class TraceFileSink : IDisposable
{
    private const int Backlog = 16;

    private readonly Stream _file;
    private readonly string _name;
    private readonly BlockingCollection<(byte[] Bytes, int Length, ManualResetEventSlim? Written)> _chunks = new(Backlog);
    private readonly Thread _thread;
    private bool _failed;

    public TraceFileSink(Stream file, string name)
    {
        _file = file;
        _name = name;
        _thread = new Thread(Drain) { IsBackground = true, Name = "Trace writer" };
        _thread.Start();
    }

    /// <summary>Hands a copy of the bytes over.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return;
        byte[] copy = ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(copy);
        _chunks.Add((copy, bytes.Length, null));
    }

    /// <summary>Waits until everything handed over is in the file.</summary>
    public void Flush()
    {
        using var written = new ManualResetEventSlim();
        _chunks.Add(([], 0, written));
        written.Wait();
    }

    private void Drain()
    {
        foreach (var (bytes, length, written) in _chunks.GetConsumingEnumerable())
        {
            try
            {
                if (!_failed && length > 0) _file.Write(bytes, 0, length);
                if (!_failed && written is not null) _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                Log.Error($"profile {_name} could not be written: {e.Message}; the trace ends there");
            }
            finally
            {
                if (length > 0) ArrayPool<byte>.Shared.Return(bytes);
                written?.Set();
            }
        }
    }

    /// <summary>Writes what is left and closes the file.</summary>
    public void Dispose()
    {
        _chunks.CompleteAdding();
        _thread.Join();
        _chunks.Dispose();
        _file.Dispose();
    }
}
