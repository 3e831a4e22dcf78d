using System.Globalization;
using Twinhand.gameplay;
using Twinhand.platform;

namespace Twinhand.editor;

// playback against the song
public sealed partial class arranger
{
    public override void Update()
    {
        if (bpm.text.Length > 0)
        {
            ReadTempo();
            if (onplay)
            {
                // the needles keep pace with the song at whatever rate it plays
                niddle.GetComponent<rotate>().speed = speedperframe[frame] * (float)playrate;
                niddle2.GetComponent<rotate>().speed = speedperframe2[frame] * (float)playrate;
                float.TryParse(delay.text, NumberStyles.Float, inv, out var dms);
                if (source != null && source.time >= timeperframe * (frame + 1) + dms / 1000f) getframe("1");
            }
            frametext.text = FrameLabel();
        }
        if (angle.text.Length > 0 && float.TryParse(angle.text, NumberStyles.Float, inv, out var a) && float.IsFinite(a))
            sigline.GetComponent<rotate>().setangle(a);
    }

    public void play(string s)
    {
        if (s == "play")
        {
            if (!NeedTempo()) return;
            if (!long.TryParse(delay.text.Length == 0 ? "0" : delay.text, NumberStyles.Integer, inv, out var dms)) { Say($"The delay \"{delay.text}\" is not a whole number of milliseconds."); return; }
            if (source == null || source.clip == null) { Say("Choose a song first."); return; }
            source.time = timeperframe * frame + dms / 1000f;
            source.Play();
            niddle.GetComponent<rotate>().enabled = true;
            niddle2.GetComponent<rotate>().enabled = true;
            onplay = true;
            return;
        }
        onplay = false;
        niddle.GetComponent<rotate>().enabled = false;
        niddle2.GetComponent<rotate>().enabled = false;
        StandNeedles();
        long.TryParse(delay.text, NumberStyles.Integer, inv, out var ms);
        source?.Pause();
        if (source != null) source.time = timeperframe * frame + ms / 1000f;
    }
}
