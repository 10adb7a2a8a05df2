using Runtime;

namespace Game;

/// <summary>
/// The sound of the menus, made once in the first scene and kept for the whole run: the menu music, a beat that joins it
/// away from the menu, and the click source. The two music loops have the same length and start together, so they stay
/// in time with each other.
/// </summary>
public static class MenuAudio
{
    public const string BackgroundMusicName = "BackgroundMusic";
    public const string SceneMusicName = "SceneMusic";
    public const string SoundsName = "Sounds";

    public const float Bpm = 120f;
    public const int Bars = 8;
    public const float LoopSeconds = Bars * 4 * 60f / Bpm;
    private const int Rate = 22050;

    // The clips are the same for every run in the process; making them takes a few tens of milliseconds.
    private static readonly Lazy<AudioClip> Theme = new(MakeTheme);
    private static readonly Lazy<AudioClip> Beat = new(MakeBeat);

    public static AudioClip ThemeClip => Theme.Value;
    public static AudioClip BeatClip => Beat.Value;

    /// <summary>Creates the three kept players in the current scene.</summary>
    public static (BackgroundMusic Music, SceneMusic Beat, SoundsManager Sounds) Build()
    {
        var music = Player<BackgroundMusic>(BackgroundMusicName, ThemeClip, 0.45f);
        var beat = Player<SceneMusic>(SceneMusicName, BeatClip, 0.4f);
        var soundsObject = new SceneObject(SoundsName) { Tag = SoundsManager.SoundsTag };
        soundsObject.AddComponent<AudioSource>().Volume = 0.8f;
        var sounds = soundsObject.AddComponent<SoundsManager>(s =>
        {
            s._buttonClick = UiSounds.MenuClick();
            s._buttonClick2 = UiSounds.MenuClickLow();
        });
        return (music, beat, sounds);
    }

    private static T Player<T>(string name, AudioClip clip, float volume) where T : KeptAudioPlayer, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = true;
            s.Volume = volume;
            s.PlayOnEnable = true;
        });
        return o.AddComponent<T>();
    }

    private static double Midi(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    // A minor, F, C, G: two bars each.
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
    private static readonly int[] Roots = [45, 41, 48, 43];
    private static readonly int[] ArpOrder = [0, 1, 2, 1];

    /// <summary>The menu theme: a soft pad, a plucked bass on the eighths and an arpeggio on the sixteenths.</summary>
    private static AudioClip MakeTheme()
    {
        double beat = 60.0 / Bpm;
        double chordLength = 8 * beat;
        return AudioClip.Synthesise("MenuTheme", LoopSeconds, t =>
        {
            int chord = (int)(t / chordLength) % Chords.Length;
            double inChord = t - chord * chordLength;
            var tones = Chords[chord];

            // The pad swells in and out with each chord, so the loop's seam is silent for it.
            double swell = Math.Min(1.0, inChord / 0.35) * Math.Min(1.0, (chordLength - inChord) / 0.35);
            double pad = 0;
            foreach (int n in tones)
            {
                double f = Midi(n);
                pad += Math.Sin(2 * Math.PI * f * t) + 0.5 * Math.Sin(2 * Math.PI * f * 1.003 * t);
            }
            pad *= 0.055 * swell;

            double eighth = beat / 2;
            double inEighth = t % eighth;
            double bf = Midi(Roots[chord]);
            double bassEnv = Math.Exp(-inEighth * 7) * Math.Min(1.0, inEighth / 0.004);
            double bass = 0.22 * bassEnv * (Math.Sin(2 * Math.PI * bf * t) + 0.45 * Math.Sin(4 * Math.PI * bf * t) + 0.2 * Math.Sin(6 * Math.PI * bf * t));

            double sixteenth = beat / 4;
            int step = (int)(inChord / sixteenth);
            double inStep = inChord - step * sixteenth;
            double af = Midi(tones[ArpOrder[step % ArpOrder.Length]] + 12);
            double arpEnv = Math.Exp(-inStep * 16) * Math.Min(1.0, inStep / 0.003);
            double arp = 0.11 * arpEnv * (Math.Sin(2 * Math.PI * af * t) + 0.3 * Math.Sin(4 * Math.PI * af * t));
            return (float)(pad + bass + arp);
        }, Rate);
    }

    /// <summary>The beat: a kick on every beat, a snare on two and four and closed hats on the eighths.</summary>
    private static AudioClip MakeBeat()
    {
        double beat = 60.0 / Bpm;
        return AudioClip.Synthesise("MenuBeat", LoopSeconds, t =>
        {
            int index = (int)(t / beat);
            double inBeat = t - index * beat;
            // The kick falls from 110 Hz to 45 Hz as it dies away.
            double kickPhase = 2 * Math.PI * (45 * inBeat + 65 * (1 - Math.Exp(-inBeat * 30)) / 30);
            double kick = 0.55 * Math.Exp(-inBeat * 9) * Math.Sin(kickPhase);
            double snare = 0;
            if (index % 2 == 1)
                snare = Math.Exp(-inBeat * 18) * (0.22 * Noise(t) + 0.12 * Math.Sin(2 * Math.PI * 190 * inBeat));
            double eighth = beat / 2;
            double inEighth = t % eighth;
            double hat = 0.09 * Math.Exp(-inEighth * 55) * (Noise(t) - Noise(t - 1.0 / Rate));
            return (float)(kick + snare + hat);
        }, Rate);
    }

    /// <summary>White noise from the sample's index: the same every time, so the loop is the same in every run.</summary>
    private static double Noise(double t)
    {
        uint x = (uint)(long)Math.Round(t * Rate) * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 32767.5 - 1.0;
    }
}
