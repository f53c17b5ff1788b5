using DesktopNative;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Draws the desktop stand-in ad over the whole window while the runtime's ad player shows one:
/// a dimmed screen, a panel with the placement, a countdown bar and how to close it. Call it
/// last inside the frame's drawing, after the scene and the UI.
/// </summary>
public static class AdOverlayRenderer
{
    public static readonly Color Dim = new(0, 0, 0, 200);
    public static readonly Color Panel = new(24, 92, 140, 255);
    public static readonly Color Bar = new(250, 200, 40, 255);

    public static void Draw(Runtime runtime)
    {
        AdPlayer? player = runtime.FindSystem<AdPlayer>();
        if (player?.Current is not { } ad) return;

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, width, height, Dim);

        int panelW = width * 3 / 5, panelH = height / 2;
        int x = (width - panelW) / 2, y = (height - panelH) / 2;
        Raylib.DrawRectangle(x, y, panelW, panelH, Panel);

        int title = Math.Max(10, panelH / 8);
        int small = Math.Max(10, title / 2);
        Centered("ADVERTISEMENT", y + panelH / 8, title, width);
        Centered(ad.Placement, y + panelH / 8 + title + small, small, width);

        float left = player.Remaining;
        float done = player.Duration > 0f ? 1f - left / player.Duration : 1f;
        int barW = panelW * 4 / 5, barH = Math.Max(4, panelH / 16);
        int barX = (width - barW) / 2, barY = y + panelH - panelH / 4;
        Raylib.DrawRectangle(barX, barY, barW, barH, new Color(0, 0, 0, 120));
        Raylib.DrawRectangle(barX, barY, (int)(barW * Math.Clamp(done, 0f, 1f)), barH, Bar);
        Centered($"reward in {MathF.Ceiling(left):0} s - Esc to close", barY + barH + small / 2, small, width);
    }

    private static void Centered(string text, int y, int size, int width) =>
        Raylib.DrawText(text, (width - Raylib.MeasureText(text, size)) / 2, y, size, Color.White);
}
