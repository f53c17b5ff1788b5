namespace Engine;

/// <summary>Feedback requests of the current runtime, for game code and scripts (see <see cref="FeedbackSystem"/>).</summary>
public static class Feedback
{
    private static FeedbackSystem System => Runtime.Current.GetSystem<FeedbackSystem>();

    public static void Blood(Vector3 position, float size) => System.AddBurst(BurstKind.Blood, position, size);

    public static void Splash(Vector3 position, float size) => System.AddBurst(BurstKind.Splash, position, size);

    public static void Shake(float strength, float duration) => System.Shake(strength, duration);

    public static void Flash(Color color, float duration) => System.Flash(color, duration);

    /// <summary>Joins the feedback system to the current runtime's frame now (a scene's start), so the first burst in play makes nothing.</summary>
    public static void Prepare() => _ = System;
}
