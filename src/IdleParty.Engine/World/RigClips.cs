/*
 * Builds the animation clips for three body shapes, as dictionaries from clip name to clip:
 * humanoid, beast and slime. For picks a builder by rig kind; the builder registers each empty
 * clip through New, then fills its bone tracks through Rot, Off and Sc, which all end in Upsert.
 * The keys of a track carry angles, offset and scale together, so the order of calls on one bone
 * of a clip has an effect. Humanoid and Beast finish with AddCommon, while Slime builds its own
 * versions of those five clips.
 */
using System.Numerics;
using static IdleParty.Engine.RigBuilder;

namespace IdleParty.Engine;

/// <summary>
/// Keyframed motions for the procedural rigs. Every call builds new clips, so each kind of unit can
/// add its own events. Names: Idle, Run, Walk, Attack01-03, Skill01-03, Spawn, Death, Pass (walk-off),
/// Revival, KnockBack, KnockDown.
/// </summary>
public static class RigClips
{
    /// <summary>
    /// Each of the three builders fills exactly these fifteen names, but no code ties the list to
    /// them, so a new name has to be added here and in every builder.
    /// </summary>
    public static readonly string[] Names =
    {
        "Idle", "Run", "Walk", "Attack01", "Attack02", "Attack03", "Skill01", "Skill02", "Skill03",
        "Spawn", "Death", "Pass", "Revival", "KnockBack", "KnockDown",
    };

