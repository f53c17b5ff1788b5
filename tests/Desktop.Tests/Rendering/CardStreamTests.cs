/*
 * Checks the card geometry a CardStream builds: its order, its facing and its independence from
 * the number of workers. A stream is used in a fixed order, Resize, one Add per card, Begin with
 * the eye, then Finish, and its spans are read only after that. Each card takes four consecutive
 * entries in them.
 */
using Desktop.Rendering;
using Engine;
using Num = System.Numerics;

namespace Desktop.Tests.Rendering;

public sealed class CardStreamTests
{
    [Fact]
    public void Cards_built_on_workers_are_the_stream_one_thread_builds_nearest_first_facing_the_eye()
    {
        Impostor card = Impostor.Build(MeshShapes.Fish(0.6f));
        var eye = new Num.Vector3(0.5f, 1f, -2f);
        using var alone = new SliceWorkers(0);
        using var four = new SliceWorkers(3);
        var streams = new[] { new CardStream(card, alone), new CardStream(card, four) };
        // more cards than one slice holds, in no order of distance, turned and scaled every way
        var random = new Random(7);
        const int cards = 3000;
        foreach (CardStream stream in streams) stream.Resize(cards);
        for (int i = 0; i < cards; i++)
        {
            var turn = Num.Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.3f, random.NextSingle() * 3f - 1.5f, random.NextSingle() * 6.3f);
            var at = new Num.Vector3(random.NextSingle() * 80f - 40f, random.NextSingle() * 20f - 10f, random.NextSingle() * 80f - 40f);
            // raylib's placements are column-vector: System.Numerics' row-vector matrix transposed
            Num.Matrix4x4 world = Num.Matrix4x4.Transpose(Num.Matrix4x4.CreateScale(0.5f + random.NextSingle()) * Num.Matrix4x4.CreateFromQuaternion(turn) * Num.Matrix4x4.CreateTranslation(at));
            // Both streams get the same matrix and distance, and the seed is fixed, so any
            // difference between them comes from how the work was split.
            foreach (CardStream stream in streams) stream.Add(world, Num.Vector3.Distance(at, eye));
        }
        foreach (CardStream stream in streams) stream.Begin(eye);
        foreach (CardStream stream in streams) stream.Finish();

        // Compared without tolerance: splitting the work may change neither the order nor a single
        // float.
        Assert.True(streams[0].Positions.SequenceEqual(streams[1].Positions), "the corners differ with the workers");
        Assert.True(streams[0].Axes.SequenceEqual(streams[1].Axes), "the length axes differ with the workers");
        Assert.True(streams[0].Facing.SequenceEqual(streams[1].Facing), "the facings differ with the workers");

        ReadOnlySpan<Num.Vector3> corners = streams[1].Positions;
        ReadOnlySpan<Num.Vector4> facing = streams[1].Facing;
        ReadOnlySpan<Num.Vector3> axes = streams[1].Axes;
        float last = 0f;
        for (int c = 0; c < cards; c++)
        {
            // Corners 0 and 2 lie diagonally opposite, so their midpoint is the card's middle;
            // card 10 uses entries 40 and 42.
            Num.Vector3 middle = (corners[c * 4] + corners[c * 4 + 2]) / 2f;
            float distance = Num.Vector3.Distance(middle, eye);
            // the card's middle sits off the copy's origin by at most the card's own size
            Assert.True(distance >= last - 4f, $"card {c} at {distance} comes after one at {last}");
            // Keeping the largest distance so far stops small steps back from adding up: after 10,
            // a card at 6 still passes and one at 5 fails, even if an 8 came between.
            last = Math.Max(last, distance);
            // each card is turned round its length toward the eye
            var toward = new Num.Vector3(facing[c * 4].X, facing[c * 4].Y, facing[c * 4].Z);
            Assert.True(MathF.Abs(Num.Vector3.Dot(toward, axes[c * 4])) < 1e-3f, $"card {c} is not turned round its length");
            Assert.True(Num.Vector3.Dot(toward, eye - middle) >= -1e-3f, $"card {c} faces away from the eye");
        }
    }

    [Fact]
    public void Depths_that_are_not_numbers_or_endless_still_give_every_card_a_place()
    {
        Impostor card = Impostor.Build(MeshShapes.Fish(0.6f));
        using var workers = new SliceWorkers(0);
        var stream = new CardStream(card, workers);
        // NaN compares false with every number, so ordering by plain comparisons could lose a card
        // or place one twice.
        float[] depths = [float.NaN, float.PositiveInfinity, 3f, 0f, float.NegativeInfinity];
        stream.Resize(depths.Length);
        for (int i = 0; i < depths.Length; i++)
            stream.Add(Num.Matrix4x4.Transpose(Num.Matrix4x4.CreateTranslation(i * 10f, 0f, 0f)), depths[i]);
        stream.Begin(Num.Vector3.Zero);
        stream.Finish();
        // each card once: the corners' x tell the copies apart
        int[] copies = new int[depths.Length];
        // The copies stand 10 apart and a fish is far smaller than that, so a corner near x = 30
        // rounds to copy 3. A card written twice would show as a 2 here, and a lost one as a 0.
        for (int c = 0; c < depths.Length; c++) copies[(int)MathF.Round(stream.Positions[c * 4].X / 10f)]++;
        Assert.All(copies, n => Assert.Equal(1, n));
    }
}
