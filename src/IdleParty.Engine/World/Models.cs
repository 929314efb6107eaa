/*
 * Describes figures as coloured primitives hung on named bones, builds three kinds of such
 * figures, and gives a renderer the values it needs to draw them. RigBuilder first creates the
 * bone objects below an owner, then lists primitives by bone name in a ModelDescription, and last
 * adds a ModelRenderer holding that description. The names are turned into transforms lazily, when
 * ResolvedParts is read, and ModelPart.WorldMatrix then follows the bones as they move. The flash
 * amount lives in the renderer's material, while the time at which it was raised is kept beside it
 * so that the drawn flash can fade by itself.
 */
using System.Numerics;

namespace IdleParty.Engine;

public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Cone }

/// <summary>
/// One primitive of a model, fixed to a bone. Size is the full extent on each axis (box edges,
/// sphere diameters; cylinder, capsule and cone: diameters on X/Z and height on Y, cone apex up).
/// </summary>
public sealed class ModelPart
{
    /// <summary>Bone name below the renderer's object; empty = the renderer's own object.</summary>
    public string Bone { get; set; } = "";
    public PrimitiveShape Shape { get; set; }
    public Vector3 Offset { get; set; }
    public Vector3 Euler { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector4 Color { get; set; } = Vector4.One;
    /// <summary>Drawn without lighting (eyes, glints).</summary>
    public bool Unlit { get; set; }
    /// <summary>
    /// Filled by ModelRenderer.ResolvedParts, and null until then. It is stored on the part itself,
    /// so two renderers sharing one description would overwrite each other's bones.
    /// </summary>
    internal Transform? Resolved;

    /// <summary>Local-to-world matrix of the unit primitive now.</summary>
    public Matrix4x4 WorldMatrix(Transform fallback)
    {
        // A part that is not resolved yet, or whose bone has been destroyed, is drawn on the
        // fallback instead of failing.
        var bone = Resolved is { Object.IsDestroyed: false } r ? r : fallback;
        // Row-vector order, first step leftmost: the size stretches the primitive along its own
        // axes, Euler turns it, Offset moves it in the bone's space, and the bone places it in the
        // world. Offset is therefore not turned by Euler, and scaling after the turn would shear
        // tilted parts.
        return Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(Euler)) *
               Matrix4x4.CreateTranslation(Offset) * bone.LocalToWorld;
    }
}

/// <summary>A list of primitives making up a model.</summary>
public sealed class ModelDescription
{
    public string Name { get; set; } = "";
    /// <summary>
    /// A part added after the renderer has resolved its bones keeps a null Resolved and is drawn on
    /// the fallback until RefreshBones is called or the model is set again.
    /// </summary>
    public List<ModelPart> Parts { get; } = new();

    public ModelDescription Add(string bone, PrimitiveShape shape, Vector3 offset, Vector3 size, Vector4 color, Vector3? euler = null, bool unlit = false)
    {
        // The angle is nullable because a Vector3 other than default cannot be an optional value;
        // null means no turn.
        Parts.Add(new ModelPart { Bone = bone, Shape = shape, Offset = offset, Size = size, Color = color, Euler = euler ?? Vector3.Zero, Unlit = unlit });
        return this;
    }
}

/// <summary>
/// Draws a <see cref="ModelDescription"/> on the bones below its object, with a hit flash
/// ("_FlashAmount" on its material, mixing towards <see cref="FlashColor"/>) and a tint ("_Color").
/// </summary>
public sealed class ModelRenderer : Renderer
{
    private ModelDescription _model = new();
    /// <summary>
    /// Cleared by the Model setter and by RefreshBones, which makes the next read of ResolvedParts
    /// look the bones up again.
    /// </summary>
    private bool _resolved;

    public ModelRenderer()
    {
        // The material is the only store of the flash amount: the FlashAmount property reads and
        // writes this same entry.
        Material.SetFloat("_FlashAmount", 0);
        Material.SetColor("_Color", Vector4.One);
    }

    /// <summary>
    /// Null becomes an empty description, so the code that walks the parts needs no null check.
    /// Clearing the flag matters because the new parts have no bones yet.
    /// </summary>
    public ModelDescription Model { get => _model; set { _model = value ?? new ModelDescription(); _resolved = false; } }
    public Vector4 FlashColor { get; set; } = new(1, 1, 1, 1);
    /// <summary>A soft dark disc on the ground under the object.</summary>
    public bool CastBlobShadow { get; set; } = true;
    public float ShadowRadius { get; set; } = 0.45f;

