using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>The pause button: stops or restarts the game clock and the song.</summary>
public sealed class pause : Component
{
    public GameObject song;
    bool ispaused;

    public bool isPaused => ispaused;

    public void setPause()
    {
        if (!enabled) return;
        bool was = ispaused;
        ispaused = !was;
        var a = song?.GetComponent<AudioSource>();
        if (!was)
        {
            host.clock.timeScale = 0;
            a?.Pause();
        }
        else
        {
            // a practice's clock runs on at its rate
            host.clock.timeScale = (float)(song?.GetComponent<read>()?.rate ?? 1);
            if (a != null && !a.isPlaying && SongStarted()) a.UnPause();
        }
    }

    // a song that has not started yet (offset still counting) is left for the conductor to start
    bool SongStarted() => song?.GetComponent<read>()?.songisonplay ?? true;
}
