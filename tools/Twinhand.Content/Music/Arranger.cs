using System.Globalization;

namespace Twinhand.Content.Music;

/// <summary>Turns a written song into timed notes: layers come and go by section so each chorus is earned.</summary>
internal static class Arranger
{
    /// <summary>How much is going on in a section, by its kind; one written near the top of the arc (a riff that opens at full tilt) is never a quiet one.</summary>
    static float EnergyOf(string section, double db)
    {
        float kind = section switch
        {
            "intro" => 0.25f, "verse" => 0.55f, "build" => 0.75f, "chorus" => 1f, "break" => 0.35f, _ => 0.3f,
        };
        return db >= -3 ? Math.Max(kind, 0.75f) : kind;
    }

    /// <summary>
    /// What a section plays like: "bridge" and "solo" are verses with their own chords and tunes, "drop" a chorus,
    /// "pre" a build; a trailing number ("verse2") names another pass of the same kind.
    /// </summary>
    internal static string KindOf(string name)
    {
        string bare = name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        return bare switch { "bridge" or "solo" => "verse", "drop" => "chorus", "pre" => "build", _ => bare };
    }

    /// <summary>How loud each kind of section is played; verses sit back so choruses lift.</summary>
    static float LevelOf(string kind) => kind switch
    {
        "verse" => 0.62f, "intro" => 0.8f, "break" => 0.72f, "build" => 0.85f, "outro" => 0.8f, _ => 1f,
    };

    /// <summary>One section as written in a form: "chorus^2:8@-1~-6" is a chorus two semitones up, eight bars, 1 dB under the loudest, fading 6 dB.</summary>
    internal readonly record struct Part(string Written, string Own, string Kind, int Transpose, int Bars, double Db, double FadeDb);

    internal static Part[] ParseForm(string form) => form.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(tok =>
    {
        double fade = 0, db = 0;
        int k = tok.IndexOf('~');
        if (k >= 0) { fade = double.Parse(tok[(k + 1)..], CultureInfo.InvariantCulture); tok = tok[..k]; }
        k = tok.IndexOf('@');
        if (k >= 0) { db = double.Parse(tok[(k + 1)..], CultureInfo.InvariantCulture); tok = tok[..k]; }
        var colon = tok.Split(':');
        var up = colon[0].Split('^');
        return new Part(colon[0], up[0], KindOf(up[0]), up.Length > 1 ? int.Parse(up[1]) : 0, int.Parse(colon[1]), db, fade);
    }).ToArray();

    static T Lookup<T>(Dictionary<string, T> map, string own, string kind) where T : class =>
        map == null ? null : map.TryGetValue(own, out var a) ? a : map.TryGetValue(kind, out var b) ? b : null;

    static bool Listed(string list, string own, string kind) => list != null && list.Split(' ').Any(x => x == own || x == kind);