    /// <summary>
    /// Looked up by ShadowPoint only. ShadowLift merely reads it and gives 0 until ShadowPoint has
    /// been read once, so read ShadowPoint first.
    /// </summary>
    private Transform? _shadowBone;
    /// <summary>
    /// Kept apart from the bone so that a failed search is remembered too and not repeated on each
    /// read. RefreshBones does not clear it, so the root bone has to exist before the first read of
    /// ShadowPoint.
    /// </summary>
    private bool _shadowBoneLooked;

    /// <summary>
    /// Where the blob shadow lies: on the ground (the object's height) under the rig's root bone, which
    /// lunges, leaps and falls with the motions, so the shadow stays under the body rather than under the
    /// object's resting point.
    /// </summary>
    public Vector3 ShadowPoint
    {
        get
        {
            if (!_shadowBoneLooked) { _shadowBone = Transform.Find(RigBuilder.Root); _shadowBoneLooked = true; }
            var p = Transform.Position;
            // Takes X and Z from the root bone but the height from the object. With the object at
            // (2, 0, 3) and the root leaping at (2.5, 1.2, 3), the shadow lies at (2.5, 0, 3).
            return _shadowBone is { Object.IsDestroyed: false } b ? new Vector3(b.Position.X, p.Y, b.Position.Z) : p;
        }
    }

    /// <summary>How high the root bone is above its resting height (a leap, a drop from the sky); 0 without a rig.</summary>
    public float ShadowLift => _shadowBone is { Object.IsDestroyed: false } b ? MathF.Max(0, b.LocalPosition.Y) * Transform.LossyScale.Y : 0f;
    /// <summary>Radius of the bounding sphere around the object's position (for visibility).</summary>
    public float BoundsRadius { get; set; } = 1f;
    /// <summary>
    /// Distance from the object's position up to the centre of the bounding sphere, along the
    /// object's own up axis and before its scale is applied.
    /// </summary>
    public float BoundsHeight { get; set; } = 0.8f;

    public float FlashAmount
    {
        // Read back from the material, so a value written there directly, without this property,
        // is seen as well.
        get => Material.GetFloat("_FlashAmount");
        set
        {
            Material.SetFloat("_FlashAmount", value);
            // Every raise restarts the pulse, also one on a body that is still flashing.
            if (value > 0f) { _flashRaisedAt = Host.Clock.UnscaledTime; _flashSeen = Math.Clamp(value, 0f, 1f); }
        }
    }

    /// <summary>How white a full flash looks at its start (the body keeps its colours under the flash).</summary>
    public float FlashPeak { get; set; } = 0.45f;
    /// <summary>Seconds (unscaled) over which a raised flash fades out on screen, whoever resets "_FlashAmount".</summary>
    public float FlashFadeTime { get; set; } = 0.15f;

    /// <summary>
    /// The last clamped amount noticed by the setter or by VisibleFlash. A larger amount in the
    /// material than this means that the flash was raised without the setter.
    /// </summary>
    private float _flashSeen;
    private double _flashRaisedAt;

    /// <summary>
    /// The flash to draw now: "_FlashAmount" scaled by <see cref="FlashPeak"/> and fading from the moment it
    /// was raised, so a hit reads as a short pulse and a flash that is never reset (a paused game, a
    /// routine cut short) does not leave the body white.
    /// </summary>
    public float VisibleFlash(double now)
    {
        // Limits only what is drawn; the material keeps the value it was given.
        var amount = Math.Clamp(FlashAmount, 0f, 1f);
        if (amount <= 0f)
        {
            // Forgetting the old amount lets the next raise written straight to the material count
            // as new, even if it is no stronger than the last one.
            _flashSeen = 0;
            return 0f;
        }
        // Catches raises made directly on the material, whose start is taken as the time of this
        // call. Raises through the setter have already stored their amount in _flashSeen, so they
        // keep their own start time.
        if (amount > _flashSeen) _flashRaisedAt = now;
        // Lower amounts are stored as well: after a drop from 1 to 0.3, a rise to 0.6 restarts the
        // pulse.
        _flashSeen = amount;
        // With no fade time the flash stays at its full strength until the amount is reset; this
        // also keeps the division below away from zero.
        if (FlashFadeTime <= 0f) return amount * FlashPeak;
        // With amount 1, peak 0.45 and fade time 0.15, a flash raised 0.075 s ago has a fade of
        // 0.5 and is drawn at 0.225; from 0.15 s on it is drawn at 0. The times are subtracted as
        // doubles before the cast, so a long-running clock loses no precision.
        var fade = 1f - (float)((now - _flashRaisedAt) / FlashFadeTime);
        return amount * FlashPeak * Math.Clamp(fade, 0f, 1f);
    }

