namespace Twinhand.platform;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text; <see cref="fontSize"/> is the line height in world units.</summary>
public sealed class Text : Renderer
{
    public string text = "";
    public float fontSize = 0.5f;
    public TextAlign align = TextAlign.Center;
    public bool bold;

    string splitFrom;
    string[] lines = [];

    public Text() { sortingLayer = "ui"; }

    /// <summary>The text's lines, split again only when the text changes.</summary>
    internal string[] Lines()
    {
        if (!ReferenceEquals(splitFrom, text))
        {
            splitFrom = text;
            lines = string.IsNullOrEmpty(text) ? [] : text.Split('\n');
        }
        return lines;
    }

    public override void OnCloned(Component original) { splitFrom = null; lines = []; }
}