    public static Arrangement Build(SongDef d)
    {
        var info = SongIds.All.Single(x => x.Id == d.Id);
        int barSteps = d.BarSteps;
        double beat = 60.0 / info.Bpm, step = beat / 4, barLen = step * barSteps;
        double first = d.FirstBeat;
        // A swung step lands late within its beat: the off-beat eighth moves by Swing of a sixteenth.
        double At(double t0, int s) => t0 + Swung(s, d.Swing) * step;
        var rng = new Rng(Rng.Hash(d.Id));
        var notes = new List<Note>();
        var sections = new List<Section>();
        var arc = new List<(double, double, double, double)>();
        var form = ParseForm(d.Form);
        int bar = 0, chorusCount = 0;
        double chorusStart = -1;
        var seen = new Dictionary<string, int>();

        // Before the first beat: sticks counting the band in, and the tune's pickup.
        if (d.CountIn)
            for (int k = 0; k < d.BarSteps / 4; k++) notes.Add(new Note(first - (d.BarSteps / 4 - k) * beat, Voice.Stick, 0, k == 0 ? 0.9f : 0.75f, 0.05));
        if (d.Pickup != null)
        {
            var pick = ParseNotes(d, d.Pickup, out int steps);
            foreach (var (st, len, pitch) in pick)
            {
                // steps before the first beat, swung like any other bar's
                int a = st - steps, barOf = (int)Math.Floor(a / (double)barSteps);
                notes.Add(new Note(At(first + barOf * barLen, a - barOf * barSteps), Voice.Lead, pitch, 0.8f, len * step * 0.92, Bright: 0.5f));
            }
        }

        for (int si = 0; si < form.Length; si++)
        {
            var part = form[si];
            string own = part.Own, name = part.Kind;
            int bars = part.Bars, transpose = part.Transpose;
            string next = si + 1 < form.Length ? form[si + 1].Kind : "";
            bool last = si == form.Length - 1;
            int pass = seen[name] = seen.TryGetValue(name, out int p) ? p + 1 : 0;
            int firstNote = notes.Count;
            bool closing = last && d.End != Ending.Fade;
            // a hard stop or a last ringing chord is one more bar of the closing section
            int extra = closing ? 1 : 0;
            sections.Add(new Section(name, bar * barSteps / 4, (bars + extra) * barSteps / 4, EnergyOf(name, part.Db), part.Written, part.Db));
            string chordKey = d.Chords.ContainsKey(own) ? own : d.Chords.ContainsKey(name) ? name : name switch { "intro" => "verse", "break" => "chorus", "outro" => "verse", _ => "chorus" };
            var chords = ParseChords(d, d.Chords[chordKey]);
            double s0 = first + bar * barLen;
            arc.Add((s0, s0 + bars * barLen, part.Db, part.FadeDb));
            if (closing) arc.Add((s0 + bars * barLen, s0 + (bars + 1) * barLen, double.NaN, 0));
            if (name == "chorus")
            {
                chorusCount++;
                if (chorusStart < 0 && (d.PreviewSection == null ? s0 >= MusicGenerator.PreviewLeadIn : part.Written == d.PreviewSection)) chorusStart = s0;
            }
            bool arp = Listed(d.ArpSections, own, name);
            bool keys = d.KeysComp != null && Listed(d.KeysSections ?? "verse chorus build", own, name);
            bool stab = d.StabComp != null && Listed(d.StabSections ?? "chorus", own, name);
            var groove = Lookup(d.Grooves, own, name);
            string bassLine = Lookup(d.BassLines, own, name);

            for (int b = 0; b < bars; b++)
            {
                double t0 = s0 + b * barLen;
                var chord = chords[b % chords.Length];
                float bright = name switch
                {
                    "intro" => 0.2f + 0.4f * b / bars,
                    "verse" => 0.45f,
                    "build" => 0.4f + 0.6f * (b + 1) / bars,
                    "chorus" => 0.9f,
                    "break" => 0.3f,
                    _ => 0.4f - 0.3f * b / bars,
                };
                bool secondHalf = b >= bars / 2;

                // Pads hold each chord until it changes.
                if (b == 0 || !chord.SequenceEqual(chords[(b - 1) % chords.Length]))
                {
                    int hold = 1;
                    while (b + hold < bars && chords[(b + hold) % chords.Length].SequenceEqual(chord)) hold++;
                    double dur = hold * barLen - 0.02;
                    if (last && b + hold == bars && d.End == Ending.Fade) dur += 1.0;
                    float strength = name == "chorus" ? 1f : name == "intro" || name == "outro" ? 0.7f : 0.85f;
                    notes.Add(new Note(t0, Voice.Pad, chord[0], strength, dur, chord, bright));
                }

                if (keys) Comp(notes, d, d.KeysComp, Voice.Keys, t0, step, chord, bright, ref rng, name == "chorus" ? 0.9f : 0.75f);
                if (stab) Comp(notes, d, d.StabComp, Voice.Stab, t0, step, chord, bright, ref rng, 0.9f);

                // Bass.
                string line = bassLine ?? name switch
                {
                    "intro" => secondHalf ? Fit("R...............", barSteps) : null,
                    "break" => secondHalf ? Fit("R.......5.......", barSteps) : null,
                    "build" => d.BassLines != null && d.BassLines.TryGetValue("verse", out var v) ? v : null,
                    "outro" => !secondHalf ? Fit("R...............", barSteps) : null,
                    _ => null,
                };
                if (line != null && line.Trim('.').Length > 0) Bass(notes, line, d, t0, step, chord, ref rng);

                // Drums.
                bool lastBar = b == bars - 1;
                bool fill = lastBar && next != "build" && name is ("verse" or "chorus") && !closing;
                if (name == "build") BuildBar(notes, d, t0, step, b, bars, chord, ref rng);
                else if (groove != null)
                {
                    if (name == "chorus" && b % 8 == 0) notes.Add(new Note(t0, Voice.Crash, 0, 1f, 2.0));
                    Drums(notes, d, groove, t0, step, fill, pass, ref rng, name == "chorus" ? 1f : name == "verse" ? 0.85f : 0.65f);
                }
                else if (name == "intro" && secondHalf && d.Grooves.TryGetValue("verse", out var iv))
                    Drums(notes, d, iv with { Kick = Fit("x...............", barSteps), Snare = new string('.', barSteps) }, t0, step, false, pass, ref rng, 0.6f);
                else if (name == "break" && secondHalf && d.Grooves.TryGetValue("verse", out var bv))
                    Drums(notes, d, bv with { Kick = new string('.', barSteps), Snare = new string('.', barSteps) }, t0, step, false, pass, ref rng, 0.5f);
                else if (name == "outro" && !secondHalf && d.Grooves.TryGetValue("verse", out var ov))
                {
                    if (b == 0) notes.Add(new Note(t0, Voice.Crash, 0, 0.7f, 2.0));
                    Drums(notes, d, ov with { Kick = Fit("x.......x.......", barSteps), Snare = new string('.', barSteps) }, t0, step, false, pass, ref rng, 0.6f);
                }
                // the loud section after a build lands on a crash, and on the build's own landing sound
                if (b == 0 && si > 0 && form[si - 1].Kind == "build" && name != "build")
                {
                    if (name != "chorus") notes.Add(new Note(t0, Voice.Crash, 0, 0.9f, 2.0));
                    if (d.Style.Build == BuildKind.SubDrop) notes.Add(new Note(t0, Voice.Sweep, 28, 1f, 1.2 * barLen, Swept: true));
                }

                if (arp) Arp(notes, d, t0, step, chord, bright, ref rng, name == "chorus" ? 0.8f : name is "intro" or "outro" ? 0.6f : 0.7f);
            }

            // Melody: the section's own tune, or the verse's or chorus's; a break hums the chorus tune quietly.
            string[] tune = d.Tunes != null && d.Tunes.TryGetValue(own, out var ownTune) ? ownTune
                : d.Tunes != null && d.Tunes.TryGetValue(name, out var kindTune) ? kindTune
                : name switch { "verse" => d.Verse, "chorus" => d.Chorus, "break" => d.Chorus, _ => null };
            if (tune != null && tune.Length > 0)
            {
                float strength = name == "break" ? 0.55f : name == "chorus" ? 1f : 0.85f;
                bool doubled = Listed(d.DoubleSections, own, name) || d.DoubleSections == null && name == "chorus" && chorusCount >= 2;
                int b = 0, phrase = 0;
                while (b < bars)
                {
                    var tuneNotes = ParseTune(d, tune[phrase % tune.Length], out int tuneBars);
                    foreach (var (st, len, pitch) in tuneNotes)
                    {
                        if (st >= (bars - b) * barSteps) break;
                        float v = strength * (st % barSteps == 0 ? 1f : st % 4 == 0 ? 0.92f : 0.85f);
                        int at = b * barSteps + st;
                        notes.Add(new Note(At(s0 + at / barSteps * barLen, at % barSteps), Voice.Lead, pitch, v, len * step * 0.92, Bright: LeadBright(name), Double: doubled));
                    }
                    b += tuneBars; phrase++;
                }
            }

            if (closing) Close(notes, d, s0 + bars * barLen, barLen, chords[0], ParseChords(d, "1")[0]);

            // The section's own level, and its key.
            float level = LevelOf(name);
            for (int k = firstNote; k < notes.Count; k++)
            {
                var n = notes[k];
                bool pitched = n.Pitched;
                notes[k] = n with
                {
                    Strength = n.Strength * level,
                    Pitch = pitched ? n.Pitch + transpose : n.Pitch,
                    Chord = pitched && n.Chord != null && transpose != 0 ? n.Chord.Select(p => p + transpose).ToArray() : n.Chord,
                };
            }
            bar += bars + extra;
        }

        notes.Sort((a, c) => a.Time != c.Time ? a.Time.CompareTo(c.Time) : a.Voice != c.Voice ? a.Voice.CompareTo(c.Voice) : a.Pitch.CompareTo(c.Pitch));
        double end = notes.Max(n => n.Time + n.Duration);
        int lengthSamples = (int)Math.Ceiling((end + SongBook.TailSeconds) * Osc.Rate);
        var plan = new SongPlan
        {
            Id = d.Id, Name = info.Name, Artist = d.Artist, Bpm = info.Bpm, Mood = info.Mood,
            Challenge = SongIds.All.Length > 1 ? Array.FindIndex(SongIds.All, x => x.Id == d.Id) / (float)(SongIds.All.Length - 1) : 0.5f,
            FirstBeatSeconds = first,
            Swing = d.Swing,
            BeatsPerBar = d.BarSteps / 4,
            PulsesPerBar = d.BarSteps == 12 ? 2 : d.BarSteps / 4,
            LengthSeconds = lengthSamples / Osc.Rate,
            ChorusStartSeconds = chorusStart,
            Sections = sections,
            Events = notes.Select(n => new MusicEvent(n.Time, n.Kind, n.Kind is EventKind.Kick or EventKind.Snare or EventKind.Hat or EventKind.Accent or EventKind.Sweep ? 0 : n.Pitch, n.Strength, n.Duration)).ToList(),
        };
        var arrangement = new Arrangement { Plan = plan, Style = d.Style, Notes = notes, NoiseKey = Rng.Hash(d.Id), LengthSamples = lengthSamples };
        arrangement.Arc.AddRange(arc);
        return arrangement;

        static float LeadBright(string name) => name == "chorus" ? 0.9f : name == "break" ? 0.3f : 0.55f;
    }

