using System.Numerics;

namespace IdleParty.Engine;

/// <summary>One pose of a bone: rotation (Euler degrees) and offset added to its rest pose, and a scale factor.</summary>
public struct BoneKey
{
    public float Time;
    public Vector3 Euler;
    public Vector3 Offset;
    public Vector3 Scale;

    public BoneKey(float time, Vector3 euler, Vector3? offset = null, Vector3? scale = null)
    {
        Time = time; Euler = euler; Offset = offset ?? Vector3.Zero; Scale = scale ?? Vector3.One;
    }
}

/// <summary>Keyframes of one bone, sampled with smooth (cosine) interpolation.</summary>
public sealed class BoneTrack
{
    public List<BoneKey> Keys { get; } = new();

    public BoneTrack Key(float time, Vector3 euler, Vector3? offset = null, Vector3? scale = null)
    {
        Keys.Add(new BoneKey(time, euler, offset, scale));
        Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public BoneKey Sample(float t)
    {
        if (Keys.Count == 0) return new BoneKey(t, Vector3.Zero);
        if (t <= Keys[0].Time) return Keys[0];
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t > b.Time) continue;
            var a = Keys[i - 1];
            var span = b.Time - a.Time;
            var u = span > 1e-6f ? (t - a.Time) / span : 1f;
            u = 0.5f - 0.5f * MathF.Cos(u * MathF.PI);
            return new BoneKey(t, Vector3.Lerp(a.Euler, b.Euler, u), Vector3.Lerp(a.Offset, b.Offset, u), Vector3.Lerp(a.Scale, b.Scale, u));
        }
        return Keys[^1];
    }
}

/// <summary>A call made by a clip at a moment of its playback, with an optional argument.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public int IntParameter { get; set; }
    public float FloatParameter { get; set; }
    public string StringParameter { get; set; } = "";

    /// <summary>The call each kind of component answers this event with, as found for <see cref="Calls.Name"/> (see Animator).</summary>
    internal Calls? _calls;

    /// <summary>An unchanging list of component kinds and their calls; a new one replaces it when a kind is added.</summary>
    internal sealed class Calls(string name, Type[] kinds, Action<Component, AnimationEvent>?[] actions)
    {
        public readonly string Name = name;
        public readonly Type[] Kinds = kinds;
        public readonly Action<Component, AnimationEvent>?[] Actions = actions;
    }
}

/// <summary>A named motion: bone tracks over a length, looping or not, with events at set times.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; }
    public float Length { get; set; }
    public bool Loop { get; set; }
    public Dictionary<string, BoneTrack> Tracks { get; } = new(StringComparer.Ordinal);
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip(string name, float length, bool loop)
    {
        Name = name; Length = MathF.Max(length, 1e-3f); Loop = loop;
    }

    public BoneTrack Track(string bone)
    {
        if (!Tracks.TryGetValue(bone, out var t)) Tracks[bone] = t = new BoneTrack();
        return t;
    }

    /// <summary>Adds an event at a time in seconds (clamped into the clip).</summary>
    public AnimationClip AddEvent(float time, string function, int intArg = 0, float floatArg = 0, string stringArg = "")
    {
        Events.Add(new AnimationEvent
        {
            Time = Math.Clamp(time, 0, Length), FunctionName = function, IntParameter = intArg,
            FloatParameter = floatArg, StringParameter = stringArg,
        });
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>A copy with the same tracks (shared) and its own event list, for per-unit events.</summary>
    public AnimationClip CloneWithoutEvents(string? name = null)
    {
        var c = new AnimationClip(name ?? Name, Length, Loop);
        foreach (var kv in Tracks) c.Tracks[kv.Key] = kv.Value;
        return c;
    }

    public override string ToString() => Name;
}
