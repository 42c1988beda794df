/*
 * Renders each loop as an array of mono samples by adding notes to a Synth buffer. Both methods
 * walk their four chords twice, eight bars of four beats, and place every part at a time counted
 * from the bar's start. The buffer is one second longer than the loop so that releases ringing
 * past the last bar are kept; FinishLoop then folds them onto the start and scales the sum.
 */
namespace Game.Sound;

/// <summary>Two short seamless loops: a calm one for the home screens, a driving one for battle.</summary>
static class Music
{
    // Chords as MIDI roots with minor/major thirds.
    readonly record struct Chord(int root, bool minor)
    {
        /// <summary>
        /// Root, third and fifth in semitones: (57, true) gives 57, 60, 64. Each read builds a new
        /// array.
        /// </summary>
        public int[] Triad => new[] { root, root + (minor ? 3 : 4), root + 7 };
    }

    public static float[] Home()
    {
        const float beat = 0.6f; // 100 bpm
        Chord[] bars = { new(60, false), new(57, true), new(53, false), new(55, false) };
        float loop = bars.Length * 2 * 4 * beat;
        var s = new Synth(loop + 1f, 101);
        var pluck = new Envelope(0.005f, 0.25f, 0.2f, 0.2f);
        for (int b = 0; b < bars.Length * 2; b++)
        {
            var c = bars[b % bars.Length];
            float t0 = b * 4 * beat;
            // The pad holds for 2.3 s and releases over 0.4 s, so it overlaps the next 2.4 s bar
            // by 0.3 s; after the last bar that overlap wraps to the start.
            foreach (int n in c.Triad)
                s.Tone(t0, 4 * beat - 0.1f, Synth.Note(n), Synth.Note(n), Wave.Triangle, 0.12f, new Envelope(0.3f, 0.5f, 0.6f, 0.4f), 0.003f);
            s.Tone(t0, 2 * beat - 0.05f, Synth.Note(c.root - 24), Synth.Note(c.root - 24), Wave.Triangle, 0.35f, new Envelope(0.01f, 0.3f, 0.5f, 0.15f));
            // Seven semitones above the first bass note, its fifth: 36, then 43 for root 60.
            s.Tone(t0 + 2 * beat, 2 * beat - 0.05f, Synth.Note(c.root - 17), Synth.Note(c.root - 17), Wave.Triangle, 0.3f, new Envelope(0.01f, 0.3f, 0.5f, 0.15f));
            // A gentle arpeggio in eighths, rising then falling.
            int[] tri = c.Triad;
            int[] pattern = { tri[0] + 12, tri[1] + 12, tri[2] + 12, tri[0] + 24, tri[2] + 12, tri[1] + 12, tri[2] + 12, tri[1] + 12 };
            for (int i = 0; i < 8; i++)
            {
                float f = Synth.Note(pattern[i]);
                s.Tone(t0 + i * beat / 2, beat / 2 - 0.05f, f, f, Wave.Sine, 0.16f, pluck);
                s.Tone(t0 + i * beat / 2, beat / 2 - 0.05f, f * 2, f * 2, Wave.Sine, 0.04f, pluck);
            }
        }
        return s.FinishLoop(loop, 0.6f);
    }

    public static float[] Battle()
    {
        const float beat = 60f / 140f;
        Chord[] bars = { new(57, true), new(53, false), new(60, false), new(55, false) };
        float loop = bars.Length * 2 * 4 * beat;
        var s = new Synth(loop + 1f, 202);
        var kick = new Envelope(0.001f, 0.18f, 0f, 0.04f);
        var snare = new Envelope(0.001f, 0.14f, 0f, 0.05f);
        var hat = new Envelope(0.001f, 0.03f, 0f, 0.01f);
        var bass = new Envelope(0.003f, 0.1f, 0.6f, 0.03f);
        var lead = new Envelope(0.002f, 0.08f, 0.3f, 0.03f);
        for (int b = 0; b < bars.Length * 2; b++)
        {
            var c = bars[b % bars.Length];
            float t0 = b * 4 * beat;
            for (int q = 0; q < 4; q++)
            {
                float t = t0 + q * beat;
                // The glide to 45 Hz ends with the 0.01 s hold; the release then fades from level
                // 0.95 to zero in 0.04 s.
                s.Tone(t, 0.01f, 150, 45, Wave.Sine, 0.9f, kick);
                if (q % 2 == 1) s.Noise(t, 0.01f, 0.45f, snare, 1800, 1200, 0.8f);
            }
            for (int e = 0; e < 8; e++)
            {
                float t = t0 + e * beat / 2;
                s.Noise(t, 0.005f, e % 2 == 1 ? 0.25f : 0.15f, hat, 9000, 9000, 2);
                // The fourth and eighth eighths jump an octave: root 57 plays 33, 33, 33, 45,
                // twice a bar.
                int n = c.root - 24 + (e % 4 == 3 ? 12 : 0);
                s.Tone(t, beat / 2 - 0.04f, Synth.Note(n), Synth.Note(n), Wave.Saw, 0.28f, bass);
            }
            int[] tri = c.Triad;
            int[] arp = { tri[0] + 12, tri[1] + 12, tri[2] + 12, tri[1] + 12 };
            for (int x = 0; x < 16; x++)
            {
                // The second half of the loop climbs an octave for lift.
                int n = arp[x % 4] + (b >= bars.Length ? 12 : 0);
                s.Tone(t0 + x * beat / 4, beat / 4 - 0.02f, Synth.Note(n), Synth.Note(n), Wave.Square, 0.08f, lead);
            }
            foreach (int n in tri)
                s.Tone(t0, 4 * beat - 0.05f, Synth.Note(n), Synth.Note(n), Wave.Saw, 0.04f, new Envelope(0.1f, 0.3f, 0.7f, 0.2f));
        }
        // Scaling to a peak makes the amplitudes above relative: they set the balance between
        // parts, not the final loudness.
        return s.FinishLoop(loop, 0.75f);
    }
}