    /// <summary>The flash to draw in the host's current frame.</summary>
    public float VisibleFlash() => VisibleFlash(Host.Clock.UnscaledTime);

    /// <summary>
    /// Only the Y scale is used, so an object scaled unevenly needs a BoundsRadius that allows for
    /// it. The floor of 0.001 keeps the radius positive when that scale is zero or negative.
    /// </summary>
    public override (Vector3 Center, float Radius) Bounds =>
        (Transform.Position + Transform.Up * BoundsHeight * Transform.LossyScale.Y, BoundsRadius * MathF.Max(Transform.LossyScale.Y, 1e-3f));

    /// <summary>Bones are looked up once; call after re-parenting parts' bones.</summary>
    public void RefreshBones() => _resolved = false;

    /// <summary>
    /// Read this before calling WorldMatrix on the parts, as it is what fills in their bones. The
    /// list returned is the description's own, not a copy.
    /// </summary>
    public IReadOnlyList<ModelPart> ResolvedParts
    {
        get
        {
            if (!_resolved)
            {
                // An empty name or the object's own name means the renderer's transform. A name
                // not found below it also ends there, so a misspelt bone shows up as a part
                // sitting at the object's origin rather than as an error.
                foreach (var p in _model.Parts)
                    p.Resolved = p.Bone.Length == 0 || p.Bone == Object.Name ? Transform : Transform.FindDeep(p.Bone) ?? Transform;
                _resolved = true;
            }
            return _model.Parts;
        }
    }
}

/// <summary>
/// Build sends a kind without a case of its own to the humanoid, so a new kind needs an arm there.
/// </summary>
public enum RigKind { Humanoid, Beast, Slime }

/// <summary>Colours and proportions of a procedural figure.</summary>
public sealed class FigureLook
{
    /// <summary>
    /// These defaults also show on beasts and slimes built without a look, since Build replaces
    /// only Body for them; the beast's snout, for example, takes this Skin.
    /// </summary>
    public Vector4 Skin { get; set; } = Rgb(0.98f, 0.82f, 0.68f);
    public Vector4 Body { get; set; } = Rgb(0.25f, 0.45f, 0.85f);
    public Vector4 Legs { get; set; } = Rgb(0.3f, 0.25f, 0.2f);
    /// <summary>
    /// Colours more than hair: also the pointed hat, the hood, the helmet's crest, and the beast's
    /// ears and tail.
    /// </summary>
    public Vector4 Hair { get; set; } = Rgb(0.35f, 0.2f, 0.1f);
    public Vector4 Accent { get; set; } = Rgb(0.95f, 0.8f, 0.2f);
    /// <summary>Headgear: 0 hair, 1 pointed hat, 2 helmet, 3 hood, 4 horns.</summary>
    public int Headgear { get; set; }
    /// <summary>
    /// Applied to the root bone and to the renderer's shadow and bounds, not to the owner object,
    /// whose own scale stays free for other uses.
    /// </summary>
    public float Scale { get; set; } = 1f;

    public static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1);
}

/// <summary>
/// Builds bone hierarchies with the bone names that effects and weapons attach to, and the
/// low-poly figures drawn on them.
/// </summary>
public static class RigBuilder
{
    /// <summary>
    /// These strings are the link between bones and parts: the builders create bones under them,
    /// parts refer to them, and ShadowPoint searches for Root. All three rigs have the root,
    /// pelvis, spine, head, hands, props and left weapon bone; forearms and calves exist only on
    /// the humanoid, and the tail only on the beast.
    /// </summary>
    public const string Root = "Bip001", Pelvis = "Bip001 Pelvis", Spine = "Bip001 Spine", Head = "Bip001 Head",
        LUpperArm = "Bip001 L UpperArm", LForearm = "Bip001 L Forearm", LHand = "Bip001 L Hand",
        RUpperArm = "Bip001 R UpperArm", RForearm = "Bip001 R Forearm", RHand = "Bip001 R Hand",
        Prop1 = "Bip001 Prop1", Prop2 = "Bip001 Prop2", LeftWeaponBone = "Bone012",
        LThigh = "Bip001 L Thigh", LCalf = "Bip001 L Calf", LFoot = "Bip001 L Foot",
        RThigh = "Bip001 R Thigh", RCalf = "Bip001 R Calf", RFoot = "Bip001 R Foot", Tail = "Bip001 Tail";