    /// <summary>
    /// Angles are in degrees and omitted axes are 0: E(-40) turns about x alone. E and O build the
    /// same vector; the two names only show at the call whether it is an angle or an offset.
    /// </summary>
    private static Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);
    private static Vector3 O(float x, float y = 0, float z = 0) => new(x, y, z);

    /// <summary>Adds keys (time, euler) to a bone; offsets and scales follow with <see cref="Off"/> and <see cref="Sc"/>.</summary>
    private static void Rot(AnimationClip c, string bone, params (float t, Vector3 e)[] keys)
    {
        var tr = c.Track(bone);
        foreach (var (t, e) in keys) Upsert(tr, t, e, null, null);
    }

    /// <summary>
    /// Passes null for angles and scale, so where Rot has already keyed the same time, only the
    /// offset of that key changes.
    /// </summary>
    private static void Off(AnimationClip c, string bone, params (float t, Vector3 o)[] keys)
    {
        var tr = c.Track(bone);
        foreach (var (t, o) in keys) Upsert(tr, t, null, o, null);
    }

    private static void Sc(AnimationClip c, string bone, params (float t, Vector3 s)[] keys)
    {
        var tr = c.Track(bone);
        foreach (var (t, s) in keys) Upsert(tr, t, null, null, s);
    }

    // A bone's rotation, offset and scale share keys; a key set for one keeps the others interpolated.
    private static void Upsert(BoneTrack tr, float t, Vector3? e, Vector3? o, Vector3? s)
    {
        // Times are matched with a tolerance because many are computed, such as h + q or len *
        // 0.6f, and may differ from an equal time by rounding. Without it one moment could get two
        // keys.
        var i = tr.Keys.FindIndex(k => MathF.Abs(k.Time - t) < 1e-4f);
        // Must be sampled before the new key goes in, so it shows the track as it was. An empty
        // track has nothing to sample and starts from zero angles.
        var basis = tr.Keys.Count > 0 ? tr.Sample(t) : new BoneKey(t, Vector3.Zero);
        // The channels not being set are copied from the sample once, at insertion. Keys added
        // later do not recompute them, so swapping a Rot and an Off call on one bone can change
        // the motion.
        var k = i >= 0 ? tr.Keys[i] : new BoneKey(t, basis.Euler, basis.Offset, basis.Scale);
        if (e is { } ev) k.Euler = ev;
        if (o is { } ov) k.Offset = ov;
        if (s is { } sv) k.Scale = sv;
        k.Time = t;
        // Keys are kept in time order whatever order the calls add them in. A replaced key keeps
        // its place, as its time moves by less than the tolerance.
        if (i >= 0) tr.Keys[i] = k; else { tr.Keys.Add(k); tr.Keys.Sort((a, b) => a.Time.CompareTo(b.Time)); }
    }

    /// <summary>
    /// Any kind other than Beast and Slime gets the humanoid set, so a newly added kind raises no
    /// error here.
    /// </summary>
    public static Dictionary<string, AnimationClip> For(RigKind kind) => kind switch
    {
        RigKind.Beast => Beast(),
        RigKind.Slime => Slime(),
        _ => Humanoid(),
    };

    /// <summary>
    /// The clip goes into the dictionary while still empty, and the caller adds keys through the
    /// returned reference. Using a name twice replaces the earlier clip.
    /// </summary>
    private static AnimationClip New(Dictionary<string, AnimationClip> d, string name, float len, bool loop)
    {
        var c = new AnimationClip(name, len, loop);
        d[name] = c;
        return c;
    }

    public static Dictionary<string, AnimationClip> Humanoid()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        var c = New(d, "Idle", 1.2f, true);
        // In a looping clip the last key, placed at the clip's length, repeats the first, so the
        // motion does not jump when it wraps.
        Off(c, Pelvis, (0, O(0)), (0.6f, O(0, -0.025f)), (1.2f, O(0)));
        Rot(c, Spine, (0, E(0)), (0.6f, E(4)), (1.2f, E(0)));
        Rot(c, LUpperArm, (0, E(0, 0, -8)), (0.6f, E(0, 0, -12)), (1.2f, E(0, 0, -8)));
        Rot(c, RUpperArm, (0, E(0, 0, 8)), (0.6f, E(0, 0, 12)), (1.2f, E(0, 0, 8)));
        Rot(c, Head, (0, E(0)), (0.6f, E(-4)), (1.2f, E(0)));

        // The three gaits share one cycle, and amp scales the swing: the thigh goes from -40 to 35
        // degrees in Run, but from -20 to 17.5 in Walk.
        foreach (var (name, len, amp) in new[] { ("Run", 0.6f, 1f), ("Walk", 1f, 0.5f), ("Pass", 0.8f, 0.6f) })
        {
            c = New(d, name, len, true);
            // Half and quarter of the cycle: 0.3 and 0.15 seconds for Run. The right leg repeats
            // the left leg's motion h later.
            float h = len / 2, q = len / 4;
            Rot(c, LThigh, (0, E(-40 * amp)), (h, E(35 * amp)), (len, E(-40 * amp)));
            Rot(c, RThigh, (0, E(35 * amp)), (h, E(-40 * amp)), (len, E(35 * amp)));
            // Each knee bends midway through its own thigh's move from -40 to 35, so the left
            // peaks at q and the right at h + q. Only the peak scales with amp; the resting bend
            // stays 10.
            Rot(c, LCalf, (0, E(10)), (q, E(50 * amp)), (h, E(10)), (len, E(10)));
            Rot(c, RCalf, (0, E(10)), (h, E(10)), (h + q, E(50 * amp)), (len, E(10)));
            // The arm swings against the leg on its own side: it is at 40 when the left thigh is
            // at -40.
            Rot(c, LUpperArm, (0, E(40 * amp, 0, -10)), (h, E(-45 * amp, 0, -10)), (len, E(40 * amp, 0, -10)));
            Rot(c, LForearm, (0, E(-30)), (len, E(-30)));
            // The body rises twice a cycle, once per step.
            Off(c, Pelvis, (0, O(0)), (q, O(0, 0.05f * amp)), (h, O(0)), (h + q, O(0, 0.05f * amp)), (len, O(0)));
            Rot(c, Spine, (0, E(12 * amp)), (len, E(12 * amp)));
            if (name == "Pass")
                // Walking off with a wave of the weapon hand.
                Rot(c, RUpperArm, (0, E(0, 0, 150)), (q, E(0, 0, 125)), (h, E(0, 0, 150)), (h + q, E(0, 0, 125)), (len, E(0, 0, 150)));
            else
                Rot(c, RUpperArm, (0, E(-45 * amp, 0, 10)), (h, E(40 * amp, 0, 10)), (len, E(-45 * amp, 0, 10)));
            // Outside the if and else, so the waving arm of Pass keeps this elbow bend too.
            Rot(c, RForearm, (0, E(-30)), (len, E(-30)));
        }

        // Three attacks: overhead chop, side slash, jumping slam.
        c = New(d, "Attack01", 0.7f, false);
        // Slow wind-up, fast strike: the arm takes 0.25 seconds to reach -160, then covers 130
        // degrees in 0.13. Events for the blow belong near 0.38.
        Rot(c, RUpperArm, (0, E(0)), (0.25f, E(-160, 0, 10)), (0.38f, E(-30, 0, 10)), (0.7f, E(0)));
        Rot(c, RForearm, (0, E(0)), (0.25f, E(-40)), (0.38f, E(-5)), (0.7f, E(0)));
        Rot(c, Spine, (0, E(0)), (0.25f, E(-10, -15)), (0.38f, E(20, 10)), (0.7f, E(0)));
        Rot(c, LThigh, (0, E(0)), (0.38f, E(-25)), (0.7f, E(0)));
        c = New(d, "Attack02", 0.7f, false);
        Rot(c, RUpperArm, (0, E(0)), (0.25f, E(-80, 0, 80)), (0.4f, E(-80, 0, -30)), (0.7f, E(0)));
        Rot(c, Spine, (0, E(0)), (0.25f, E(0, 35)), (0.4f, E(5, -40)), (0.7f, E(0)));
        Rot(c, LUpperArm, (0, E(0)), (0.4f, E(-30, 0, -40)), (0.7f, E(0)));
        c = New(d, "Attack03", 0.9f, false);
        // Crouch, leap, land at 0.55, then slide back. The root ends at zero offset, so the clip
        // itself leaves no lasting displacement.
        Off(c, Root, (0, O(0)), (0.15f, O(0, -0.1f)), (0.4f, O(0, 0.5f, 0.2f)), (0.55f, O(0, 0, 0.3f)), (0.9f, O(0)));
        Rot(c, RUpperArm, (0, E(0)), (0.35f, E(-170, 0, 10)), (0.55f, E(-20, 0, 10)), (0.9f, E(0)));
        Rot(c, LUpperArm, (0, E(0)), (0.35f, E(-170, 0, -10)), (0.55f, E(-20, 0, -10)), (0.9f, E(0)));
        Rot(c, Spine, (0, E(0)), (0.35f, E(-15)), (0.55f, E(30)), (0.9f, E(0)));
        Rot(c, LThigh, (0, E(0)), (0.15f, E(-40)), (0.4f, E(-20)), (0.9f, E(0)));
        Rot(c, RThigh, (0, E(0)), (0.15f, E(-40)), (0.4f, E(-20)), (0.9f, E(0)));

        // Skills: whirlwind, leap strike, casting.
        c = New(d, "Skill01", 1.0f, false);
        // Ends at 360 rather than 0, since a last key of 0 would unwind the turn. Nearly all of
        // the spin lies between 0.2 and 0.7.
        Rot(c, Root, (0, E(0)), (0.2f, E(0, 0)), (0.45f, E(0, 180)), (0.7f, E(0, 359)), (1.0f, E(0, 360)));
        Rot(c, RUpperArm, (0, E(0)), (0.2f, E(0, 0, 90)), (0.8f, E(0, 0, 90)), (1.0f, E(0)));
        Rot(c, LUpperArm, (0, E(0)), (0.2f, E(0, 0, -90)), (0.8f, E(0, 0, -90)), (1.0f, E(0)));
        c = New(d, "Skill02", 1.0f, false);
        Off(c, Root, (0, O(0)), (0.25f, O(0, -0.15f)), (0.5f, O(0, 0.9f, 0.5f)), (0.7f, O(0, 0, 0.8f)), (1.0f, O(0)));
        Rot(c, Spine, (0, E(0)), (0.25f, E(25)), (0.5f, E(-20)), (0.7f, E(35)), (1.0f, E(0)));
        Rot(c, RUpperArm, (0, E(0)), (0.5f, E(-175)), (0.7f, E(-10)), (1.0f, E(0)));
        c = New(d, "Skill03", 1.2f, false);
        Rot(c, LUpperArm, (0, E(0)), (0.3f, E(-90, 0, -60)), (0.9f, E(-100, 0, -70)), (1.2f, E(0)));
        Rot(c, RUpperArm, (0, E(0)), (0.3f, E(-90, 0, 60)), (0.9f, E(-100, 0, 70)), (1.2f, E(0)));
        Rot(c, Spine, (0, E(0)), (0.3f, E(-15)), (0.6f, E(-20)), (0.9f, E(10)), (1.2f, E(0)));
        Rot(c, Head, (0, E(0)), (0.3f, E(-20)), (0.9f, E(-20)), (1.2f, E(0)));

        AddCommon(d, 1f);
        return d;
    }

    /// <summary>Spawn, death, revival and knock motions, all moving the root bone.</summary>
    private static void AddCommon(Dictionary<string, AnimationClip> d, float height)
    {
        // Only some of the vertical offsets scale with height: at 0.7 the drop starts from 1.75
        // instead of 2.5. Angles, scales and z offsets are the same for both rigs.
        var c = New(d, "Spawn", 0.8f, false);
        Off(c, Root, (0, O(0, 2.5f * height)), (0.4f, O(0)), (0.55f, O(0, -0.05f)), (0.8f, O(0)));
        // The squash at 0.4 coincides with the landing. Offset has no key at 0.6, so the key added
        // there takes its offset from a sample between 0.55 and 0.8.
        Sc(c, Root, (0, new Vector3(0.6f)), (0.4f, new Vector3(1.2f, 0.75f, 1.2f)), (0.6f, new Vector3(0.95f, 1.08f, 0.95f)), (0.8f, Vector3.One));
        c = New(d, "Death", 1.0f, false);
        // Does not return to the rest pose: the last key leaves the body lying. Revival starts
        // from these same angles and offset, so change both together.
        Rot(c, Root, (0, E(0)), (0.2f, E(-15)), (0.6f, E(-88)), (1.0f, E(-90)));
        Off(c, Root, (0, O(0)), (0.6f, O(0, 0.1f * height, -0.3f)), (1.0f, O(0, 0.1f * height, -0.35f)));
        c = New(d, "Revival", 1.0f, false);
        Rot(c, Root, (0, E(-90)), (0.5f, E(-30)), (0.8f, E(5)), (1.0f, E(0)));
        Off(c, Root, (0, O(0, 0.1f * height, -0.35f)), (0.5f, O(0, 0.3f)), (1.0f, O(0)));
        Sc(c, Root, (0, Vector3.One), (0.6f, new Vector3(1.15f)), (1.0f, Vector3.One));
        c = New(d, "KnockBack", 0.6f, false);
        Rot(c, Root, (0, E(0)), (0.12f, E(-25)), (0.45f, E(-10)), (0.6f, E(0)));
        Off(c, Root, (0, O(0)), (0.12f, O(0, 0.15f, -0.2f)), (0.6f, O(0)));
        c = New(d, "KnockDown", 1.4f, false);
        Rot(c, Root, (0, E(0)), (0.3f, E(-80)), (0.9f, E(-85)), (1.2f, E(-20)), (1.4f, E(0)));
        Off(c, Root, (0, O(0)), (0.3f, O(0, 0.1f * height, -0.4f)), (0.9f, O(0, 0.1f * height, -0.4f)), (1.4f, O(0)));
    }

    public static Dictionary<string, AnimationClip> Beast()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        var c = New(d, "Idle", 1.4f, true);
        Off(c, Spine, (0, O(0)), (0.7f, O(0, -0.03f)), (1.4f, O(0)));
        Rot(c, Head, (0, E(0)), (0.7f, E(8, 6)), (1.4f, E(0)));
        Rot(c, Tail, (0, E(0, -20)), (0.7f, E(0, 20)), (1.4f, E(0, -20)));
        foreach (var (name, len, amp) in new[] { ("Run", 0.5f, 1f), ("Walk", 0.9f, 0.5f), ("Pass", 0.7f, 0.7f) })
        {
            c = New(d, name, len, true);
            var h = len / 2;
            // Diagonal limbs move together, left front with right hind, and the other pair runs
            // half a cycle apart.
            Rot(c, LUpperArm, (0, E(-35 * amp)), (h, E(35 * amp)), (len, E(-35 * amp)));
            Rot(c, RThigh, (0, E(-35 * amp)), (h, E(35 * amp)), (len, E(-35 * amp)));
            Rot(c, RUpperArm, (0, E(35 * amp)), (h, E(-35 * amp)), (len, E(35 * amp)));
            Rot(c, LThigh, (0, E(35 * amp)), (h, E(-35 * amp)), (len, E(35 * amp)));
            Off(c, Pelvis, (0, O(0)), (len / 4, O(0, 0.06f * amp)), (h, O(0)), (h + len / 4, O(0, 0.06f * amp)), (len, O(0)));
            Rot(c, Tail, (0, E(-20)), (h, E(20)), (len, E(-20)));
        }
        c = New(d, "Attack01", 0.7f, false);
        Rot(c, Spine, (0, E(0)), (0.25f, E(-20)), (0.38f, E(25)), (0.7f, E(0)));
        Rot(c, Head, (0, E(0)), (0.25f, E(-25)), (0.38f, E(30)), (0.7f, E(0)));
        Rot(c, LUpperArm, (0, E(0)), (0.25f, E(-60)), (0.38f, E(10)), (0.7f, E(0)));
        c = New(d, "Attack02", 0.7f, false);
        Rot(c, Spine, (0, E(0)), (0.25f, E(0, 30)), (0.4f, E(10, -30)), (0.7f, E(0)));
        Rot(c, RUpperArm, (0, E(0)), (0.25f, E(-90, 0, 20)), (0.4f, E(0, 0, -10)), (0.7f, E(0)));
        c = New(d, "Attack03", 0.9f, false);
        Off(c, Root, (0, O(0)), (0.2f, O(0, -0.1f, -0.1f)), (0.45f, O(0, 0.4f, 0.4f)), (0.6f, O(0, 0, 0.5f)), (0.9f, O(0)));
        Rot(c, Root, (0, E(0)), (0.2f, E(10)), (0.45f, E(-20)), (0.6f, E(15)), (0.9f, E(0)));
        // The three skills are one motion at different lengths. Keys are fractions of len, so the
        // tilt to 15 comes at 0.75 seconds in Skill01 and at 0.9 in Skill03.
        foreach (var (name, len) in new[] { ("Skill01", 1f), ("Skill02", 1f), ("Skill03", 1.2f) })
        {
            c = New(d, name, len, false);
            Rot(c, Root, (0, E(0)), (len * 0.3f, E(-35)), (len * 0.6f, E(-35)), (len * 0.75f, E(15)), (len, E(0)));
            Rot(c, Head, (0, E(0)), (len * 0.3f, E(-30)), (len * 0.6f, E(-30)), (len, E(0)));
            Sc(c, Spine, (0, Vector3.One), (len * 0.6f, new Vector3(1.25f)), (len * 0.8f, new Vector3(0.9f)), (len, Vector3.One));
        }
        AddCommon(d, 0.7f);
        return d;
    }

    /// <summary>
    /// Only Root, Pelvis and Spine are keyed; squash and stretch replace limb motion.
    /// </summary>
    public static Dictionary<string, AnimationClip> Slime()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        var c = New(d, "Idle", 1.0f, true);
        Sc(c, Pelvis, (0, Vector3.One), (0.5f, new Vector3(1.08f, 0.9f, 1.08f)), (1.0f, Vector3.One));
        Off(c, Spine, (0, O(0)), (0.5f, O(0, -0.04f)), (1.0f, O(0)));
        foreach (var (name, len) in new[] { ("Run", 0.5f), ("Walk", 0.8f), ("Pass", 0.6f) })
        {
            c = New(d, name, len, true);
            Off(c, Root, (0, O(0)), (len * 0.5f, O(0, 0.3f)), (len, O(0)));
            // Flat at both ends, when the root is on the ground, and stretched at a quarter, on
            // the way up to the hop's peak at half.
            Sc(c, Pelvis, (0, new Vector3(1.15f, 0.8f, 1.15f)), (len * 0.25f, new Vector3(0.9f, 1.15f, 0.9f)), (len * 0.75f, new Vector3(1, 1, 1)), (len, new Vector3(1.15f, 0.8f, 1.15f)));
        }
        foreach (var (name, len) in new[] { ("Attack01", 0.6f), ("Attack02", 0.6f), ("Attack03", 0.8f) })
        {
            c = New(d, name, len, false);
            // Flattens before the lunge, then is tallest at 55 percent, exactly when the root is
            // furthest forward.
            Sc(c, Pelvis, (0, Vector3.One), (len * 0.35f, new Vector3(1.25f, 0.7f, 1.25f)), (len * 0.55f, new Vector3(0.85f, 1.3f, 0.85f)), (len, Vector3.One));
            Off(c, Root, (0, O(0)), (len * 0.55f, O(0, 0.25f, 0.35f)), (len, O(0)));
        }
        foreach (var (name, len) in new[] { ("Skill01", 1f), ("Skill02", 1f), ("Skill03", 1.2f) })
        {
            c = New(d, name, len, false);
            Rot(c, Root, (0, E(0)), (len * 0.5f, E(0, 180)), (len, E(0, 360)));
            Sc(c, Pelvis, (0, Vector3.One), (len * 0.5f, new Vector3(1.35f)), (len, Vector3.One));
            Off(c, Root, (0, O(0)), (len * 0.5f, O(0, 0.6f)), (len, O(0)));
        }
        var s = New(d, "Spawn", 0.8f, false);
        Off(s, Root, (0, O(0, 2.5f)), (0.4f, O(0)), (0.8f, O(0)));
        Sc(s, Pelvis, (0, new Vector3(0.7f, 1.4f, 0.7f)), (0.4f, new Vector3(1.4f, 0.6f, 1.4f)), (0.6f, new Vector3(0.9f, 1.1f, 0.9f)), (0.8f, Vector3.One));
        s = New(d, "Death", 1.0f, false);
        // Stays flattened at the end, and Revival begins with the same Pelvis and Spine scales, so
        // the two must match.
        Sc(s, Pelvis, (0, Vector3.One), (0.3f, new Vector3(1.3f, 0.7f, 1.3f)), (1.0f, new Vector3(1.6f, 0.15f, 1.6f)));
        Sc(s, Spine, (0, Vector3.One), (1.0f, new Vector3(0.2f)));
        s = New(d, "Revival", 1.0f, false);
        Sc(s, Pelvis, (0, new Vector3(1.6f, 0.15f, 1.6f)), (0.6f, new Vector3(0.9f, 1.2f, 0.9f)), (1.0f, Vector3.One));
        Sc(s, Spine, (0, new Vector3(0.2f)), (0.6f, Vector3.One));
        s = New(d, "KnockBack", 0.6f, false);
        Off(s, Root, (0, O(0)), (0.15f, O(0, 0.2f, -0.3f)), (0.6f, O(0)));
        Sc(s, Pelvis, (0, Vector3.One), (0.15f, new Vector3(0.8f, 1.2f, 0.8f)), (0.6f, Vector3.One));
        s = New(d, "KnockDown", 1.2f, false);
        // Lasts 1.2 seconds, against 1.4 in AddCommon, so event times cannot be shared across
        // rigs. The equal keys at 0.3 and 0.9 hold it flat.
        Sc(s, Pelvis, (0, Vector3.One), (0.3f, new Vector3(1.5f, 0.4f, 1.5f)), (0.9f, new Vector3(1.5f, 0.4f, 1.5f)), (1.2f, Vector3.One));
        return d;
    }
}
