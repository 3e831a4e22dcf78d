using Twinhand.editor;
using Twinhand.platform;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>What the editor plays along with the song: the metronome's clicks, each note's hit sound, and the song at a slower rate.</summary>
[Collection(PlaySceneCollection.Name)]
public class BeatSoundTests
{
    const string Beat = "audio/sfx/beat", Bar = "audio/sfx/bar", Tap = "audio/sfx/tap", Drag = "audio/sfx/drag", Slide = "audio/sfx/slide";

    /// <summary>The editor with the beat's sounds, each start of a sound written down with the song's cursor at that moment.</summary>
    static (EditorHarness h, RecordingAudio audio) Editor()
    {
        var audio = new RecordingAudio();
        var h = new EditorHarness(assets: d =>
        {
            foreach (var s in new[] { Beat, Bar, Tap, Drag, Slide }) d.Asset(s + ".wav", Charts.SilentWav(0.05));
        }, audio: audio);
        audio.clock = () => h.ed.song.time;
        return (h, audio);
    }

    static List<(string clip, double at)> Sounds(RecordingAudio a, params string[] clips) => a.plays.Where(p => clips.Contains(p.clip)).ToList();

    /// <summary>beat length, first beat, stretch → the beats in it.</summary>
    public static TheoryData<string, double, double, double, double, long[]> Stretches() => new()
    {
        { "120 bpm from the song's start, one bar", 0.5, 0, 0, 2, [0, 1, 2, 3] },
        { "a first beat at 250 ms", 0.5, 0.25, 0, 1.3, [0, 1, 2] },
        { "before the first beat there is none", 0.5, 0.25, 0, 0.25, [] },
        { "a beat on the stretch's start is in it, one on its end is not", 0.5, 0.25, 0.75, 1.25, [1] },
        { "from the middle of the song", 0.5, 0, 10.1, 11.2, [21, 22] },
        { "140 bpm over a long frame", 60.0 / 140, 0.1, 1.0, 2.0, [3, 4] },
        { "an empty stretch", 0.5, 0, 1.0, 1.0, [] },
        { "no tempo", 0, 0, 0, 10, [] },
        { "a first beat beyond the stretch", 0.5, 1e9, 0, 10, [] },
        { "a first beat long before the song", 0.5, -5, 0, 0.6, [10, 11] },
    };

