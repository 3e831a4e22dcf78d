using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>Up and Down step the songs and Left and Right the difficulty, whatever has the selection; Enter and Space start unless a control takes them.</summary>
public sealed class selectkeys : KeyTaker
{
    public slide carousel;
    public Slider slider;
    public Action start;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        switch (key)
        {
            case Key.Up: carousel.addnode(-1); return true;
            case Key.Down: carousel.addnode(1); return true;
            case Key.Left: slider.value -= 1; return true;
            case Key.Right: slider.value += 1; return true;
            case Key.Enter or Key.Space: start(); return true;
            default: return false;
        }
    }
}