    private static readonly Vector4 Black = new(0.08f, 0.08f, 0.1f, 1), White = new(1, 1, 1, 1);

    private static Transform Bone(EngineHost host, string name, Transform parent, Vector3 at)
    {
        var o = host.CreateObject(name, parent);
        // The position is relative to the parent bone, so parents have to be created first and the
        // offsets add up along the chain.
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>Builds the rig of a kind under the object and returns its renderer.</summary>
    public static ModelRenderer Build(SceneObject owner, RigKind kind, FigureLook? look = null) => kind switch
    {
        RigKind.Beast => BuildBeast(owner, look ?? new FigureLook { Body = FigureLook.Rgb(0.55f, 0.4f, 0.3f) }),
        RigKind.Slime => BuildSlime(owner, look ?? new FigureLook { Body = FigureLook.Rgb(0.35f, 0.85f, 0.45f) }),
        _ => BuildHumanoid(owner, look ?? new FigureLook()),
    };

    public static ModelRenderer BuildHumanoid(SceneObject owner, FigureLook look)
    {
        var h = owner.Host;
        var s = look.Scale;
        // The root rests at local height 0 because ShadowLift takes its local Y as the height of a
        // leap.
        var root = Bone(h, Root, owner.Transform, Vector3.Zero);
        root.LocalScale = new Vector3(s);
        var pelvis = Bone(h, Pelvis, root, new Vector3(0, 0.62f, 0));
        var spine = Bone(h, Spine, pelvis, new Vector3(0, 0.1f, 0));
        var head = Bone(h, Head, spine, new Vector3(0, 0.42f, 0));
        // Left is negative X and the face looks along positive Z; the offsets in all three rigs
        // follow this.
        var lUp = Bone(h, LUpperArm, spine, new Vector3(-0.24f, 0.34f, 0));
        var lFore = Bone(h, LForearm, lUp, new Vector3(0, -0.2f, 0));
        var lHand = Bone(h, LHand, lFore, new Vector3(0, -0.18f, 0));
        // Prop2 hangs on the left hand and Prop1 on the right, in the other rigs too.
        Bone(h, Prop2, lHand, new Vector3(0, -0.04f, 0.02f));
        Bone(h, LeftWeaponBone, lHand, new Vector3(0, -0.04f, 0));
        var rUp = Bone(h, RUpperArm, spine, new Vector3(0.24f, 0.34f, 0));
        var rFore = Bone(h, RForearm, rUp, new Vector3(0, -0.2f, 0));
        var rHand = Bone(h, RHand, rFore, new Vector3(0, -0.18f, 0));
        Bone(h, Prop1, rHand, new Vector3(0, -0.04f, 0.02f));
        var lTh = Bone(h, LThigh, pelvis, new Vector3(-0.11f, -0.04f, 0));
        var lCalf = Bone(h, LCalf, lTh, new Vector3(0, -0.28f, 0));
        // The chain brings the foot bone to 0.62 - 0.04 - 0.28 - 0.28 = 0.02. Its box is centred
        // 0.02 higher and is 0.08 tall, so the sole lies at height 0; change a leg length and the
        // pelvis height has to follow.
        Bone(h, LFoot, lCalf, new Vector3(0, -0.28f, 0));
        var rTh = Bone(h, RThigh, pelvis, new Vector3(0.11f, -0.04f, 0));
        var rCalf = Bone(h, RCalf, rTh, new Vector3(0, -0.28f, 0));
        Bone(h, RFoot, rCalf, new Vector3(0, -0.28f, 0));

        var m = new ModelDescription { Name = "Humanoid" };
        m.Add(Pelvis, PrimitiveShape.Box, new Vector3(0, 0, 0), new Vector3(0.32f, 0.16f, 0.22f), look.Legs);
        m.Add(Spine, PrimitiveShape.Capsule, new Vector3(0, 0.18f, 0), new Vector3(0.38f, 0.46f, 0.26f), look.Body);
        // Slightly wider and deeper than the torso (0.4 by 0.28 against 0.38 by 0.26), or it would
        // vanish inside it.
        m.Add(Spine, PrimitiveShape.Box, new Vector3(0, 0.04f, 0), new Vector3(0.4f, 0.06f, 0.28f), look.Accent); // belt
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.46f, 0.44f, 0.44f), look.Skin);
        // The head's surface is near z = 0.20 at this point, so about half of the eye's 0.06 depth
        // stands out of it.
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(-0.09f, 0.19f, 0.205f), new Vector3(0.08f, 0.11f, 0.06f), Black, unlit: true);
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(0.09f, 0.19f, 0.205f), new Vector3(0.08f, 0.11f, 0.06f), Black, unlit: true);
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.1f, 0.21f), new Vector3(0.07f, 0.03f, 0.04f), FigureLook.Rgb(0.75f, 0.3f, 0.3f), unlit: true);
        switch (look.Headgear)
        {
            case 1:
                m.Add(Head, PrimitiveShape.Cylinder, new Vector3(0, 0.36f, 0), new Vector3(0.62f, 0.04f, 0.62f), look.Hair);
                m.Add(Head, PrimitiveShape.Cone, new Vector3(0, 0.58f, -0.03f), new Vector3(0.38f, 0.45f, 0.38f), look.Hair, new Vector3(-12, 0, 0));
                break;
            case 2:
                m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.27f, -0.02f), new Vector3(0.5f, 0.36f, 0.5f), look.Accent);
                m.Add(Head, PrimitiveShape.Box, new Vector3(0, 0.47f, -0.02f), new Vector3(0.06f, 0.12f, 0.34f), look.Hair);
                break;
            case 3:
                // Set back so that its front ends at z = -0.09 + 0.22 = 0.13, while the face
                // reaches 0.22 and stays uncovered.
                m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.25f, -0.09f), new Vector3(0.54f, 0.5f, 0.44f), look.Hair);
                break;
            case 4:
                m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.34f, -0.07f), new Vector3(0.48f, 0.26f, 0.44f), look.Hair);
                m.Add(Head, PrimitiveShape.Cone, new Vector3(-0.17f, 0.46f, 0), new Vector3(0.1f, 0.22f, 0.1f), White, new Vector3(0, 0, 25));
                m.Add(Head, PrimitiveShape.Cone, new Vector3(0.17f, 0.46f, 0), new Vector3(0.1f, 0.22f, 0.1f), White, new Vector3(0, 0, -25));
                break;
            // Takes 0 and also any number without a case, so an unknown headgear falls back to
            // plain hair.
            default:
                m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.34f, -0.07f), new Vector3(0.48f, 0.26f, 0.44f), look.Hair);
                m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.2f, -0.12f), new Vector3(0.46f, 0.36f, 0.3f), look.Hair);
                break;
        }
        // One set of offsets serves both sides because they are relative to the bones, which
        // already hold the mirrored X.
        foreach (var (up, fore, hand) in new[] { (LUpperArm, LForearm, LHand), (RUpperArm, RForearm, RHand) })
        {
            // Centred halfway down the 0.2 long bone and 0.24 long, so it overlaps the joints by
            // about 0.02 at each end and leaves no gap when the arm bends.
            m.Add(up, PrimitiveShape.Capsule, new Vector3(0, -0.1f, 0), new Vector3(0.12f, 0.24f, 0.12f), look.Body);
            m.Add(fore, PrimitiveShape.Capsule, new Vector3(0, -0.09f, 0), new Vector3(0.1f, 0.2f, 0.1f), look.Skin);
            m.Add(hand, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.12f), look.Skin);
        }
        foreach (var (th, calf, foot) in new[] { (LThigh, LCalf, LFoot), (RThigh, RCalf, RFoot) })
        {
            m.Add(th, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.14f, 0.3f, 0.14f), look.Legs);
            m.Add(calf, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.12f, 0.28f, 0.12f), look.Legs);
            m.Add(foot, PrimitiveShape.Box, new Vector3(0, 0.02f, 0.05f), new Vector3(0.13f, 0.08f, 0.22f), Black);
        }
        var r = owner.AddComponent<ModelRenderer>();
        r.Model = m;
        // The renderer sits on the owner, above the scaled root bone, so the look's scale does not
        // reach these values by itself. At scale 2 they become 0.84, 1.7 and 1.8.
        r.ShadowRadius = 0.42f * s;
        r.BoundsHeight = 0.85f * s;
        r.BoundsRadius = 0.9f * s;
        return r;
    }

    public static ModelRenderer BuildBeast(SceneObject owner, FigureLook look)
    {
        var h = owner.Host;
        var s = look.Scale;
        var root = Bone(h, Root, owner.Transform, Vector3.Zero);
        root.LocalScale = new Vector3(s);
        var pelvis = Bone(h, Pelvis, root, new Vector3(0, 0.55f, -0.3f));
        // The spine lies in front of the pelvis rather than above it, which makes the body
        // horizontal.
        var spine = Bone(h, Spine, pelvis, new Vector3(0, 0.04f, 0.32f));
        var head = Bone(h, Head, spine, new Vector3(0, 0.16f, 0.34f));
        // The arm bones serve as front legs, so code that moves arms by name moves these. They
        // hang on the spine and the hind legs on the pelvis, letting the two halves of the body
        // move apart.
        var lUp = Bone(h, LUpperArm, spine, new Vector3(-0.18f, -0.08f, 0.16f));
        var lHand = Bone(h, LHand, lUp, new Vector3(0, -0.38f, 0));
        Bone(h, Prop2, lHand, Vector3.Zero);
        Bone(h, LeftWeaponBone, lHand, Vector3.Zero);
        var rUp = Bone(h, RUpperArm, spine, new Vector3(0.18f, -0.08f, 0.16f));
        var rHand = Bone(h, RHand, rUp, new Vector3(0, -0.38f, 0));
        Bone(h, Prop1, rHand, Vector3.Zero);
        var lTh = Bone(h, LThigh, pelvis, new Vector3(-0.17f, -0.06f, 0));
        Bone(h, LFoot, lTh, new Vector3(0, -0.42f, 0));
        var rTh = Bone(h, RThigh, pelvis, new Vector3(0.17f, -0.06f, 0));
        Bone(h, RFoot, rTh, new Vector3(0, -0.42f, 0));
        Bone(h, Tail, pelvis, new Vector3(0, 0.06f, -0.22f));

        var m = new ModelDescription { Name = "Beast" };
        m.Add(Pelvis, PrimitiveShape.Sphere, new Vector3(0, 0.02f, 0.02f), new Vector3(0.5f, 0.44f, 0.5f), look.Body);
        m.Add(Spine, PrimitiveShape.Sphere, new Vector3(0, 0.02f, 0), new Vector3(0.56f, 0.5f, 0.56f), look.Body);
        // Reaches down to -0.1 - 0.15 = -0.25 where the chest ends at 0.02 - 0.25 = -0.23, so only
        // a thin belly patch shows.
        m.Add(Spine, PrimitiveShape.Sphere, new Vector3(0, -0.1f, 0.02f), new Vector3(0.4f, 0.3f, 0.46f), look.Accent);
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.05f, 0.05f), new Vector3(0.42f, 0.38f, 0.4f), look.Body);
        m.Add(Head, PrimitiveShape.Box, new Vector3(0, -0.03f, 0.25f), new Vector3(0.22f, 0.16f, 0.2f), look.Skin);
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(0, 0.0f, 0.36f), new Vector3(0.08f, 0.06f, 0.05f), Black, unlit: true);
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(-0.1f, 0.1f, 0.22f), new Vector3(0.07f, 0.09f, 0.05f), new Vector4(0.9f, 0.15f, 0.1f, 1), unlit: true);
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(0.1f, 0.1f, 0.22f), new Vector3(0.07f, 0.09f, 0.05f), new Vector4(0.9f, 0.15f, 0.1f, 1), unlit: true);
        m.Add(Head, PrimitiveShape.Cone, new Vector3(-0.13f, 0.25f, -0.02f), new Vector3(0.12f, 0.2f, 0.1f), look.Hair, new Vector3(0, 0, 20));
        m.Add(Head, PrimitiveShape.Cone, new Vector3(0.13f, 0.25f, -0.02f), new Vector3(0.12f, 0.2f, 0.1f), look.Hair, new Vector3(0, 0, -20));
        // The legs have no middle joint: one capsule of 0.44 spans the 0.38 of a front leg and the
        // 0.42 of a hind leg.
        foreach (var leg in new[] { LUpperArm, RUpperArm, LThigh, RThigh })
            m.Add(leg, PrimitiveShape.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.44f, 0.14f), look.Legs);
        foreach (var paw in new[] { LHand, RHand, LFoot, RFoot })
            m.Add(paw, PrimitiveShape.Box, new Vector3(0, 0.02f, 0.03f), new Vector3(0.15f, 0.07f, 0.18f), Black);
        m.Add(Tail, PrimitiveShape.Cone, new Vector3(0, 0.12f, -0.1f), new Vector3(0.1f, 0.32f, 0.1f), look.Hair, new Vector3(-50, 0, 0));
        var r = owner.AddComponent<ModelRenderer>();
        r.Model = m;
        r.ShadowRadius = 0.55f * s;
        r.BoundsHeight = 0.6f * s;
        r.BoundsRadius = 0.9f * s;
        return r;
    }

    public static ModelRenderer BuildSlime(SceneObject owner, FigureLook look)
    {
        var h = owner.Host;
        var s = look.Scale;
        var root = Bone(h, Root, owner.Transform, Vector3.Zero);
        root.LocalScale = new Vector3(s);
        var pelvis = Bone(h, Pelvis, root, new Vector3(0, 0.02f, 0));
        var spine = Bone(h, Spine, pelvis, new Vector3(0, 0.3f, 0));
        Bone(h, Head, spine, new Vector3(0, 0.18f, 0.05f));
        // There are no arm or leg bones; the hands hang straight on the spine, at the sides of the
        // body, so props still have a place to attach.
        var lHand = Bone(h, LHand, spine, new Vector3(-0.38f, -0.05f, 0));
        Bone(h, Prop2, lHand, Vector3.Zero);
        Bone(h, LeftWeaponBone, lHand, Vector3.Zero);
        var rHand = Bone(h, RHand, spine, new Vector3(0.38f, -0.05f, 0));
        Bone(h, Prop1, rHand, Vector3.Zero);

        var m = new ModelDescription { Name = "Slime" };
        // Its centre is at 0.02 + 0.3 = 0.32, half of its height of 0.64, so the body just touches
        // the ground.
        m.Add(Pelvis, PrimitiveShape.Sphere, new Vector3(0, 0.3f, 0), new Vector3(0.86f, 0.64f, 0.86f), look.Body);
        m.Add(Spine, PrimitiveShape.Sphere, new Vector3(0, 0.16f, 0), new Vector3(0.5f, 0.34f, 0.5f), look.Body);
        m.Add(Spine, PrimitiveShape.Sphere, new Vector3(-0.16f, 0.22f, 0.08f), new Vector3(0.14f, 0.1f, 0.1f), new Vector4(1, 1, 1, 1), unlit: true);
        // The head bone has no shape of its own here; the face parts are pushed forward to the
        // front of the body.
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(-0.13f, 0.0f, 0.32f), new Vector3(0.1f, 0.15f, 0.06f), Black, unlit: true);
        m.Add(Head, PrimitiveShape.Sphere, new Vector3(0.13f, 0.0f, 0.32f), new Vector3(0.1f, 0.15f, 0.06f), Black, unlit: true);
        m.Add(Head, PrimitiveShape.Box, new Vector3(0, -0.12f, 0.33f), new Vector3(0.12f, 0.03f, 0.03f), Black, unlit: true);
        m.Add(LHand, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.16f), look.Body);
        m.Add(RHand, PrimitiveShape.Sphere, Vector3.Zero, new Vector3(0.16f), look.Body);
        // The crown is the only headgear a slime can show; other numbers add nothing.
        if (look.Headgear == 1)
        {
            m.Add(Head, PrimitiveShape.Cylinder, new Vector3(0, 0.24f, 0), new Vector3(0.3f, 0.12f, 0.3f), look.Accent);
            m.Add(Head, PrimitiveShape.Cone, new Vector3(0, 0.36f, 0), new Vector3(0.12f, 0.14f, 0.12f), look.Accent);
        }
        var r = owner.AddComponent<ModelRenderer>();
        r.Model = m;
        r.ShadowRadius = 0.5f * s;
        r.BoundsHeight = 0.4f * s;
        r.BoundsRadius = 0.7f * s;
        return r;
    }
}