    [Theory]
    [MemberData(nameof(Stretches))]
    public void The_beats_of_a_stretch_of_song(string why, double beat, double first, double from, double to, long[] beats)
    {
        Assert.True(beats.SequenceEqual(beatgrid.Between(beat, first, from, to)), why);
        Assert.True((beats.Length > 0 ? beats[^1] : -1) == beatgrid.LastIn(beat, first, from, to), why + ", the last");
        // stretches end to end give every beat once
        var halves = beatgrid.Between(beat, first, from, (from + to) / 2).Concat(beatgrid.Between(beat, first, (from + to) / 2, to));
        Assert.True(beats.SequenceEqual(halves), why + ", in two halves");
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.75)]
    [InlineData(0.5)]
    public void The_metronome_clicks_on_the_song_beats_at_any_rate_the_bar_higher_and_follows_a_seek(double rate)
    {
        var (h, audio) = Editor();
        using var _ = h;
        h.At120().Set("delay", "250");
        h.host.Step();
        h.ed.SetRate(rate);
        h.host.script.PressKey(Key.M);
        h.host.Step();
        Assert.True(h.ed.beatset.metronome);
        h.ed.play("play");
        // the song starts at chart frame 0, 250 ms in: beats at 0.25, 0.75, … and a bar every 2 s
        Assert.True(h.host.StepUntil(() => h.ed.song.time >= 2.3, 2000));
        double frame = rate / 120 + 1e-6;
        var clicks = Sounds(audio, Beat, Bar);
        Assert.Equal([Bar, Beat, Beat, Beat, Bar], clicks.Select(c => c.clip));
        double[] due = [0.25, 0.75, 1.25, 1.75, 2.25];
        for (int i = 0; i < due.Length; i++) Assert.InRange(clicks[i].at, due[i], due[i] + frame);

        // a seek forward clicks nothing for the beats it jumps, then keeps the count of beats from the first
        audio.Clear();
        h.ed.song.time = 5.1f;
        h.host.Step();
        Assert.Empty(Sounds(audio, Beat, Bar));
        Assert.True(h.host.StepUntil(() => h.ed.song.time >= 6.3, 2000));
        clicks = Sounds(audio, Beat, Bar);
        Assert.Equal([Beat, Beat, Bar], clicks.Select(c => c.clip));
        Assert.InRange(clicks[2].at, 6.25, 6.25 + frame);

        // back again: nothing at the seek, the beats after it once each
        audio.Clear();
        h.ed.song.time = 0.5f;
        h.host.Step();
        Assert.Empty(Sounds(audio, Beat, Bar));
        Assert.True(h.host.StepUntil(() => h.ed.song.time >= 1.0, 2000));
        Assert.Equal([Beat], Sounds(audio, Beat, Bar).Select(c => c.clip));
    }

    [Fact]
    public void The_metronome_is_quiet_when_off_and_while_stopped()
    {
        var (h, audio) = Editor();
        using var _ = h;
        h.At120();
        h.ed.play("play");
        h.host.Step(300);
        Assert.Empty(Sounds(audio, Beat, Bar));
        h.ed.ToggleMetronome();
        h.ed.play("stop");
        h.host.Step(300);
        Assert.Empty(Sounds(audio, Beat, Bar));
    }

    /// <summary>On chart frame 0 at 120 bpm: a tap at 500 ms, a drag at 1000 and a slide at 1500, all on needle 1.</summary>
    static (EditorHarness h, RecordingAudio audio) ThreeNotes()
    {
        var (h, audio) = Editor();
        h.At120().Add(90, type: 0).Add(180, type: 1).Add(270, type: 2);
        Assert.Equal([500L, 1000L, 1500L], h.Frame(0).Select(n => n.ms));
        return (h, audio);
    }

    [Fact]
    public void Each_note_sounds_its_kind_once_as_the_song_passes_it()
    {
        var (h, audio) = ThreeNotes();
        using var _ = h;
        h.ed.play("play");
        Assert.True(h.host.StepUntil(() => h.ed.song.time >= 2.5, 1000));
        var hits = Sounds(audio, Tap, Drag, Slide);
        Assert.Equal([Tap, Drag, Slide], hits.Select(c => c.clip));
        double[] due = [0.5, 1.0, 1.5];
        for (int i = 0; i < due.Length; i++) Assert.InRange(hits[i].at, due[i], due[i] + 1 / 120.0 + 1e-6);

        // stopped, back on their frame and played again from its start, they sound again, once each
        h.ed.play("stop");
        h.ed.getframe("-1");
        h.host.Step(10);
        audio.Clear();
        h.ed.play("play");
        Assert.True(h.host.StepUntil(() => h.ed.song.time >= 2.5, 1000));
        Assert.Equal([Tap, Drag, Slide], Sounds(audio, Tap, Drag, Slide).Select(c => c.clip));

        // and none with the hit sounds off
        h.host.script.PressKey(Key.H);
        h.host.Step();
        audio.Clear();
        h.ed.play("play");
        h.host.Step(300);
        Assert.Empty(Sounds(audio, Tap, Drag, Slide));
    }

    [Fact]
    public void A_long_frame_sounds_every_note_it_passes_once_and_a_seek_none()
    {
        var (h, audio) = ThreeNotes();
        using var _ = h;
        h.ed.play("play");
        h.host.Step();
        // one frame of 1.7 s passes all three
        h.host.Frame(1.7, onTime: true);
        Assert.Equal([Tap, Drag, Slide], Sounds(audio, Tap, Drag, Slide).Select(c => c.clip));
        h.host.Step(60);
        Assert.Equal(3, Sounds(audio, Tap, Drag, Slide).Count);

        // back over them, and forward over them again: neither seek sounds a note
        audio.Clear();
        h.ed.song.time = 0.2f;
        h.host.Step();
        h.ed.song.time = 1.8f;
        h.host.Step(30);
        Assert.Empty(Sounds(audio, Tap, Drag, Slide));
        // back before the drag, and playing on over it sounds it and what follows
        h.ed.song.time = 0.9f;
        Assert.True(h.host.StepUntil(() => h.ed.song.time >= 1.6, 1000));
        Assert.Equal([Drag, Slide], Sounds(audio, Tap, Drag, Slide).Select(c => c.clip));
    }

    [Fact]
    public void A_note_added_while_playing_sounds_when_the_song_reaches_it()
    {
        var (h, audio) = ThreeNotes();
        using var _ = h;
        h.ed.play("play");
        h.host.Step(12);
        h.Add(45, type: 1);
        Assert.True(h.host.StepUntil(() => h.ed.song.time >= 0.6, 1000));
        Assert.Equal([Drag, Tap], Sounds(audio, Tap, Drag, Slide).Select(c => c.clip));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.0)]
    public void At_a_slower_rate_the_song_the_needles_and_the_frames_all_go_at_that_rate(double rate)
    {
        using var h = new EditorHarness().At120();
        h.ed.SetRate(rate);
        h.ed.play("play");
        h.host.Step((int)Math.Round(1.5 / rate * 120));
        Assert.Equal(1.5, h.ed.song.time, 3);
        // needle 1 turns a whole turn per chart frame of 2 s of song: three quarters after 1.5 s of song (give or take its first frame)
        float turned = ((h.Needle("niddle").transform.localRotation - 90) % 360 + 360) % 360;
        Assert.InRange(turned, 270 - 1.6f, 270 + 0.01f);
        Assert.Equal(0, h.ed.currentframe);
        h.host.Step((int)Math.Round(0.6 / rate * 120));
        Assert.Equal(1, h.ed.currentframe);
    }

    [Fact]
    public void R_steps_through_the_rates_and_the_rate_metronome_and_hit_sounds_are_kept_with_the_chart()
    {
        using var h = new EditorHarness().At120();
        var seen = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            h.host.script.PressKey(Key.R);
            h.host.Step();
            seen.Add(h.ed.song.rate);
        }
        Assert.Equal([0.75, 0.5, 1.0], seen);
        h.host.script.PressKey(Key.R);
        h.host.Step();
        Assert.StartsWith("Playing at 0.75× speed", h.message);
        h.host.script.PressKey(Key.M);
        h.host.Step();
        h.host.script.PressKey(Key.H);
        h.host.Step();

        // the editor built again around the chart it keeps, as after a test play
        h.scene.KeepOnLoad(h.scene.Find(EditorScene.StateName));
        h.host.scenes.Load(EditorScene.Name);
        h.host.scenes.ApplyPending();
        h.host.Step();
        Assert.Equal((0.75, true, false), (h.ed.song.rate, h.ed.beatset.metronome, h.ed.beatset.hitsounds));
    }
}
