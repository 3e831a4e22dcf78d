using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>The editor's keys; a text field being edited or a selected control takes its keys first.</summary>
public sealed class editorkeys : KeyTaker
{
    public arranger editor;
    public testplay tester;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (FrameKey(key, mods)) return true;
        if (BeatKey(key, mods)) return true;
        bool ctrl = (mods & KeyMods.Control) != 0;
        switch (key)
        {
            case Key.Space: editor.play(editor.playing ? "stop" : "play"); break;
            case Key.Delete: editor.del(""); break;
            case Key.F5: tester.Go(fromStart: (mods & KeyMods.Shift) != 0); break;
            case Key.Escape: tester.Leave(); break;
            case Key.C when ctrl: editor.copy(); break;
            case Key.V when ctrl: editor.paste(); break;
            case Key.S when ctrl: editor.savejson(); break;
            case Key.Z when ctrl: editor.undo(); break;
            case Key.Y when ctrl: editor.redo(); break;
            case Key.A when !ctrl: editor.add(""); break;
            default: return false;
        }
        return true;
    }

    /// <summary>Moving between frames: one or, with Shift, ten at a time; the first and the last frame with notes; a typed frame or time.</summary>
    bool FrameKey(Key key, KeyMods mods)
    {
        bool ctrl = (mods & KeyMods.Control) != 0, shift = (mods & KeyMods.Shift) != 0;
        switch (key)
        {
            case Key.PageUp: editor.stepframes(shift ? -10 : -1); return true;
            case Key.PageDown: editor.stepframes(shift ? 10 : 1); return true;
            case Key.Home when !ctrl: editor.tofirstnotes(); return true;
            case Key.End when !ctrl: editor.tolastnotes(); return true;
            case Key.G when ctrl: editor.openjump(); return true;
            default: return false;
        }
    }

    /// <summary>Finding the beat: tap tempo, the first beat from the taps, the metronome, hit sounds, the rate, the song's own guess.</summary>
    bool BeatKey(Key key, KeyMods mods)
    {
        if ((mods & (KeyMods.Control | KeyMods.Alt)) != 0) return false;
        bool shift = (mods & KeyMods.Shift) != 0;
        switch (key)
        {
            case Key.T when shift: editor.TapFirstBeat(); break;
            case Key.T: editor.Tap(Input.GetKeyDownTime(Key.T)); break;
            case Key.M: editor.ToggleMetronome(); break;
            case Key.H: editor.ToggleHitSounds(); break;
            case Key.R: editor.CycleRate(); break;
            case Key.G: editor.GuessBeat(); break;
            default: return false;
        }
        return true;
    }
}

/// <summary>Esc on the leave question means stay.</summary>
public sealed class askkeys : KeyTaker
{
    public testplay tester;
    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (key != Key.Escape) return false;
        gameObject.SetActive(false);
        tester.quitting = false;
        return true;
    }
}
