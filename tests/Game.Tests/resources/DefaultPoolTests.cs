/*
 * Pins down the contract of the generic object pool: what is reused, what is refused and how the
 * cap behaves. Each test starts from a newly made singleton pool and passes Token objects through
 * Allocate and Recycle. Token records how often it was reset, so a test can tell an object that
 * was reset from one that was merely cached or refused.
 */
using Engine;

namespace Game.Tests.Resources;

public sealed class DefaultPoolTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly CDefaultPool<Token> _pool;

    public DefaultPoolTests()
    {
        // The pool is shared through a static, and some tests change its cap or leave objects in
        // it. Dropping it first gives each test an empty cache and the default cap of 5.
        CSingletonProperty<CDefaultPool<Token>>.Dispose();
        _pool = CDefaultPool<Token>.Instance;
        Log.AddSink(_log);
    }

    public void Dispose() => _log.Dispose();

    public sealed class Token : IPoolable
    {
        public bool isRecycle { get; set; }
        public int Recycled;
        /// <summary>
        /// Starts out non-null so that a null after recycling proves OnRecycle ran.
        /// </summary>
        public object? Held = new();

        public void OnRecycle()
        {
            Recycled++;
            Held = null;
        }
    }

    [Fact]
    public void There_is_one_pool_per_type()
    {
        Assert.Same(_pool, CDefaultPool<Token>.Instance);
        Assert.Equal(5, _pool.maxCount);
    }

    [Fact]
    public void A_returned_object_is_handed_out_again_with_its_state_reset()
    {
        Token first = _pool.Allocate();
        Assert.False(first.isRecycle);

        Assert.True(_pool.Recycle(first));
        Assert.True(first.isRecycle);
        Assert.Null(first.Held);
        Assert.Equal(1, _pool.count);

        Token again = _pool.Allocate();
        Assert.Same(first, again);
        Assert.False(again.isRecycle);
        Assert.Equal(0, _pool.count);
        // The only cached object has just gone out again, so this call has to make a new one.
        Assert.NotSame(first, _pool.Allocate());
    }

    [Fact]
    public void The_last_object_given_back_is_the_first_handed_out()
    {
        Token a = _pool.Allocate(), b = _pool.Allocate();
        _pool.Recycle(a);
        _pool.Recycle(b);
        Assert.Same(b, _pool.Allocate());
        Assert.Same(a, _pool.Allocate());
    }

    [Fact]
    public void Giving_back_twice_or_null_logs_and_keeps_the_cache_as_it_was()
    {
        Token t = _pool.Allocate();
        _pool.Recycle(t);

        // The object is already marked as recycled, so it is refused before OnRecycle: Recycled
        // stays at 1 and the cache does not hold it twice.
        Assert.False(_pool.Recycle(t));
        Assert.False(_pool.Recycle(null!));

        Assert.Equal(1, _pool.count);
        Assert.Equal(1, t.Recycled);
        Assert.Equal(["recycle obj is null or repeat recycle", "recycle obj is null or repeat recycle"], _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_full_cache_resets_the_object_but_does_not_keep_it()
    {
        for (int i = 0; i < 5; i++) _pool.Recycle(new Token());
        var sixth = new Token();

        // With five cached the sixth is still reset, but it is not marked as recycled because the
        // pool does not own it. False here means "not kept", without an error.
        Assert.False(_pool.Recycle(sixth));
        Assert.Equal(1, sixth.Recycled);
        Assert.False(sixth.isRecycle);
        Assert.Equal(5, _pool.count);
    }

    [Fact]
    public void Lowering_the_cap_drops_cached_objects_from_the_top_and_zero_lifts_the_limit()
    {
        _pool.maxCount = 0;
        var tokens = Enumerable.Range(0, 10).Select(_ => new Token()).ToList();
        foreach (Token t in tokens) Assert.True(_pool.Recycle(t));
        Assert.Equal(10, _pool.count);

        // Tokens 0 to 9 were stacked in order, so a cap of 4 drops 9 down to 4 and leaves token 3
        // on top.
        _pool.maxCount = 4;
        Assert.Equal(4, _pool.count);
        Assert.Same(tokens[3], _pool.Allocate()); // the bottom four stayed

        // Three objects are cached at this point. Setting the cap to 0 empties the cache as well
        // as lifting the limit, which is why the count drops to 0 before seven more are accepted.
        _pool.maxCount = 0;
        Assert.Equal(0, _pool.count);
        for (int i = 0; i < 7; i++) _pool.Recycle(new Token());
        Assert.Equal(7, _pool.count);
    }

    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(5, 3, 3)]
    [InlineData(2, 9, 2)]
    public void Init_sets_the_cap_and_makes_the_smaller_count_ahead(int max, int init, int cached)
    {
        _pool.Init(max, init);
        Assert.Equal(max, _pool.maxCount);
        Assert.Equal(cached, _pool.count);
    }

    [Fact]
    public void Clear_empties_the_cache_without_calls_on_the_objects()
    {
        var t = new Token();
        _pool.Recycle(t);
        _pool.Clear();
        Assert.Equal(0, _pool.count);
        // The single reset comes from Recycle; Clear adds none.
        Assert.Equal(1, t.Recycled);
    }
}
