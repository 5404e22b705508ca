using Raylib_cs;

namespace Fernwick.Desktop;

/// <summary>
/// Drawn over the game in the window only (never in screenshots or pixel reads): the controls,
/// toggled by F1, and rings where the simulated fingers touch while a second finger is down.
/// </summary>
internal sealed class HelpOverlay
{
    public static readonly string[] Lines =
    [
        "Fernwick controls (F1 hides this)",
        "Left button: touch (finger 0) and mouse pointer",
        "Ctrl + left drag: pinch around the window centre",
        "Shift + left drag: two-finger drag",
        "Mouse wheel: \"Mouse ScrollWheel\"",
        "Escape: back key (does not close the window)",
    ];

    public bool Visible { get; set; }

    /// <summary>Draws into the window; <paramref name="screenHeight"/> turns engine y (up) into window y (down).</summary>
    public void Draw(SimulatedFingers fingers, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        if (fingers.SecondDown)
        {
            Ring(fingers.FirstPosition, windowWidth, windowHeight, screenWidth, screenHeight);
            Ring(fingers.SecondPosition, windowWidth, windowHeight, screenWidth, screenHeight);
        }
        if (!Visible) return;
        const int size = 20, gap = 6, margin = 12;
        var width = 0;
        foreach (var line in Lines) width = Math.Max(width, Raylib.MeasureText(line, size));
        var height = Lines.Length * (size + gap) + margin;
        Raylib.DrawRectangle(margin, margin, width + 2 * margin, height, new Color(0, 0, 0, 190));
        for (var i = 0; i < Lines.Length; i++)
            Raylib.DrawText(Lines[i], 2 * margin, 2 * margin + i * (size + gap), size, i == 0 ? Color.Gold : Color.RayWhite);
    }

    static void Ring(Fernwick.Engine.Vector2 at, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var x = at.x * windowWidth / Math.Max(1, screenWidth);
        var y = (screenHeight - at.y) * windowHeight / Math.Max(1, screenHeight);
        Raylib.DrawCircleLines((int)x, (int)y, 14f, Color.RayWhite);
        Raylib.DrawCircleLines((int)x, (int)y, 15f, Color.Black);
    }
}
