namespace IdleParty.Engine;

/// <summary>Mono PCM samples (-1..1) of one sound.</summary>
public sealed class AudioClipData
{
    public string Name { get; init; } = "";
    public int SampleRate { get; init; } = AudioSynth.SampleRate;
    private float[]? _samples;
    private Func<float[]>? _makeSamples;
    public float[] Samples { get => _samples ??= _makeSamples?.Invoke() ?? Array.Empty<float>(); init => _samples = value; }
    /// <summary>
    /// Makes the samples when they are first read, for long music: a run without a speaker never reads
    /// them (a looping clip's length is not needed to play it), so it does not pay for synthesising them.
    /// </summary>
    public Func<float[]>? MakeSamples { init => _makeSamples = value; }
    public bool Loop { get; init; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>A sound that was started; it ends by itself (effects) or when stopped (music).</summary>
public sealed class SoundInstance
{
    internal double EndsAt;
    internal AudioService? Owner;

    public string Name { get; init; } = "";
    public string Category { get; init; } = "";
    public AudioClipData Clip { get; init; } = null!;
    public bool IsMusic { get; init; }
    public bool IsPlaying { get; internal set; } = true;
    /// <summary>Object the sound belongs to; when it is destroyed the sound stops.</summary>
    public Transform? Parent { get; set; }
    /// <summary>Handle of the device's voice.</summary>
    public object? Voice { get; set; }

    public void Stop() => Owner?.Stop(this);
}

/// <summary>Where sounds are heard: a window backend's audio device, or nothing.</summary>
public interface IAudioSink : IDisposable
{
    /// <summary>Starts a voice at a volume (0..1); returns the voice handle.</summary>
    object? Start(AudioClipData clip, float volume);
    void Stop(object? voice);
    void SetVolume(object? voice, float volume);
    /// <summary>Called once per frame (streaming, finished voices).</summary>
    void Update();
}

/// <summary>A sink that plays nothing and remembers what it was asked to play (headless runs, tests).</summary>
public sealed class NullAudioSink : IAudioSink
{
    public List<(string Name, float Volume)> Started { get; } = new();
    public int Stopped { get; private set; }
    public object? Start(AudioClipData clip, float volume) { Started.Add((clip.Name, volume)); return Started.Count; }
    public void Stop(object? voice) => Stopped++;
    public void SetVolume(object? voice, float volume) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// Plays named sounds and music with per-category volumes ("BGM" for music, "Effect" for sounds) and a
/// mute switch. Sounds are synthesised at start (see <see cref="AudioSynth"/>); a name without a sound
/// of its own is played by the synthesised sound its name suggests (hit, swing, coin, click, level-up).
/// One music track plays at a time. Without a device the sounds go to a <see cref="NullAudioSink"/>.
/// </summary>
public sealed class AudioService : EngineSystem
{
    public const string CategoryMusic = "BGM", CategoryEffect = "Effect";

    private readonly Dictionary<string, AudioClipData> _clips = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> _volumes = new(StringComparer.Ordinal) { [CategoryMusic] = 1f, [CategoryEffect] = 1f };
    private readonly List<SoundInstance> _playing = new();
    private IAudioSink _sink = new NullAudioSink();
    private bool _muted;

    public AudioService()
    {
        foreach (var clip in AudioSynth.DefaultClips()) _clips[clip.Name] = clip;
    }

    /// <summary>All sounds started, oldest first (kept for tests and diagnostics, capped).</summary>
    public List<SoundInstance> History { get; } = new();
    public SoundInstance? Music { get; private set; }
    public IReadOnlyList<SoundInstance> Playing => _playing;

    public IAudioSink Sink
    {
        get => _sink;
        set
        {
            foreach (var s in _playing) _sink.Stop(s.Voice);
            _sink = value ?? new NullAudioSink();
            foreach (var s in _playing) s.Voice = _sink.Start(s.Clip, VolumeOf(s.Category));
        }
    }

    public void Register(AudioClipData clip) => _clips[clip.Name] = clip;
    public bool Has(string name) => _clips.ContainsKey(name);

    public bool Muted
    {
        get => _muted;
        set { _muted = value; RefreshVolumes(); }
    }

    /// <summary>Mutes (true) or unmutes every sound.</summary>
    public void MuteAll(bool mute) => Muted = mute;

    public float GetVolume(string category) => _volumes.TryGetValue(category, out var v) ? v : 1f;

    public void SetVolume(string category, float volume)
    {
        _volumes[category] = Math.Clamp(float.IsNaN(volume) ? 0 : volume, 0f, 1f);
        RefreshVolumes();
    }

    /// <summary>Volume a category plays at now (0 while muted).</summary>
    public float VolumeOf(string category) => _muted ? 0 : GetVolume(category);

    private void RefreshVolumes()
    {
        foreach (var s in _playing) _sink.SetVolume(s.Voice, VolumeOf(s.Category));
    }

    /// <summary>Plays a sound effect by name; null when the name is empty.</summary>
    public SoundInstance? PlaySound(string name, string category = CategoryEffect)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Start(name, Resolve(name, false), category, false);
    }

    /// <summary>Plays a looping music track by name, replacing the one playing.</summary>
    public SoundInstance? PlayMusic(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Music is { IsPlaying: true } m && m.Name == name) return m;
        if (Music is not null) Stop(Music);
        Music = Start(name, Resolve(name, true), CategoryMusic, true);
        return Music;
    }

    public void StopMusic() { if (Music is not null) Stop(Music); Music = null; }

    private SoundInstance Start(string name, AudioClipData clip, string category, bool music)
    {
        var s = new SoundInstance { Name = name, Category = category, Clip = clip, IsMusic = music, Owner = this };
        s.EndsAt = music || clip.Loop ? double.MaxValue : Now + clip.Length;
        s.Voice = _sink.Start(clip, VolumeOf(category));
        _playing.Add(s);
        History.Add(s);
        if (History.Count > 500) History.RemoveRange(0, 100);
        return s;
    }

    internal void Stop(SoundInstance s)
    {
        if (!s.IsPlaying) return;
        s.IsPlaying = false;
        _sink.Stop(s.Voice);
        _playing.Remove(s);
        if (Music == s) Music = null;
    }

    private double Now => Host?.Clock.UnscaledTime ?? 0;

    private AudioClipData Resolve(string name, bool music)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        if (music) return _clips[AudioSynth.Music];
        // The stand-in's name is worked out once per name (a clip registered under the name, or in place of the
        // stand-in, later still wins): units play their attack sounds with every blow.
        if (_standIns.TryGetValue(name, out var kept)) return _clips[kept];
        var n = name.ToLowerInvariant();
        var key = n.Contains("coin") || n.Contains("gold") ? AudioSynth.Coin
            : n.Contains("level") || n.Contains("upgrade") || n.Contains("clear") || n.Contains("reward") ? AudioSynth.LevelUp
            : n.Contains("click") || n.Contains("button") || n.Contains("ui") || n.Contains("popup") ? AudioSynth.Click
            : n.Contains("swing") || n.Contains("skill") || n.Contains("slash") || n.Contains("shot") ? AudioSynth.Swing
            : AudioSynth.Hit;
        _standIns[name] = key;
        return _clips[key];
    }

    private readonly Dictionary<string, string> _standIns = new(StringComparer.Ordinal);

    public override void Update()
    {
        var now = Now;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.EndsAt <= now || (s.Parent is not null && s.Parent.Object.IsDestroyed)) Stop(s);
        }
        _sink.Update();
    }

    public override void Shutdown()
    {
        foreach (var s in _playing.ToArray()) Stop(s);
        _sink.Dispose();
        _sink = new NullAudioSink();
    }
}
