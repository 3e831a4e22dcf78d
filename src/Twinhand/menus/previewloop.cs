using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>
/// Plays the centred song's preview over and over: shortly before the clip ends a second voice starts it again
/// from the top, so the end's fade-out and the start's fade-in overlap into a crossfade and song select never
/// falls silent. A clip too short to overlap simply starts again when it ends.
/// </summary>
public sealed class previewloop : Component
{
    /// <summary>How long the end of a preview and its start sound together; the built-in previews fade out and in over exactly this.</summary>
    public const float CrossfadeSeconds = 1.5f;

    /// <summary>The voice a new preview starts on, and its partner for the overlap.</summary>
    public AudioSource first, second;
    AudioSource current;

    /// <summary>Starts a preview from its top on the first voice, silencing whatever played before; null plays nothing.</summary>
    public void Play(AudioClip clip)
    {
        Require(first, nameof(first)); Require(second, nameof(second));
        second.Stop();
        first.Stop();
        first.clip = clip;
        second.clip = clip;
        current = clip != null ? first : null;
        current?.Play();
    }

    public override void Update()
    {
        var clip = current?.clip;
        if (clip == null) return;
        var next = current == first ? second : first;
        bool overlaps = clip.length > 2 * CrossfadeSeconds;
        if (overlaps ? current.isPlaying && current.time >= clip.length - CrossfadeSeconds : !current.isPlaying)
        {
            next.clip = clip;
            next.Stop();
            next.Play();
            current = next;
        }
    }
}