    /// <summary>
    /// The last bar: a hard stop is the whole band on one chord on the downbeat and then silence; a ringing end
    /// lets the home chord and the tune's last note sound on alone.
    /// </summary>
    static void Close(List<Note> notes, SongDef d, double t, double barLen, int[] lastChord, int[] home)
    {
        int bass = d.BassBase + Mod(home[0] - d.BassBase, 12);
        int top = d.LeadBase + Mod(home[0] - d.LeadBase, 12);
        if (d.End == Ending.Stop)
        {
            double hit = 60.0 / SongIds.All.Single(x => x.Id == d.Id).Bpm * 0.9;
            notes.Add(new Note(t, Voice.Kick, 0, 0.8f, 0.4));
            notes.Add(new Note(t, d.Style.Snare == SnareKind.Clap ? Voice.Clap : Voice.Snare, 0, 0.7f, 0.3));
            notes.Add(new Note(t, Voice.Crash, 0, 0.8f, 2.0));
            notes.Add(new Note(t, Voice.Bass, bass, 0.8f, hit));
            notes.Add(new Note(t, Voice.Pad, home[0], 0.8f, hit, home, 0.9f));
            notes.Add(new Note(t, Voice.Lead, top + 12, 0.7f, hit, Bright: 0.9f));
            if (d.StabComp != null) notes.Add(new Note(t, Voice.Stab, home[0], 0.8f, hit, home, 0.9f));
        }
        else
        {
            notes.Add(new Note(t, Voice.Pad, home[0], 0.8f, 1.5 * barLen, home, 0.2f));
            notes.Add(new Note(t, Voice.Lead, top, 0.7f, barLen * 0.95, Bright: 0.3f));
            notes.Add(new Note(t, Voice.Bass, bass, 0.7f, barLen * 0.9));
        }
    }

