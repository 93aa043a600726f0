namespace Longshot.Engine;

/// <summary>One texture drawn over a screen rectangle in the immediate-mode layer.</summary>
public readonly record struct ImmediateCommand(ScreenRect Rect, Texture? Texture, Color Color, int Depth, int Order);

/// <summary>
/// The immediate-mode layer: components set a drawing colour and depth and draw textures over
/// screen rectangles; the frame's commands are kept sorted so that a lower depth is drawn in front
/// (later). The colour and depth stay as last set, across frames.
/// </summary>
public sealed class ImmediateDrawing
{
    private ImmediateCommand[] commands = new ImmediateCommand[32];
    private int count;

    public ImmediateDrawing(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public Color Color { get; set; } = Color.White;
    public int Depth { get; set; }

    /// <summary>The screen's size in pixels; the backend keeps it current.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>This frame's commands in drawing order: highest depth first, lowest last (in front).</summary>
    public ReadOnlySpan<ImmediateCommand> Commands => commands.AsSpan(0, count);

    public void DrawTexture(ScreenRect rect, Texture? texture)
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[count] = new ImmediateCommand(rect, texture, Color, Depth, count);
        count++;
    }

    internal void BeginFrame() => count = 0;

    internal void EndFrame()
    {
        // Insertion sort: few commands, and stable for equal depths.
        for (int i = 1; i < count; i++)
        {
            var item = commands[i];
            int j = i - 1;
            while (j >= 0 && commands[j].Depth < item.Depth)
            {
                commands[j + 1] = commands[j];
                j--;
            }
            commands[j + 1] = item;
        }
    }
}
