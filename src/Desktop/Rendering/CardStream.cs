using Engine;
using Num = System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The vertex stream of one batch of cards (<see cref="ImpostorBatch"/>): the placements of the
/// far copies added in a frame, built into four vertices each, nearest the eye first, every card
/// turned round its length to face the eye. Each card writes only its own four vertices, so the
/// cards are built on slice workers and the stream is the same however the slices fall. Each
/// vertex carries the card's length axis (normal) and the axis toward the eye with the side the
/// mesh's top is on (tangent), from which the shader turns the baked normals.
/// </summary>
internal sealed class CardStream : ISlicedWork
{
    /// <summary>Cards one worker builds at a time.</summary>
    private const int CardsPerSlice = 512;

    private readonly Impostor _impostor;
    private readonly SliceWorkers _workers;
    private Num.Vector3[] _positions = [];
    private Num.Vector3[] _axes = [];
    private Num.Vector4[] _facing = [];
    private Num.Matrix4x4[] _placed = [];
    private float[] _depths = [];
    private int[] _order = [];
    private Num.Vector3 _eye;
    private bool _begun, _built;

    /// <summary>Slices of depth the cards are ordered by.</summary>
    private const int DepthSlices = 1024;
    private readonly int[] _sliceStarts = new int[DepthSlices + 1];

    public CardStream(Impostor impostor, SliceWorkers workers)
    {
        _impostor = impostor;
        _workers = workers;
    }

    public int Count { get; private set; }

    public int Capacity => _placed.Length;

    /// <summary>Room for capacity cards; the cards added so far are kept.</summary>
    public void Resize(int capacity)
    {
        Finish();
        Array.Resize(ref _positions, capacity * 4);
        Array.Resize(ref _axes, capacity * 4);
        Array.Resize(ref _facing, capacity * 4);
        Array.Resize(ref _placed, capacity);
        Array.Resize(ref _depths, capacity);
        Array.Resize(ref _order, capacity);
    }

    /// <summary>Adds the card of a copy at a placement (raylib's mirrored space) whose middle lies depth from the eye.</summary>
    public void Add(in Num.Matrix4x4 world, float depth)
    {
        if (Count == Capacity) throw new InvalidOperationException("card stream is full");
        Finish();
        _built = false;
        _placed[Count] = world;
        _depths[Count] = depth;
        Count++;
    }

    public void Clear()
    {
        Finish();
        Count = 0;
        _built = false;
    }

    /// <summary>
    /// Starts building the vertices of the cards added since the last clear, facing an eye
    /// (raylib's mirrored space): the workers build them while the caller goes on, until <see cref="Finish"/>.
    /// </summary>
    public void Begin(Num.Vector3 eye)
    {
        Finish();
        NearestFirst();
        _eye = eye;
        _begun = _workers.Begin(this, Count, CardsPerSlice);
        _built = true;
    }

    // The cards nearest the eye first: the depth test then spares the shading of the ones they
    // hide, which in a school seen from inside is most of the cards behind. A counting sort by
    // slices of depth (a few times faster than a full sort): the order inside a slice, cards a hair
    // apart, changes nothing the depth test lets through.
    private void NearestFirst()
    {
        ReadOnlySpan<float> depths = _depths.AsSpan(0, Count);
        float near = float.PositiveInfinity, far = float.NegativeInfinity;
        // (a placement gone wrong, a depth not a number, takes the first slice rather than a fault)
        foreach (float d in depths)
        {
            if (d < near) near = d;
            if (d > far) far = d;
        }
        float scale = far > near ? (DepthSlices - 1) / (far - near) : 0f;
        Span<int> starts = _sliceStarts;
        starts.Clear();
        foreach (float d in depths) starts[SliceOf(d, near, scale) + 1]++;
        for (int k = 1; k < starts.Length; k++) starts[k] += starts[k - 1];
        for (int i = 0; i < depths.Length; i++) _order[starts[SliceOf(depths[i], near, scale)]++] = i;
    }

    private static int SliceOf(float depth, float near, float scale) => Math.Clamp((int)((depth - near) * scale), 0, DepthSlices - 1);

    /// <summary>Returns once the stream begun is built (at once when none is being built).</summary>
    public void Finish()
    {
        if (!_begun) return;
        _begun = false;
        _workers.Finish();
    }

    /// <summary>True once the cards added since the last clear have been begun; read the stream after <see cref="Finish"/>.</summary>
    public bool IsBuilt => _built;

    /// <summary>The built cards' corners, four a card.</summary>
    public ReadOnlySpan<Num.Vector3> Positions => _positions.AsSpan(0, Count * 4);

    /// <summary>Each corner's card length axis.</summary>
    public ReadOnlySpan<Num.Vector3> Axes => _axes.AsSpan(0, Count * 4);

    /// <summary>Each corner's axis toward the eye, with in w the side the mesh's top is on.</summary>
    public ReadOnlySpan<Num.Vector4> Facing => _facing.AsSpan(0, Count * 4);

    void ISlicedWork.RunSlice(int start, int end)
    {
        for (int i = start; i < end; i++) Card(i, _placed[_order[i]], _eye);
    }

    // the card of one copy into the stream's place i, turned to face the eye
    private void Card(int i, in Num.Matrix4x4 world, Num.Vector3 eye)
    {
        Engine.Vector3 min = _impostor.Min, max = _impostor.Max;
        float cx = (min.x + max.x) * 0.5f, cy = (min.y + max.y) * 0.5f;
        // raylib's matrices are column-vector with the columns in M11..M41 etc.: the mesh's axes in the world
        var length = new Num.Vector3(world.M13, world.M23, world.M33);
        var up = new Num.Vector3(world.M12, world.M22, world.M32);
        var side = new Num.Vector3(world.M11, world.M21, world.M31);
        Num.Vector3 axisPoint = new Num.Vector3(world.M14, world.M24, world.M34) + side * cx + up * cy;
        float lengthScale = length.Length();
        Num.Vector3 f = lengthScale > 0f ? length / lengthScale : Num.Vector3.UnitZ;
        Num.Vector3 toEye = eye - axisPoint;
        Num.Vector3 e = toEye - Num.Vector3.Dot(toEye, f) * f;
        float eLength = e.Length();
        // seen straight along its length the card has no side to show: take the mesh's own
        e = eLength > 1e-6f ? e / eLength : Num.Vector3.Normalize(side);
        Num.Vector3 b = Num.Vector3.Cross(f, e);
        float s = Num.Vector3.Dot(b, up) < 0f ? -1f : 1f;
        b *= s * up.Length();
        int v = i * 4;
        var facing = new Num.Vector4(e, s);
        for (int k = 0; k < 4; k++)
        {
            float z = k is 0 or 1 ? min.z : max.z, y = k is 0 or 3 ? min.y : max.y;
            _positions[v + k] = axisPoint + length * z + b * (y - cy);
            _axes[v + k] = f;
            _facing[v + k] = facing;
        }
    }
}
