/*
 * Checks the feedback that CPlayFeedback raises in three settings: with sound bundles and a
 * running audio manager, with a bare runtime, and from real play in an AttackFixture. Visual
 * results are read from the FeedbackSystem of the current runtime, sounds from CAudioMgr. Rigs
 * that need cleaning up go into one list, which Dispose empties of its duties after the test.
 */
using Engine;
using Game.Tests.Gameplay.Attack;
using Game.Tests.Resources;

namespace Game.Tests.Gameplay.Effects;

/// <summary>The sight and sound of bites, the dive and kills, raised where they happen in play.</summary>
public sealed class PlayFeedbackTests : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (IDisposable d in _owned) d.Dispose();
    }

    /// <summary>
    /// The system is looked up and not created here, so a test fails clearly if no moment has
    /// raised it.
    /// </summary>
    private static FeedbackSystem Feedback => Runtime.Current.FindSystem<FeedbackSystem>()
        ?? throw new Xunit.Sdk.XunitException("no feedback was raised");

    private static Burst Only(BurstKind kind) => Assert.Single(Feedback.Bursts, b => b.Kind == kind);

    [Fact]
    public void Each_moment_plays_its_sound_from_its_bundle_once_the_audio_manager_runs()
    {
        var rig = new BundleRig();
        _owned.Add(rig);
        var files = new List<string>();
        foreach (string name in (string[])["bite", "splash", "dive", "kill"])
            files.Add(rig.Bundle("sound_" + name, w => w.AddAudio(name, WavEncoder.Encode(new float[500], 1, 1000))));
        rig.Start();
        CAudioMgr audio = CAudioMgr.Instance;
        audio.Init();

        // prepared, the sounds are loaded before the first moment (their files could go now) and nothing plays yet
        CPlayFeedback.Prepare();
        Assert.Empty(audio.Sounds);
        foreach (string file in files) File.Delete(file);

        var at = new Vector3(1f, 2f, 3f);
        CPlayFeedback.Bite(at);
        CPlayFeedback.Splash(at);
        CPlayFeedback.Dive(at);
        CPlayFeedback.Kill(at);

        // The list is compared whole, so a missing, doubled or reordered sound fails.
        Assert.Equal(["bite", "splash", "dive", "kill"], audio.Sounds.Select(s => s.audioSourceCom!.Clip!.Name));
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_the_framework_the_moments_still_show_and_nothing_tries_to_play()
    {
        using var log = Log.Capture();
        // The instance can be discarded because the lookup goes through Runtime.Current.
        _ = new Runtime();
        var at = new Vector3(0f, -1f, 4f);
        CPlayFeedback.Bite(at);
        Assert.Equal(at, Only(BurstKind.Blood).Position);
        Assert.Equal(at, Only(BurstKind.Splash).Position);
        Assert.Equal(0f, Feedback.ShakeAmount);

        CPlayFeedback.Kill(at);
        Assert.True(Feedback.ShakeAmount > 0f);
        Assert.True(Feedback.FlashColor.a > 0f);
        Assert.False(CAudioMgr.IsStarted);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_fish_bleeds_where_its_bite_lands_the_dive_splashes_at_the_water_and_the_torn_leg_shakes_the_view()
    {
        var f = new AttackFixture(Vector3.zero, fishUnits: [1]);
        _owned.Add(new Detach(f));
        f.Step();
        fish one = f.School[0];
        SphereCollider mouth = one.Node.AddComponent<SphereCollider>();
        mouth.IsTrigger = true;
        mouth.Radius = 0.2f;
        one.Node.AddComponent<Rigidbody>().IsKinematic = true;
        one.curStatus = fishStatus.Atk;
        f.Meat[0].AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        // Setting up and stepping the scene raises no feedback, so what is found later comes from
        // the bite onwards.
        Assert.Null(f.Runtime.FindSystem<FeedbackSystem>());

        one.Node.Position = f.Meat[0].Position;
        f.Step(2);
        Assert.Same(f.Meat[0], one.curAtkTarget);
        // The blood belongs at the fish's effect node, not at the centre of the meat it touched.
        Assert.Equal(one.effect!.Node.Position, Only(BurstKind.Blood).Position);

        f.Control.Diving();
        // A bite raises a splash of its own, so this looks for one at the dive's end point instead
        // of demanding a single splash.
        Assert.Contains(Feedback.Bursts, b => b.Kind == BurstKind.Splash && b.Position == f.Control.divingEndPos!.Position);

        // Bite and dive leave the view still, so the shake measured below can only come from the
        // leg.
        Assert.Equal(0f, Feedback.ShakeAmount);
        // The tear needs a pending request; without it amputated() does nothing.
        f.Control.SetIsAmputated(true);
        f.Control.amputated();
        Assert.True(Feedback.ShakeAmount > 0f);
    }

    /// <summary>
    /// Wraps the fixture's Detach as an IDisposable so that it can share the cleanup list with the
    /// bundle rig.
    /// </summary>
    private sealed class Detach(AttackFixture f) : IDisposable
    {
        public void Dispose() => f.Detach();
    }
}
