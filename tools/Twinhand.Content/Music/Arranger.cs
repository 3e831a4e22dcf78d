namespace Twinhand.Content.Music;

/// <summary>Turns a written song into timed notes: layers come and go by section so each chorus is earned.</summary>
internal static class Arranger
{
    public const double FirstBeatSeconds = 0.2;

    static float EnergyOf(string section) => section switch
    {
        "intro" => 0.25f, "verse" => 0.55f, "build" => 0.75f, "chorus" => 1f, "break" => 0.35f, _ => 0.3f,
    };

    /// <summary>What a section plays like: "bridge" is a verse with its own chords and tune, "drop" a chorus.</summary>
    static string KindOf(string name) => name switch { "bridge" => "verse", "drop" => "chorus", _ => name };

    /// <summary>How loud each kind of section is played; verses sit back so choruses lift.</summary>
    static float LevelOf(string kind) => kind switch
    {
        "verse" => 0.62f, "intro" => 0.8f, "break" => 0.72f, "build" => 0.85f, "outro" => 0.8f, _ => 1f,
    };

    public static Arrangement Build(SongDef d)
    {
        var info = SongIds.All.Single(x => x.Id == d.Id);
        int barSteps = d.BarSteps;
        double beat = 60.0 / info.Bpm, step = beat / 4, barLen = step * barSteps;
        // A swung step lands late within its beat: the off-beat eighth moves by Swing of a sixteenth.
        double At(double t0, int s) => t0 + Swung(s, d.Swing) * step;
        var rng = new Rng(Rng.Hash(d.Id));
        var notes = new List<Note>();
        var sections = new List<Section>();
        int bar = 0, chorusCount = 0;
        double chorusStart = -1;

        for (int si = 0; si < d.Form.Length; si++)
        {
            var (written, bars) = d.Form[si];
            // "chorus^2": the section played two semitones up
            var parts = written.Split('^');
            string own = parts[0];
            int transpose = parts.Length > 1 ? int.Parse(parts[1]) : 0;
            string name = KindOf(own);
            string next = si + 1 < d.Form.Length ? KindOf(d.Form[si + 1].Name.Split('^')[0]) : "";
            bool last = si == d.Form.Length - 1;
            int firstNote = notes.Count;
            sections.Add(new Section(name, bar * barSteps / 4, bars * barSteps / 4, EnergyOf(name), written));
            string chordKey = d.Chords.ContainsKey(own) ? own : name switch { "intro" => "verse", "break" => "chorus", _ => name };
            var chords = ParseChords(d, d.Chords[chordKey]);
            double s0 = FirstBeatSeconds + bar * barLen;
            if (name == "chorus") { chorusCount++; if (chorusStart < 0) chorusStart = s0; }
            bool arp = d.ArpSections.Split(' ').Contains(name);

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
                    if (last && b + hold == bars) dur += 1.0;
                    float strength = name == "chorus" ? 1f : name == "intro" || name == "outro" ? 0.7f : 0.85f;
                    notes.Add(new Note(t0, Voice.Pad, chord[0], strength, dur, chord, bright));
                }

                if (d.KeysComp != null && name is "verse" or "chorus" or "build")
                    Comp(notes, d, d.KeysComp, Voice.Keys, t0, step, chord, bright, ref rng, name == "chorus" ? 0.9f : 0.75f);
                if (d.StabComp != null && name == "chorus")
                    Comp(notes, d, d.StabComp, Voice.Stab, t0, step, chord, bright, ref rng, 0.9f);

                // Bass.
                string bassLine = name switch
                {
                    "verse" => d.BassVerse,
                    "chorus" => d.BassChorus,
                    "build" => d.Style.Bass == BassKind.Drive ? Fit("R-R-R-R-R-R-R-R-", barSteps) : d.BassVerse,
                    "intro" => secondHalf ? Fit("R...............", barSteps) : null,
                    "break" => secondHalf ? Fit("R.......5.......", barSteps) : null,
                    _ => !secondHalf ? Fit("R...............", barSteps) : null,
                };
                if (bassLine != null) Bass(notes, bassLine, d, t0, step, chord, ref rng);
                if (d.BridgeDrums != null && own == "bridge") { Drums(notes, d, d.BridgeDrums, t0, step, false, ref rng, 0.8f); goto drumsDone; }

                // Drums.
                bool fill = b == bars - 1 && next != "build" && name is "verse" or "chorus";
                switch (name)
                {
                    case "verse": Drums(notes, d, d.Drums, t0, step, fill, ref rng, 0.85f); break;
                    case "chorus":
                        if (b % 8 == 0) notes.Add(new Note(t0, Voice.Crash, 0, 1f, 2.0));
                        Drums(notes, d, d.ChorusDrums, t0, step, fill, ref rng, 1f);
                        break;
                    case "build":
                        if (b == 0) notes.Add(new Note(t0, Voice.Riser, 0, 0.35f, bars * barLen, Bright: 1));
                        BuildRoll(notes, d, t0, step, b, bars);
                        break;
                    case "intro":
                        if (secondHalf) Drums(notes, d, d.Drums with { Kick = Fit("x...............", barSteps), Snare = new string('.', barSteps) }, t0, step, false, ref rng, 0.6f);
                        break;
                    case "break":
                        if (secondHalf) Drums(notes, d, d.Drums with { Kick = new string('.', barSteps), Snare = new string('.', barSteps) }, t0, step, false, ref rng, 0.5f);
                        break;
                    default:
                        if (b == 0) notes.Add(new Note(t0, Voice.Crash, 0, 0.7f, 2.0));
                        if (!secondHalf) Drums(notes, d, d.Drums with { Kick = Fit("x.......x.......", barSteps), Snare = new string('.', barSteps) }, t0, step, false, ref rng, 0.6f);
                        break;
                }
                drumsDone:

                if (arp) Arp(notes, d, t0, step, chord, bright, ref rng, name == "chorus" ? 0.8f : name is "intro" or "outro" ? 0.6f : 0.7f);
            }

