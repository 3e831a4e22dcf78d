using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>The editor's keys; a text field being edited or a selected control takes its keys first.</summary>
public sealed class editorkeys : KeyTaker
{
    public arranger editor;
    public testplay tester;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        bool ctrl = (mods & KeyMods.Control) != 0;
        switch (key)
        {
            case Key.PageUp: editor.getframe("-1"); break;
            case Key.PageDown: editor.getframe("1"); break;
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