    /// <summary>Position of step s of a bar, in steps, once the off-beats are swung.</summary>
    internal static double Swung(int s, double swing)
    {
        // The first half of a beat is stretched and the second squeezed by the same amount. With
        // swing 0.5, steps 0 to 3 land at 0, 1.25, 2.5 and 3.25, and step 4 is back at 4. Swing
        // must stay below 2, or the off-beat reaches the next beat.
        int beat = s / 4, p = s % 4;
        double x = p < 2 ? p * (2 + swing) / 2 : 2 + swing + (p - 2) * (2 - swing) / 2;
        return beat * 4 + x;
    }

    /// <summary>A 16-step pattern cut to a shorter bar.</summary>
    static string Fit(string pattern, int steps) => pattern.Length == steps ? pattern : pattern[..steps];

    static void Comp(List<Note> notes, SongDef d, string pattern, Voice voice, double t0, double step, int[] chord, float bright, ref Rng rng, float strength)
    {
        int n = d.BarSteps, hit = 0;
        for (int s = 0; s < n; s++)
        {
            if (pattern[s] != 'x') continue;
            int e = s + 1;
            while (e < n && pattern[e] == '.') e++;
            float v = strength * (s % 4 == 0 ? 1f : 0.85f) * (0.94f + 0.06f * (float)rng.NextDouble());
            // every other hit turns the voicing over (the top tone down an octave), as a player's comping would
            var voicing = hit++ % 2 == 0 ? chord : chord.Select(p => p == chord.Max() ? p - 12 : p).ToArray();
            notes.Add(new Note(t0 + Swung(s, d.Swing) * step, voice, voicing.Min(), v, (e - s) * step * 0.9, voicing, bright));
        }
    }

