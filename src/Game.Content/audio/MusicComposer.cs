namespace Game.Content;

/// <summary>
/// Writes the three background loops: a chord pad, a bass, an arpeggio, a melody and (in the game track) soft
/// percussion, all rendered into a circular stereo buffer and given a little room, so the loop point is
/// inaudible. Everything is deterministic.
/// </summary>
internal static class MusicComposer
{
    private sealed record Song(string Name, double Bpm, string[] Chords, bool Minor, int Tonic, int Seed,
        int ArpDivision, bool Percussion, float ArpLevel, float MelodyLevel, int MelodyDensity);

    private static readonly Song Main = new(SoundNames.MusicMain, 88,
        ["C", "G", "Am", "F", "C", "G", "F", "C", "Am", "F", "Dm", "G"], false, 60, 5, 2, false, 0.07f, 0.1f, 2);

    private static readonly Song Game = new(SoundNames.MusicGame, 104,
        ["F", "C", "Dm", "Bb", "F", "C", "Bb", "C", "Dm", "Bb", "Gm", "C"], false, 65, 11, 2, true, 0.055f, 0.085f, 1);

    private static readonly Song GoDie = new(SoundNames.MusicGoDie, 70,
        ["Am", "F", "C", "G", "F", "E"], true, 57, 3, 1, false, 0.06f, 0.1f, 1);

    public static IReadOnlyList<string> Names { get; } = [Main.Name, Game.Name, GoDie.Name];

    public static PcmClip Render(string name)
    {
        var song = name switch
        {
            SoundNames.MusicMain => Main,
            SoundNames.MusicGame => Game,
            SoundNames.MusicGoDie => GoDie,
            _ => throw new ArgumentException("no such music track: " + name, nameof(name)),
        };
        double beat = 60.0 / song.Bpm, bar = beat * 4;
        var t = new Track(bar * song.Chords.Length, stereo: true, circular: true);
        var rnd = new Random(song.Seed);
        int[] scale = song.Minor ? [0, 2, 3, 5, 7, 8, 10] : [0, 2, 4, 5, 7, 9, 11];

        int[] previousPad = [];
        int melody = song.Tonic + 12 + (song.Minor ? 3 : 4);
        for (int b = 0; b < song.Chords.Length; b++)
        {
            var (root, tones) = Chord(song.Chords[b]);
            double at = b * bar;

            // Pad: the chord voiced close to the previous one, two slightly detuned voices spread left and right.
            var pad = Voicing(root, tones, previousPad);
            previousPad = pad;
            foreach (int n in pad)
            {
                Synth.PadNote(t, at, Synth.Midi(n), bar * 0.92, 0.055f, 0.0023, attack: 0.5f, release: 0.9f);
            }

            // Bass on beats one and three (the last beat of every fourth bar walks up to the next root).
            int bass = 36 + ((root - 36) % 12 + 12) % 12;
            Synth.Note(t, at, Synth.Midi(bass), beat * 1.7, 0.17f, Voice.Hollow, attack: 0.01f, release: 0.25f, decay: 1.4f);
            Synth.Note(t, at + 2 * beat, Synth.Midi(bass + (b % 4 == 3 ? 7 : 0)), beat * 1.6, 0.15f, Voice.Hollow, attack: 0.01f, release: 0.25f, decay: 1.4f);

            // Arpeggio through the chord in the upper middle register.
            int steps = 4 * song.ArpDivision;
            int[] arp = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int s = 0; s < steps; s++)
            {
                int idx = arp[s % arp.Length];
                int n = root % 12 + 60 + (idx == 3 ? 12 : tones[idx]);
                if (n > 79) n -= 12;
                double when = at + s * beat / song.ArpDivision;
                Synth.Note(t, when, Synth.Midi(n), 0.05, song.ArpLevel * (s % song.ArpDivision == 0 ? 1f : 0.75f), Voice.Pluck,
                    attack: 0.003f, release: 0.5f, decay: 0.3f, pan: (s & 1) == 0 ? -0.3f : 0.3f);
            }

            // Melody: chord tones on strong beats, steps through the scale between them.
            var rhythm = Rhythm(b, song.MelodyDensity);
            foreach (var (start8, len8) in rhythm)
            {
                bool strong = start8 % 4 == 0;
                melody = strong ? NearestChordTone(melody + rnd.Next(-3, 4), root, tones) : StepInScale(melody, rnd.Next(0, 2) == 0 ? -1 : 1, song.Tonic, scale);
                melody = Math.Clamp(melody, song.Tonic + 7, song.Tonic + 24);
                if (strong) melody = NearestChordTone(melody, root, tones);
                double when = at + start8 * beat / 2, len = len8 * beat / 2;
                Synth.Note(t, when, Synth.Midi(melody), len * 0.85, song.MelodyLevel, Voice.Bell, attack: 0.006f, release: 0.35f,
                    decay: 0.9f, brightness: 0.6f, pan: 0.1f);
            }

            if (song.Percussion)
            {
                for (int q = 0; q < 4; q++)
                {
                    double when = at + q * beat;
                    if (q % 2 == 0)
                        Synth.Note(t, when, 110, 0.05, 0.22f, Voice.Sine, attack: 0.002f, release: 0.12f, decay: 0.08f, glideTo: 48);
                    else
                        Synth.Noise(t, when, 0.02, 0.05f, 1800, 1500, 1.2f, attack: 0.002f, release: 0.12f, decay: 0.06f, seed: (uint)(b * 4 + q + 1));
                    Synth.Noise(t, when + beat / 2, 0.01, 0.035f, 9000, 8000, 2f, attack: 0.001f, release: 0.04f, decay: 0.02f,
                        pan: 0.35f, seed: (uint)(b * 8 + q + 100));
                }
            }
        }