            // Melody: verse and chorus tunes; the break hums the chorus tune quietly.
            string[] tune = d.Tunes != null && d.Tunes.TryGetValue(own, out var ownTune) ? ownTune
                : name switch { "verse" => d.Verse, "chorus" => d.Chorus, "break" => d.Chorus, _ => null };
            if (tune != null)
            {
                float strength = name == "break" ? 0.55f : name == "chorus" ? 1f : 0.85f;
                int b = 0, phrase = 0;
                while (b < bars)
                {
                    var tuneNotes = ParseTune(d, tune[phrase % tune.Length], out int tuneBars);
                    foreach (var (st, len, pitch) in tuneNotes)
                    {
                        if (st >= (bars - b) * barSteps) break;
                        float v = strength * (st % barSteps == 0 ? 1f : st % 4 == 0 ? 0.92f : 0.85f);
                        int at = b * barSteps + st;
                        notes.Add(new Note(At(s0 + at / barSteps * barLen, at % barSteps), Voice.Lead, pitch, v, len * step * 0.92, Bright: LeadBright(name), Double: name == "chorus" && chorusCount >= 2));
                    }
                    b += tuneBars; phrase++;
                }
            }

            // The section's own level, and its key.
            float level = LevelOf(name);
            for (int k = firstNote; k < notes.Count; k++)
            {
                var n = notes[k];
                bool pitched = n.Voice is not (Voice.Kick or Voice.Snare or Voice.Clap or Voice.HatClosed or Voice.HatOpen or Voice.Crash or Voice.Riser or Voice.Click);
                notes[k] = n with
                {
                    Strength = n.Strength * level,
                    Pitch = pitched ? n.Pitch + transpose : n.Pitch,
                    Chord = pitched && n.Chord != null && transpose != 0 ? n.Chord.Select(p => p + transpose).ToArray() : n.Chord,
                };
            }
            bar += bars;
        }

        notes.Sort((a, c) => a.Time != c.Time ? a.Time.CompareTo(c.Time) : a.Voice != c.Voice ? a.Voice.CompareTo(c.Voice) : a.Pitch.CompareTo(c.Pitch));
        double end = notes.Max(n => n.Time + n.Duration);
        int lengthSamples = (int)Math.Ceiling((end + SongBook.TailSeconds) * Osc.Rate);
        var plan = new SongPlan
        {
            Id = d.Id, Name = info.Name, Artist = d.Artist, Bpm = info.Bpm, Mood = info.Mood,
            Challenge = SongIds.All.Length > 1 ? Array.FindIndex(SongIds.All, x => x.Id == d.Id) / (float)(SongIds.All.Length - 1) : 0.5f,
            FirstBeatSeconds = FirstBeatSeconds,
            Swing = d.Swing,
            BeatsPerBar = d.BarSteps / 4,
            PulsesPerBar = d.BarSteps == 12 ? 2 : d.BarSteps / 4,
            LengthSeconds = lengthSamples / Osc.Rate,
            ChorusStartSeconds = chorusStart,
            Sections = sections,
            Events = notes.Select(n => new MusicEvent(n.Time, n.Kind, n.Kind is EventKind.Kick or EventKind.Snare or EventKind.Hat or EventKind.Accent ? 0 : n.Pitch, n.Strength, n.Duration)).ToList(),
        };
        return new Arrangement { Plan = plan, Style = d.Style, Notes = notes, NoiseKey = Rng.Hash(d.Id), LengthSamples = lengthSamples };

        static float LeadBright(string name) => name == "chorus" ? 0.9f : name == "break" ? 0.3f : 0.55f;
    }

    /// <summary>Position of step s of a bar, in steps, once the off-beats are swung.</summary>
    internal static double Swung(int s, double swing)
    {
        int beat = s / 4, p = s % 4;
        double x = p < 2 ? p * (2 + swing) / 2 : 2 + swing + (p - 2) * (2 - swing) / 2;
        return beat * 4 + x;
    }

    /// <summary>A 16-step pattern cut to a shorter bar.</summary>
    static string Fit(string pattern, int steps) => pattern.Length == steps ? pattern : pattern[..steps];

    static void Comp(List<Note> notes, SongDef d, string pattern, Voice voice, double t0, double step, int[] chord, float bright, ref Rng rng, float strength)
    {
        int n = d.BarSteps;
        for (int s = 0; s < n; s++)
        {
            if (pattern[s] != 'x') continue;
            int e = s + 1;
            while (e < n && pattern[e] == '.') e++;
            float v = strength * (s % 4 == 0 ? 1f : 0.85f) * (0.94f + 0.06f * (float)rng.NextDouble());
            notes.Add(new Note(t0 + Swung(s, d.Swing) * step, voice, chord[0], v, (e - s) * step * 0.9, chord, bright));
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
            int pitch = c switch { 'O' => root + 12, '5' => fifth, '3' => root + Mod(chord[1] - chord[0], 12), _ => root };
            float v = (s % 4 == 0 ? 0.95f : 0.8f) * (0.95f + 0.05f * (float)rng.NextDouble());
            notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Bass, pitch, v, (e - s) * step * 0.9));
        }
    }

    static void Drums(List<Note> notes, SongDef d, Groove g, double t0, double step, bool fill, ref Rng rng, float level)
    {
        var style = d.Style;
        int n = d.BarSteps, f0 = n - 4;
        for (int s = 0; s < n; s++)
        {
            double t = t0 + Swung(s, d.Swing) * step;
            float h = 0.97f + 0.03f * (float)rng.NextDouble();
            if (g.Kick[s] != '.') notes.Add(new Note(t, Voice.Kick, 0, level * (g.Kick[s] == 'o' ? 0.6f : 1f) * h, 0.4));
            char sn = fill && s >= f0 ? "xoxx"[s - f0] : g.Snare[s];
            if (sn != '.')
            {
                float v = sn == 'o' ? 0.45f : fill && s >= f0 ? 0.6f + 0.1f * (s - f0) : 1f;
                notes.Add(new Note(t, style.Clap ? Voice.Clap : Voice.Snare, 0, level * v * h, 0.3));
            }
            char hc = g.Hat[s];
            if (hc != '.')
            {
                float v = (hc == 'o' ? 0.5f : 0.85f) * (s % 4 == 0 ? 1f : 0.9f);
                notes.Add(new Note(t, hc == 'O' ? Voice.HatOpen : Voice.HatClosed, 0, level * v * h, hc == 'O' ? 0.3 : 0.06));
            }
        }
    }

    static void BuildRoll(List<Note> notes, SongDef d, double t0, double step, int b, int bars)
    {
        // Quarters, then eighths, then sixteenths, getting louder; the last beat drops out before the chorus lands.
        int n = d.BarSteps;
        int every = b < bars / 2 ? 4 : b < bars - 1 ? 2 : 1;
        for (int s = 0; s < n; s += every)
        {
            float progress = (b * n + s) / (float)(bars * n);
            bool gap = b == bars - 1 && s >= n - 4;
            if (gap) continue;
            notes.Add(new Note(t0 + s * step, Voice.Snare, 0, 0.3f + 0.6f * progress, 0.25));
            if (s % 4 == 0) notes.Add(new Note(t0 + s * step, Voice.Kick, 0, 0.75f + 0.2f * progress, 0.4));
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
            int idx = tok[0] - '0';
            int pitch = tones[idx % tones.Length] + 12 * (idx / tones.Length) + (tok.EndsWith('\'') ? 12 : 0);
            float v = strength * (s % 4 == 0 ? 1f : 0.8f) * (0.93f + 0.07f * (float)rng.NextDouble());
            notes.Add(new Note(t0 + Swung(s, d.Swing) * step, Voice.Arp, pitch, v, d.ArpStep * step * 0.8, Bright: bright));
        }
    }

    static int[][] ParseChords(SongDef d, string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(tok =>
    {
        int deg = tok[0] - '1';
        int At(int k) => d.Root + d.Scale[(deg + k) % 7] + 12 * ((deg + k) / 7);
        var tones = new List<int> { At(0), At(2), At(4) };
        if (tok.EndsWith('M')) tones[1] = tones[0] + 4;
        if (d.Sevenths) tones.Add(At(6));
        // Close voicing around the pad centre keeps chord changes smooth.
        var voiced = tones.Select(p => d.PadCenter - 6 + Mod(p - (d.PadCenter - 6), 12)).ToList();
        return voiced.ToArray(); // root, third, fifth[, seventh]
    }).ToArray();

    /// <summary>Tune text: bars split by '|', notes "degree[#b][' or ,]:sixteenths", rests "-:n". Every bar must add up to 16.</summary>
    internal static List<(int Step, int Len, int Pitch)> ParseTune(SongDef d, string text, out int bars)
    {
        var result = new List<(int, int, int)>();
        var barTexts = text.Split('|');
        bars = barTexts.Length;
        int pos = 0;
        foreach (var bt in barTexts)
        {
            int barStart = pos;
            foreach (var tok in bt.Split(' ', StringSplitOptions.RemoveEmptyEntries))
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
            if (pos - barStart != d.BarSteps) throw new FormatException($"{d.Id}: bar \"{bt.Trim()}\" lasts {pos - barStart} sixteenths, not {d.BarSteps}");
        }
        return result;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;
}
