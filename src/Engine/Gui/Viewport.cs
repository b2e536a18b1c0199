using System.Drawing;

namespace Engine;

/// <summary>
/// The screen the GUI draws on: its size in pixels and its safe area, the part not covered by notches or rounded
/// corners. The safe area's origin is the bottom left corner of the screen, y growing upwards.
/// </summary>
public static class Viewport
{
    /// <summary>Screen width in pixels.</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>The safe area in pixels, origin bottom left.</summary>
    public static RectangleF SafeArea { get; private set; } = new(0, 0, 1280, 720);

    /// <summary>Sets the screen size; the safe area is the whole screen unless given.</summary>
    public static void Set(int width, int height, RectangleF? safeArea = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        SafeArea = safeArea ?? new RectangleF(0, 0, width, height);
    }
}
