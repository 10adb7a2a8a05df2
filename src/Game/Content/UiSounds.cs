using Runtime;

namespace Game;

/// <summary>The buttons' own clicks, made in code and served as downloadable content: a bright tick on press, a softer one on release.</summary>
public static class UiSounds
{
    public const string ButtonUpKey = "ButtonUp";
    public const string ButtonDownKey = "ButtonDown";

    public static AudioClip ButtonUp() => Click(ButtonUpKey, 2400f, 0.05f, 0.6f);

    public static AudioClip ButtonDown() => Click(ButtonDownKey, 1500f, 0.07f, 0.45f);

    /// <summary>The menus' click, played by the click source when a menu control is used.</summary>
    public static AudioClip MenuClick() => Click("MenuClick", 1800f, 0.08f, 0.5f);

    /// <summary>A lower second click the click source carries.</summary>
    public static AudioClip MenuClickLow() => Click("MenuClickLow", 1100f, 0.09f, 0.45f);

    private static AudioClip Click(string name, float hz, float seconds, float level)
    {
        // A short tone that dies away fast over a little noise from a fixed seed, so that every build writes the same bytes.
        var random = new Random((int)hz);
        return AudioClip.Synthesise(name, seconds, t =>
        {
            double env = Math.Exp(-t / (seconds * 0.22));
            double attack = Math.Min(1.0, t / 0.002);
            double tone = Math.Sin(2 * Math.PI * hz * t) + 0.35 * Math.Sin(2 * Math.PI * hz * 1.5 * t);
            double noise = (random.NextDouble() * 2 - 1) * 0.25 * Math.Exp(-t / 0.004);
            return (float)(level * attack * env * (tone * 0.7 + noise));
        }, 44100);
    }
}
