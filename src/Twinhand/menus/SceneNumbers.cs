namespace Twinhand.menus;

/// <summary>
/// Which scene has which number in the scene list: the fades and buttons that change scenes by number
/// name them here, and the list registers its scenes in this order (checked when it does).
/// </summary>
public static class SceneNumbers
{
    public const int Startup = 0, Play = 1, Title = 2, SongSelect = 3, Settings = 4, Calibration = 5, Dialog = 6, Editor = 7;
}