        Reverb.Apply(t, wet: 0.28f);
        return new PcmClip(song.Name, Track.Rate, 2, Synth.ToPcm(t, 0.82f), loops: true);
    }

    /// <summary>Root (MIDI, octave 4) and the chord's intervals from the root.</summary>
    private static (int Root, int[] Tones) Chord(string name)
    {
        int root = name[0] switch { 'C' => 60, 'D' => 62, 'E' => 64, 'F' => 65, 'G' => 67, 'A' => 69, 'B' => 71, _ => 60 };
        int i = 1;
        if (i < name.Length && name[i] == 'b') { root--; i++; }
        else if (i < name.Length && name[i] == '#') { root++; i++; }
        bool minor = i < name.Length && name[i] == 'm';
        return (root, minor ? [0, 3, 7] : [0, 4, 7]);
    }

    private static int[] Voicing(int root, int[] tones, int[] previous)
    {
        // All inversions between G3 and G4; take the one that moves least from the previous chord.
        int[]? best = null;
        int bestCost = int.MaxValue;
        for (int inv = 0; inv < 3; inv++)
        {
            var v = new int[3];
            for (int k = 0; k < 3; k++)
            {
                int n = root % 12 + 48 + tones[(k + inv) % 3] + (k + inv >= 3 ? 12 : 0);
                while (n < 55) n += 12;
                while (n > 72) n -= 12;
                v[k] = n;
            }
            Array.Sort(v);
            int cost = 0;
            for (int k = 0; k < 3 && previous.Length == 3; k++) cost += Math.Abs(v[k] - previous[k]);
            if (previous.Length != 3) cost = Math.Abs(v[0] - 57);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = v;
            }
        }
        return best!;
    }

    /// <summary>Melody rhythm of one bar as (start, length) in eighth notes; every fourth bar ends a phrase on a long note.</summary>
    private static (int, int)[] Rhythm(int bar, int density)
    {
        if (bar % 4 == 3) return density > 1 ? [(0, 2), (2, 2), (4, 4)] : [(0, 6)];
        (int, int)[][] options = density > 1
            ? [[(0, 2), (2, 1), (3, 1), (4, 2), (6, 2)], [(0, 3), (3, 1), (4, 4)], [(0, 2), (2, 2), (4, 2), (6, 2)], [(1, 1), (2, 2), (4, 3), (7, 1)]]
            : [[(0, 3), (3, 1), (4, 4)], [(0, 4), (4, 2), (6, 2)], [(2, 2), (4, 4)], [(0, 2), (4, 3)]];
        // Phrases two and three reuse the rhythm of phrase one so the tune has a shape.
        return options[(bar % 4 + (bar / 4 == 2 ? 1 : 0)) % options.Length];
    }

    private static int NearestChordTone(int note, int root, int[] tones)
    {
        int best = note, dist = int.MaxValue;
        for (int o = -2; o <= 2; o++)
            foreach (int iv in tones)
            {
                int n = root % 12 + iv + 12 * (note / 12 + o);
                if (Math.Abs(n - note) < dist)
                {
                    dist = Math.Abs(n - note);
                    best = n;
                }
            }
        return best;
    }

    private static int StepInScale(int note, int dir, int tonic, int[] scale)
    {
        for (int k = 1; k <= 3; k++)
        {
            int n = note + dir * k;
            int deg = ((n - tonic) % 12 + 12) % 12;
            if (Array.IndexOf(scale, deg) >= 0) return n;
        }
        return note;
    }
}
