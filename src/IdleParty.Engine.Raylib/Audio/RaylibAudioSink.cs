using Raylib_cs;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// Plays the engine's sounds on the machine's audio device. Each clip is loaded once (from an
/// in-memory WAV) with a few voices so the same sound can overlap itself; looping clips are restarted
/// when they end. Without an audio device <see cref="TryOpen"/> gives a silent sink instead.
/// </summary>
public sealed class RaylibAudioSink : IAudioSink
{
    private const int VoicesPerClip = 4;

    private sealed class Entry
    {
        public Sound Main;
        public readonly List<Sound> Voices = new();
        public int Next;
    }

    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool Stopped;
    }

    private readonly Dictionary<AudioClipData, Entry> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _looping = new();
    private bool _disposed;

    private RaylibAudioSink() { }

    /// <summary>Opens the audio device; a silent sink when there is none.</summary>
    public static IAudioSink TryOpen()
    {
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioSink();
        }
        catch (Exception)
        {
            // No sound library or device on this machine: play silently.
        }
        return new NullAudioSink();
    }

    public object? Start(AudioClipData clip, float volume)
    {
        if (_disposed) return null;
        var entry = Load(clip);
        var sound = entry.Voices[entry.Next];
        entry.Next = (entry.Next + 1) % entry.Voices.Count;
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        var voice = new Voice { Sound = sound, Loop = clip.Loop };
        if (clip.Loop) _looping.Add(voice);
        return voice;
    }

    public void Stop(object? voice)
    {
        if (_disposed || voice is not Voice v) return;
        v.Stopped = true;
        _looping.Remove(v);
        Raylib.StopSound(v.Sound);
    }

    public void SetVolume(object? voice, float volume)
    {
        if (_disposed || voice is not Voice v) return;
        Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Update()
    {
        if (_disposed) return;
        foreach (var v in _looping)
            if (!v.Stopped && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    private Entry Load(AudioClipData clip)
    {
        if (_loaded.TryGetValue(clip, out var e)) return e;
        var wave = Raylib.LoadWaveFromMemory(".wav", ToWav(clip));
        e = new Entry { Main = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        e.Voices.Add(e.Main);
        for (var i = 1; i < (clip.Loop ? 1 : VoicesPerClip); i++) e.Voices.Add(Raylib.LoadSoundAlias(e.Main));
        _loaded[clip] = e;
        return e;
    }

    /// <summary>16-bit mono PCM in a WAV container.</summary>
    public static byte[] ToWav(AudioClipData clip)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        var dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in clip.Samples) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _loaded.Values)
        {
            for (var i = 1; i < e.Voices.Count; i++) Raylib.UnloadSoundAlias(e.Voices[i]);
            Raylib.UnloadSound(e.Main);
        }
        _loaded.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
