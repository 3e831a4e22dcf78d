using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The game's colours: every screen picks from these, so a change of look is made here once.</summary>
public static class Style
{
    /// <summary>The night-blue behind everything, and the fades.</summary>
    public static readonly Rgba Ink = new(0.04f, 0.05f, 0.09f, 1);
    /// <summary>The button that goes on (start, apply, resume).</summary>
    public static readonly Rgba ButtonBlue = new(0.25f, 0.5f, 0.9f, 1);
    /// <summary>The button that goes back or aside.</summary>
    public static readonly Rgba ButtonGrey = new(0.32f, 0.34f, 0.44f, 1);
    /// <summary>The results' quit, a shade warmer than the menus' grey.</summary>
    public static readonly Rgba QuitGrey = new(0.35f, 0.35f, 0.45f, 1);
    /// <summary>The editor's quieter buttons.</summary>
    public static readonly Rgba ToolGrey = new(0.3f, 0.32f, 0.42f, 1);
    public static readonly Rgba Gold = Rgba.Hex("#FFE27A");
    /// <summary>Needle 1 and its notes.</summary>
    public static readonly Rgba Warm = Rgba.Hex("#FFB347");
    /// <summary>Needle 2 and its notes.</summary>
    public static readonly Rgba Cool = Rgba.Hex("#4FD8FF");
    /// <summary>Misses and refusals.</summary>
    public static readonly Rgba Miss = new(1, 0.45f, 0.45f, 1);
    /// <summary>Panels over the run (the pause menu, the editor's side).</summary>
    public static readonly Rgba Slate = new(0.1f, 0.12f, 0.2f, 0.95f);
    /// <summary>Panels of questions and fields, a shade darker than <see cref="Slate"/>.</summary>
    public static readonly Rgba Navy = new(0.08f, 0.1f, 0.17f, 1);
    /// <summary>The dim laid over what a modal panel holds still.</summary>
    public static readonly Rgba Shade = new(0, 0, 0, 0.6f);

    /// <summary>White text at a lower weight: 0.6 for secondary lines, 0.5 for hints.</summary>
    public static Rgba Faint(float alpha) => Rgba.white.WithAlpha(alpha);
}