    static void Bass(List<Note> notes, string line, SongDef d, double t0, double step, int[] chord, ref Rng rng)
    {
        int root = d.BassBase + Mod(chord[0] - d.BassBase, 12);
        int fifth = root + Mod(chord[2] - chord[0], 12);
        int n = d.BarSteps;
        for (int s = 0; s < n; s++)
        {
            char c = line[s];
            if (c is '.' or '-') continue;
            int e = s + 1;
            while (e < n && line[e] == '.') e++;
            int pitch = c switch
            {
                'O' => root + 12, '5' => fifth, '3' => root + Mod(chord[1] - chord[0], 12), '7' => root + 10, '6' => root + 9,
                '2' => root + 2, '4' => root + 5, 'b' => root - 1, _ => root,
            };
            float v = (s % 4 == 0 ? 0.95f : 0.8f) * (0.95f + 0.05f * (float)rng.NextDouble());
            notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Bass, pitch, v, (e - s) * step * 0.9));
        }
    }

    static void Drums(List<Note> notes, SongDef d, Groove g, double t0, double step, bool fill, int pass, ref Rng rng, float level)
    {
        var style = d.Style;
        int n = d.BarSteps, f0 = n - 4;
        if (g.Kick.Length == 0) return;
        // a tom run down the kit on odd passes of a kit that has toms, a snare fill otherwise
        bool toms = fill && pass % 2 == 1 && style.Kick is KickKind.Punch or KickKind.Acoustic or KickKind.Tight or KickKind.Boom;
        for (int s = 0; s < n; s++)
        {
            double t = t0 + Swung(s, d.Swing) * step;
            float h = 0.97f + 0.03f * (float)rng.NextDouble();
            if (g.Kick[s] != '.') notes.Add(new Note(t, Voice.Kick, 0, level * (g.Kick[s] == 'o' ? 0.6f : 1f) * h, 0.4));
            if (toms && s >= f0)
            {
                notes.Add(new Note(t, Voice.Tom, 57 - 4 * (s - f0), level * (0.75f + 0.08f * (s - f0)), 0.4));
                continue;
            }
            char sn = fill && s >= f0 ? "xoxx"[s - f0] : g.Snare[s];
            if (sn != '.')
            {
                float v = sn == 'o' ? 0.45f : fill && s >= f0 ? 0.6f + 0.1f * (s - f0) : 1f;
                notes.Add(new Note(t, style.Snare == SnareKind.Clap ? Voice.Clap : Voice.Snare, 0, level * v * h, 0.3, Swept: fill && s >= f0));
            }
            char hc = g.Hat[s];
            if (hc != '.')
            {
                float v = (hc == 'o' ? 0.5f : 0.85f) * (s % 4 == 0 ? 1f : 0.9f);
                notes.Add(new Note(t, hc == 'O' ? Voice.HatOpen : Voice.HatClosed, 0, level * v * h, hc == 'O' ? 0.3 : 0.06));
            }
        }
    }

    /// <summary>One bar of a build, in the song's own way of building: every song carries itself into the loud part differently.</summary>
    static void BuildBar(List<Note> notes, SongDef d, double t0, double step, int b, int bars, int[] chord, ref Rng rng)
    {
        int n = d.BarSteps;
        bool lastBar = b == bars - 1;
        float progress = (b + 1) / (float)bars;
        var style = d.Style;
        var snare = style.Snare == SnareKind.Clap ? Voice.Clap : Voice.Snare;
        void Pulse(int every, float v)
        {
            for (int s = 0; s < n; s += every) if (s % 4 == 0) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Kick, 0, v, 0.4));
        }
        switch (style.Build)
        {
            case BuildKind.Riser:
            case BuildKind.SnareRoll:
            {
                if (b == 0 && style.Build == BuildKind.Riser) notes.Add(new Note(t0, Voice.Riser, 0, 0.35f, bars * n * step, Bright: 1));
                // quarters, then eighths, then sixteenths, getting louder; the last beat drops out before the chorus lands
                int every = b < bars / 2 ? 4 : b < bars - 1 ? 2 : 1;
                for (int s = 0; s < n; s += every)
                {
                    float pr = (b * n + s) / (float)(bars * n);
                    if (lastBar && s >= n - 4) continue;
                    notes.Add(new Note(t0 + Swung(s, d.Swing) * step, snare, 0, 0.3f + 0.6f * pr, 0.25, Swept: lastBar));
                    if (s % 4 == 0) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Kick, 0, 0.75f + 0.2f * pr, 0.4));
                }
                break;
            }
            case BuildKind.Toms:
            {
                // a steady kick and open hats, then a run down the toms in the last bar
                Pulse(4, 0.8f);
                for (int s = 2; s < n; s += 4) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.HatOpen, 0, 0.5f + 0.3f * progress, 0.3));
                if (lastBar)
                    for (int s = n / 2; s < n; s += 1)
                        notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Tom, 62 - (s - n / 2) * 2, 0.6f + 0.04f * (s - n / 2), 0.4));
                break;
            }
            case BuildKind.Swell:
            {
                // a reversed cymbal over the last bar, and a run up the keys into the downbeat
                Pulse(8, 0.7f);
                for (int s = 2; s < n; s += 4) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.HatClosed, 0, 0.6f, 0.06));
                if (lastBar)
                {
                    notes.Add(new Note(t0, Voice.Sweep, 60, 0.9f, n * step, Swept: true));
                    Run(notes, d, t0, step, n - 4, 4, chord, Voice.Arp);
                }
                break;
            }
            case BuildKind.Ratchet:
            {
                // a clockwork key wound tighter and tighter: ticks coming faster, then the spring lets go
                int every = b < bars / 2 ? 2 : 1;
                for (int s = 0; s < n; s += every)
                    notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.HatClosed, 0, 0.5f + 0.45f * progress * s / n, 0.05, Swept: lastBar && s >= n / 2));
                Pulse(4, 0.7f);
                break;
            }
            case BuildKind.Gliss:
            {
                // the harp sweeps up through the chord in the last bar
                for (int s = 0; s < n; s += 3) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.HatClosed, 0, 0.5f, 0.06));
                if (lastBar) Run(notes, d, t0, step, n / 2, n / 2, chord, Voice.Arp);
                break;
            }
            case BuildKind.SubDrop:
            {
                // the kick drops out, hats run in sixteenths; the drop itself lands on a falling sub
                for (int s = 0; s < n; s += b < bars - 1 ? 2 : 1) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.HatClosed, 0, 0.4f + 0.4f * progress, 0.05));
                if (!lastBar) notes.Add(new Note(t0 + Swung(n / 2, d.Swing) * step, snare, 0, 0.8f, 0.3));
                break;
            }
            case BuildKind.Rip:
            {
                // the band hits on the beats, the drums fill, and the horns rip up into the downbeat
                Pulse(4, 0.8f);
                for (int s = 0; s < n; s += 4) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, snare, 0, 0.5f + 0.3f * progress, 0.3));
                if (lastBar)
                {
                    int top = d.LeadBase + Mod(chord[2] - d.LeadBase, 12) + 12;
                    notes.Add(new Note(t0 + Swung(n - 4, d.Swing) * step, Voice.Sweep, top, 1f, 4 * step, Swept: true));
                    for (int s = n - 3; s < n; s++) notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Tom, 52 - 3 * (s - n + 3), 0.8f, 0.3));
                }
                break;
            }
        }
    }

    /// <summary>A quick run up through the chord's tones, one per step from step <paramref name="from"/> of the bar, ending on the downbeat that follows.</summary>
    static void Run(List<Note> notes, SongDef d, double t0, double step, int from, int steps, int[] chord, Voice voice)
    {
        var tones = chord.Select(p => d.ArpBase + Mod(p - d.ArpBase, 12)).Distinct().OrderBy(p => p).ToArray();
        for (int k = 0; k < steps; k++)
        {
            int pitch = tones[k % tones.Length] + 12 * (k / tones.Length) - 12;
            notes.Add(new Note(t0 + Swung(from + k, d.Swing) * step, voice, pitch, 0.75f + 0.2f * k / steps, step * 1.5, Bright: 0.8f, Swept: true));
        }
    }

    static void Arp(List<Note> notes, SongDef d, double t0, double step, int[] chord, float bright, ref Rng rng, float strength)
    {
        var tones = chord.Select(p => d.ArpBase + Mod(p - d.ArpBase, 12)).Distinct().OrderBy(p => p).ToArray();
        var pattern = d.ArpPattern.Split(' ');
        int i = 0;
        for (int s = 0; s < d.BarSteps; s += d.ArpStep, i++)
        {
            string tok = pattern[i % pattern.Length];
            if (tok == "-") continue;
            int idx = tok[0] - '0';
            int pitch = tones[idx % tones.Length] + 12 * (idx / tones.Length) + (tok.EndsWith('\'') ? 12 : 0);
            float v = strength * (s % 4 == 0 ? 1f : 0.8f) * (0.93f + 0.07f * (float)rng.NextDouble());
            notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Arp, pitch, v, d.ArpStep * step * 0.8, Bright: bright));
        }
    }

    static int[][] ParseChords(SongDef d, string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(tok =>
    {
        // Tones are stacked in thirds on a seven-note scale, wrapping an octave up. For "5", deg
        // is 4 and its fifth is scale index 8, which becomes index 1 plus 12.
        int deg = tok[0] - '1';
        int At(int k) => d.Root + d.Scale[(deg + k) % 7] + 12 * ((deg + k) / 7);
        var tones = new List<int> { At(0), At(2), At(4) };
        // Forces the third to four semitones above the root, whatever the scale gives. It must run
        // before voicing, while tones[0] is still below the third.
        if (tok.EndsWith('M')) tones[1] = tones[0] + 4;
        if (d.Sevenths) tones.Add(At(6));
        // Close voicing around the pad centre keeps chord changes smooth.
        var voiced = tones.Select(p => d.PadCenter - 6 + Mod(p - (d.PadCenter - 6), 12)).ToList();
        // Every pitch now lies between PadCenter - 6 and PadCenter + 5, but the array keeps chord
        // order rather than pitch order. Bass reads the third and fifth by index, so it must not
        // be sorted.
        return voiced.ToArray(); // root, third, fifth[, seventh]
    }).ToArray();

    /// <summary>Tune text: bars split by '|', notes "degree[#b][' or ,]:sixteenths", rests "-:n". Every bar must fill the song's bar.</summary>
    internal static List<(int Step, int Len, int Pitch)> ParseTune(SongDef d, string text, out int bars)
    {
        var result = new List<(int, int, int)>();
        var barTexts = text.Split('|');
        bars = barTexts.Length;
        int pos = 0;
        foreach (var bt in barTexts)
        {
            int barStart = pos;
            result.AddRange(ParseNotes(d, bt, out int len).Select(x => (x.Step + pos, x.Len, x.Pitch)));
            pos += len;
            if (pos - barStart != d.BarSteps) throw new FormatException($"{d.Id}: bar \"{bt.Trim()}\" lasts {pos - barStart} sixteenths, not {d.BarSteps}");
        }
        return result;
    }

    /// <summary>Notes of one stretch of tune, from its start; <paramref name="steps"/> is how long it lasts.</summary>
    static List<(int Step, int Len, int Pitch)> ParseNotes(SongDef d, string text, out int steps)
    {
        var result = new List<(int, int, int)>();
        int pos = 0;
        foreach (var tok in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = tok.Split(':');
            int len = int.Parse(parts[1]);
            string n = parts[0];
            if (n != "-")
            {
                int acc = 0, oct = 0, k = 0;
                if (n[k] == '#') { acc = 1; k++; } else if (n[k] == 'b') { acc = -1; k++; }
                int deg = n[k++] - '1';
                for (; k < n.Length; k++) oct += n[k] == '\'' ? 1 : n[k] == ',' ? -1 : throw new FormatException($"bad note {tok} in {d.Id}");
                result.Add((pos, len, d.LeadBase + d.Scale[deg] + 12 * oct + acc));
            }
            pos += len;
        }
        steps = pos;
        return result;
    }

    /// <summary>
    /// Always 0 to m - 1 for a positive m, unlike %, which keeps the sign of a: -5 % 12 is -5,
    /// while this gives 7.
    /// </summary>
    static int Mod(int a, int m) => ((a % m) + m) % m;
}
