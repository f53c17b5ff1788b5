using System.Globalization;
using DesktopNative;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the desktop stand-in ad over the whole window while the runtime's ad player shows one:
/// a dimmed screen, a panel, a countdown bar to the reward and how to skip it, in the game's font.
/// The placement is the game's own name for where the ad was asked for and is not shown. Call it
/// last inside the frame's drawing, after the scene and the UI.
/// </summary>
internal static class AdOverlayRenderer
{
    public static readonly Color Dim = new(0, 0, 0, 200);
    public static readonly Color Panel = new(24, 92, 140, 255);
    public static readonly Color Bar = new(250, 200, 40, 255);

    private static readonly Engine.Color Text = new(0.93f, 0.97f, 1f);

    public static void Draw(Runtime runtime, UiRenderer ui)
    {
        AdPlayer? player = runtime.FindSystem<AdPlayer>();
        if (player?.Current is null) return;

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, width, height, Dim);

        int panelW = width * 3 / 5, panelH = height / 2;
        int x = (width - panelW) / 2, y = (height - panelH) / 2;
        Raylib.DrawRectangle(x, y, panelW, panelH, Panel);

        int title = Math.Max(10, panelH / 8);
        int small = Math.Max(10, title / 2);
        int left = x + panelW / 10;
        ui.DrawScreenText("Advertisement", new Engine.Vector2(left, y + panelH / 8), title, Text);
        ui.DrawScreenText("Watch it to the end for your reward.", new Engine.Vector2(left, y + panelH / 8 + title + small), small, Text);

        float remaining = player.Remaining;
        float done = player.Duration > 0f ? 1f - remaining / player.Duration : 1f;
        int barW = panelW * 4 / 5, barH = Math.Max(4, panelH / 16);
        int barX = (width - barW) / 2, barY = y + panelH - panelH / 4;
        Raylib.DrawRectangle(barX, barY, barW, barH, new Color(0, 0, 0, 120));
        Raylib.DrawRectangle(barX, barY, (int)(barW * Math.Clamp(done, 0f, 1f)), barH, Bar);
        string countdown = string.Create(CultureInfo.InvariantCulture, $"Reward in {MathF.Ceiling(remaining):0} s   (Escape skips it, without the reward)");
        ui.DrawScreenText(countdown, new Engine.Vector2(barX, barY + barH + small / 2), small, Text);
    }
}
