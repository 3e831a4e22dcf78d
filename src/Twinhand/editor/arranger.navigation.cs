using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.editor;

// moving between frames: a step or ten, the first and last frames with notes, a typed frame or time; and the label that says where
public sealed partial class arranger
{
    /// <summary>Where a frame number or a time is typed to jump there.</summary>
    public InputField jumpto;

    /// <summary>"frame 12 · 0:24.000": the current frame and the chart time it starts at.</summary>
    public string FrameLabel()
    {
        double T = needlemotion.FrameSecondsOf(tempo);
        return T > 0 ? $"frame {frame} · {framejump.Clock(frame * T)}" : $"frame {frame}";
    }

    /// <summary>Makes chart frame n current; false (nothing changes) when there is no such frame.</summary>
    public bool goframe(int n)
    {
        if (n < 0 || n > maxframe - 1) return false;
        frame = n;
        framecount = Math.Max(frame, framecount);
        ShowSpeeds();
        host.log.Info(speedperframe[frame].ToString(inv));
        Keep();
        show();
        return true;
    }

    /// <summary>Moves by a number of frames, stopping at the first and the last.</summary>
    public void stepframes(int by) => goframe((int)Math.Clamp((long)frame + by, 0, maxframe - 1));

    IEnumerable<int> FramesWithNotes() => Enumerable.Range(0, maxframe).Where(f => npf[f].notenum > 0);

    /// <summary>To the first frame that holds notes (frame 0 when none does).</summary>
    public void tofirstnotes()
    {
        int f = FramesWithNotes().DefaultIfEmpty(-1).First();
        goframe(Math.Max(f, 0));
        if (f < 0) Say("No frame holds notes yet.");
    }

    /// <summary>To the last frame that holds notes.</summary>
    public void tolastnotes()
    {
        int f = FramesWithNotes().DefaultIfEmpty(-1).Last();
        if (f < 0) { Say("No frame holds notes yet."); return; }
        goframe(f);
    }

    /// <summary>To a typed frame ("12") or to the frame holding a typed chart time ("1:23.5", "83.5s", "2500ms"); false, with the reason shown, when it cannot.</summary>
    public bool jump(string text)
    {
        var why = framejump.Read(text, needlemotion.FrameSecondsOf(tempo), maxframe - 1, out var f, out var seconds);
        if (why != null) { Say(why); return false; }
        goframe(f);
        Say(seconds is double s ? $"{framejump.Clock(s)} falls in frame {f}, which starts at {framejump.Clock(f * needlemotion.FrameSecondsOf(tempo))}." : $"Frame {f}.");
        return true;
    }

    /// <summary>Opens the jump field for typing; Enter jumps.</summary>
    public void openjump()
    {
        if (jumpto == null) return;
        jumpto.SetTextWithoutNotify("");
        jumpto.ActivateInputField();
    }
}
