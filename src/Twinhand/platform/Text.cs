namespace Twinhand.platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text; <see cref="fontSize"/> is the line height in world units.</summary>
public sealed class Text : Renderer
{
    public string text = "";
    public float fontSize = 0.5f;
    public TextAlign align = TextAlign.Center;
    public bool bold;

    public Text() { sortingLayer = "ui"; }
}
