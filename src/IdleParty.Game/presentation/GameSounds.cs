using IdleParty.Engine;
using IdleParty.Game.Data;

namespace IdleParty.Game.Presentation;

/// <summary>
/// The game's music, made from the synthesiser when first played: each stage record names its track, so the fields,
/// the boss stages and the dungeon each sound like themselves. Effects resolve by name in the audio service.
/// </summary>
public static class GameSounds
{
    private sealed record Track(string Name, float Bpm, float[] Roots, int[] Melody, float LeadScale);

    private static readonly Track[] Tracks =
    {
        // Bright C major bounce for the first field.
        new(ContentNames.BGM_FIELD_1, 132f, new[] { 130.81f, 196.00f, 220.00f, 174.61f },
            new[] { 0, 4, 7, 4, 9, 7, 4, 2, 0, 2, 4, 7, 5, 4, 2, -1, 4, 7, 9, 7, 12, 11, 9, 7, 5, 4, 2, 4, 0, -1, 0, -1 }, 1f),
        // A calmer G major walk.
        new(ContentNames.BGM_FIELD_2, 116f, new[] { 196.00f, 146.83f, 164.81f, 130.81f },
            new[] { 7, -1, 11, 14, 12, 11, 9, -1, 7, 9, 11, 7, 4, -1, 2, -1, 4, 7, 9, 11, 12, -1, 11, 9, 7, 4, 2, 4, 7, -1, 7, -1 }, 1f),
        // A quick F major march.
        new(ContentNames.BGM_FIELD_3, 144f, new[] { 174.61f, 130.81f, 146.83f, 116.54f },
            new[] { 5, 5, 9, 12, 10, 9, 7, 5, 4, 5, 7, 9, 7, 5, 4, -1, 5, 9, 12, 14, 12, 10, 9, 7, 5, 7, 9, 7, 5, -1, 5, -1 }, 1f),
        // Driving A minor for the boss stages.
        new(ContentNames.BGM_BOSS, 156f, new[] { 110.00f, 87.31f, 98.00f, 82.41f },
            new[] { 9, 12, 9, 16, 15, 12, 11, 12, 9, 12, 9, 17, 16, 12, 11, -1, 8, 11, 14, 11, 16, 14, 11, 8, 9, 12, 16, 21, 20, -1, 21, -1 }, 0.5f),
        // A low, echoing D minor for the weapon dungeon.
        new(ContentNames.BGM_DUNGEON, 96f, new[] { 146.83f, 116.54f, 130.81f, 110.00f },
            new[] { 2, -1, 5, -1, 9, -1, 5, 2, 1, -1, 4, -1, 7, -1, 4, -1, 2, 5, 9, 14, 12, -1, 9, 5, 4, -1, 1, -1, 2, -1, -1, -1 }, 0.5f),
    };

    /// <summary>Registers the tracks with a host's audio service (again harmless).</summary>
    public static void Register(AudioService audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        foreach (var t in Tracks)
        {
            if (audio.Has(t.Name)) continue;
            var track = t;
            audio.Register(new AudioClipData { Name = t.Name, Loop = true, MakeSamples = () => Cached(track) });
        }
    }

    // The samples are the same for every game in the process, so they are made once.
    private static readonly Dictionary<string, Lazy<float[]>> Samples = Tracks.ToDictionary(
        t => t.Name, t => new Lazy<float[]>(() => AudioSynth.MakeMusic(t.Bpm, t.Roots, t.Melody, t.LeadScale)));

    private static float[] Cached(Track t) => Samples[t.Name].Value;
}
