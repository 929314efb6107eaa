/*
 * Checks how AudioService picks a clip and a volume for a sound name, using a NullAudioSink that
 * lists each started clip with its volume. The second test checks the samples that AudioSynth
 * generates. Host frames drive the end of effects, so the first test must run frames before it
 * looks at IsPlaying.
 */
namespace IdleParty.Engine.Tests;

public class AudioServiceTests
{
    [Fact]
    public void Sounds_play_at_their_category_volume_and_mute_silences_all()
    {
        var host = new EngineHost();
        var audio = host.GetOrAddSystem<AudioService>();
        var sink = new NullAudioSink();
        audio.Sink = sink;

        Assert.Null(audio.PlaySound(""));
        var hit = audio.PlaySound("Fx_Mob_001_attack");
        Assert.NotNull(hit);
        Assert.Equal(AudioSynth.Hit, hit!.Clip.Name);
        Assert.Equal(AudioSynth.Coin, audio.PlaySound("Fx_Coin")!.Clip.Name);

        audio.SetVolume("BGM", 0);
        var music = audio.PlayMusic("Bgm_Stage");
        Assert.Same(music, audio.PlayMusic("Bgm_Stage")); // the same track keeps playing
        // The last entry holds the clip name and final volume: at volume 0 the music still starts,
        // and asking for the same track again adds no other clip after it.
        Assert.Equal(("bgm", 0f), sink.Started[^1]);

        audio.MuteAll(true);
        // The volume is set to 1 while muted: the click starts at 0 now, and at 1 after unmuting
        // without being set again.
        audio.SetVolume("Effect", 1);
        audio.PlaySound("click");
        Assert.Equal(("click", 0f), sink.Started[^1]);
        audio.MuteAll(false);
        audio.PlaySound("click");
        Assert.Equal(("click", 1f), sink.Started[^1]);

        // Effects end by themselves; music loops until stopped.
        host.RunFrames(60);
        Assert.False(hit.IsPlaying);
        Assert.True(music!.IsPlaying);
        audio.StopMusic();
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void Synthesised_sounds_are_audible_and_bounded()
    {
        foreach (var clip in AudioSynth.DefaultClips())
        {
            Assert.True(clip.Samples.Length > 100, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // The peak is taken over absolute values, so a clip that swings only below zero counts
            // as audible too.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, clip.Name);
        }
        Assert.True(AudioSynth.DefaultClips().Single(c => c.Name == AudioSynth.Music).Loop);
    }
}
