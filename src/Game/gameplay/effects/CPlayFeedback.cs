using Engine;

/// <summary>
/// What the player sees and hears at the moments of play: a bite bleeds and splashes, food
/// snapped up splashes, the swimmer's dive throws up bubbles, a kill shakes and flashes the
/// view. Gameplay components and scene scripts call it where those moments happen; sounds play
/// once the framework's audio manager runs (a scene tested on its own stays silent).
/// </summary>
public static class CPlayFeedback
{
    private static readonly Color KillFlash = new(0.9f, 0.15f, 0.1f, 0.3f);

    public static void Bite(Vector3 position)
    {
        Feedback.Blood(position, 0.8f);
        Feedback.Splash(position, 0.5f);
        Sound("bite");
    }

    /// <summary>
    /// A small bite among many (the hunt's units bite several times a second): a little blood, a
    /// little more where it tears a piece off, no splash; small bursts keep a busy hunt cheap to draw.
    /// </summary>
    public static void Nibble(Vector3 position, bool tornOff)
    {
        Feedback.Blood(position, tornOff ? 0.7f : 0.5f);
        Sound("bite");
    }

    public static void Splash(Vector3 position)
    {
        Feedback.Splash(position, 0.8f);
        Sound("splash");
    }

    public static void Dive(Vector3 position)
    {
        Feedback.Splash(position, 1.6f);
        Sound("dive");
    }

    public static void Kill(Vector3 position)
    {
        Feedback.Blood(position, 3f);
        Feedback.Shake(0.15f, 0.45f);
        Feedback.Flash(KillFlash, 0.35f);
        Sound("kill");
    }

    /// <summary>Tweens the moments may run at once (the swimmer's turn, a torn leg's fall and swing).</summary>
    private const int MomentTweens = 4;

    /// <summary>
    /// Readies the moments as a scene starts, so the first bite, dive or kill makes nothing in play:
    /// their sounds loaded, the feedback system joined to the frame, tweens waiting in the pool.
    /// </summary>
    public static void Prepare()
    {
        Feedback.Prepare();
        Tweens.System.Reserve(MomentTweens);
        if (!CAudioMgr.IsStarted) return;
        foreach (string name in (ReadOnlySpan<string>)["bite", "splash", "dive", "kill"]) CAudioMgr.Instance.PreloadSound(name);
    }

    private static void Sound(string name)
    {
        if (CAudioMgr.IsStarted) CAudioMgr.Instance.PlaySound(name, false, false);
    }
}
