/*
 * Sets up a demonstration scene on an engine host and then leaves it to run by itself. Build
 * creates the objects once and returns; after that the private components move things along in
 * their update callbacks, each keeping its own state and reading the engine's clock. Figure
 * assembles the rig, collider and animator for standing figures and walkers alike, and AllClips
 * names each animator state after its motion, so a motion is started by name. The components'
 * public fields are filled in right after AddComponent and must be set before the first callback
 * uses them. BuildField describes the ground twice, as navigation shapes and as a model, and only
 * matching numbers keep the two in step.
 */
using System.Drawing;
using System.Numerics;

namespace IdleParty.Engine.RaylibDevice;

/// <summary>
/// A showcase of the world layer: figures of the three rigs playing every motion in turn, agents
/// crossing a field around a rock while avoiding each other, a spark fountain, coin bursts, a fading
/// ring effect and the hit flash. Needs <see cref="WorldRenderer"/> attached to draw.
/// </summary>
public static class WorldDemo
{
    public static void Build(EngineHost host)
    {
        WorldSystems.Install(host);

        var cam = host.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 13.5f, -10.5f);
        // From 13.5 up and 11.4 behind the aimed point the view tilts down by about 50 degrees, so
        // the rows further along +Z appear above the nearer ones instead of hidden behind them.
        cam.Transform.LookAt(new Vector3(0, 0, 0.9f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;

        BuildField(host);

        // Three rows of figures, each stepping through every motion from a different start.
        var looks = new (RigKind Kind, FigureLook Look)[]
        {
            (RigKind.Humanoid, new FigureLook { Body = FigureLook.Rgb(0.85f, 0.2f, 0.2f), Headgear = 2, Accent = FigureLook.Rgb(0.8f, 0.8f, 0.85f) }),
            (RigKind.Humanoid, new FigureLook { Body = FigureLook.Rgb(0.35f, 0.3f, 0.8f), Headgear = 1, Hair = FigureLook.Rgb(0.25f, 0.2f, 0.6f) }),
            (RigKind.Humanoid, new FigureLook { Body = FigureLook.Rgb(0.2f, 0.6f, 0.3f), Headgear = 3, Hair = FigureLook.Rgb(0.15f, 0.4f, 0.2f) }),
            (RigKind.Beast, new FigureLook { Body = FigureLook.Rgb(0.55f, 0.42f, 0.3f), Hair = FigureLook.Rgb(0.35f, 0.25f, 0.15f), Accent = FigureLook.Rgb(0.85f, 0.75f, 0.6f) }),
            (RigKind.Humanoid, new FigureLook { Body = FigureLook.Rgb(0.95f, 0.6f, 0.15f), Headgear = 0, Hair = FigureLook.Rgb(0.95f, 0.85f, 0.3f) }),
            (RigKind.Slime, new FigureLook { Body = FigureLook.Rgb(0.35f, 0.8f, 0.95f), Headgear = 1, Accent = FigureLook.Rgb(1f, 0.85f, 0.2f) }),
            (RigKind.Humanoid, new FigureLook { Body = FigureLook.Rgb(0.45f, 0.45f, 0.5f), Headgear = 4, Skin = FigureLook.Rgb(0.6f, 0.8f, 0.5f), Hair = FigureLook.Rgb(0.2f, 0.2f, 0.2f) }),
            (RigKind.Beast, new FigureLook { Body = FigureLook.Rgb(0.4f, 0.4f, 0.45f), Hair = FigureLook.Rgb(0.2f, 0.2f, 0.25f), Accent = FigureLook.Rgb(0.7f, 0.7f, 0.75f), Scale = 1.2f }),
            (RigKind.Humanoid, new FigureLook { Body = FigureLook.Rgb(0.9f, 0.9f, 0.95f), Headgear = 1, Hair = FigureLook.Rgb(0.9f, 0.3f, 0.5f) }),
        };
        for (var i = 0; i < looks.Length; i++)
        {
            // Integer division and remainder turn the index into a 3 by 3 grid centred on x = 0.
            // Index 5 gives row 1 and column 2, so it stands at (3.2, 0, 5.1); later rows come
            // closer to the camera.
            var row = i / 3; var col = i % 3;
            var pos = new Vector3((col - 1) * 3.2f, 0, 8.5f - row * 3.4f);
            var unit = Figure(host, $"Figure{i}", looks[i].Kind, looks[i].Look, pos, out var animator);
            // The camera stands on the -Z side, so looking along -Z turns the figures to face it.
            unit.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
            var showcase = unit.AddComponent<ClipShowcase>();
            showcase.Animator = animator;
            showcase.Index = i * 4 + 3; // different motions side by side from the first frame
            showcase.Flash = i % 3 == 0;
        }

        // Agents crossing the field in both directions around the rock.
        for (var i = 0; i < 4; i++)
        {
            var kind = i % 2 == 0 ? RigKind.Slime : RigKind.Beast;
            var look = kind == RigKind.Slime
                ? new FigureLook { Body = i == 0 ? FigureLook.Rgb(0.4f, 0.9f, 0.45f) : FigureLook.Rgb(0.95f, 0.45f, 0.6f), Scale = 0.9f }
                : new FigureLook { Body = FigureLook.Rgb(0.6f, 0.35f, 0.25f), Hair = FigureLook.Rgb(0.3f, 0.15f, 0.1f), Scale = 0.9f };
            // Walkers come in pairs: i / 2 drops the remainder, so 0 and 1 share z = -2.8 and 2
            // and 3 share z = -1.6. The second lane runs straight at the rock's centre, which
            // forces a way round it. The far ends differ by 0.4 either way, so the two walkers of
            // a pair do not follow the same line.
            var z = -2.2f + (i / 2) * 1.2f - 0.6f;
            var a = new Vector3(-6.5f, 0, z); var b = new Vector3(6.5f, 0, z + (i % 2 == 0 ? 0.4f : -0.4f));
            var unit = Figure(host, $"Walker{i}", kind, look, i % 2 == 0 ? a : b, out var animator);
            animator.Play("Run");
            var agent = unit.AddComponent<NavAgent>();
            // Speeds run from 2.6 to 3.5, so the walkers drift out of step and keep meeting at
            // different places.
            agent.Speed = 2.6f + 0.3f * i;
            agent.Acceleration = 12;
            agent.AngularSpeed = 540;
            agent.Radius = 0.55f;
            agent.ObstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
            var walker = unit.AddComponent<Walker>();
            walker.A = i % 2 == 0 ? b : a;
            walker.B = i % 2 == 0 ? a : b;
        }

        // Effects: a spark fountain, a coin shower and a fading ring that comes back.
        var fountain = host.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(2.6f, 0.2f, -4.8f);
        var sparks = fountain.AddComponent<ParticleSystem>();
        sparks.Shape = ParticleShape.Cone; sparks.ConeAngle = 18; sparks.EmissionRate = 45;
        // A spark shot straight up at 5 peaks after 5 / 7, about 0.7 s, roughly 1.8 above its
        // start. The shortest life is 0.8 s, so even that spark begins to fall before it ends.
        sparks.StartSpeedMin = 3.5f; sparks.StartSpeedMax = 5f; sparks.Gravity = new Vector3(0, -7, 0);
        sparks.StartLifetimeMin = 0.8f; sparks.StartLifetimeMax = 1.2f; sparks.StartSizeMin = 0.18f; sparks.StartSizeMax = 0.3f;
        sparks.StartColor = new Vector4(1f, 0.75f, 0.25f, 1); sparks.EndColor = new Vector4(1, 0.3f, 0.1f, 0);

        var coins = host.CreateObject("Coins");
        coins.Transform.Position = new Vector3(-2.6f, 0.6f, -4.8f);
        var coinFx = coins.AddComponent<ParticleSystem>();
        // With no steady emission the coins come only from the burst, which CoinMagnet sets off
        // again with Play.
        coinFx.EmissionRate = 0; coinFx.Bursts.Add(new ParticleBurst(0, 24)); coinFx.Duration = 1.6f;
        coinFx.StartSpeedMin = 2; coinFx.StartSpeedMax = 4; coinFx.Gravity = new Vector3(0, -6, 0);
        coinFx.StartLifetimeMin = 1.2f; coinFx.StartLifetimeMax = 1.5f; coinFx.StartSizeMin = coinFx.StartSizeMax = 0.32f;
        coinFx.StartColor = new Vector4(1f, 0.85f, 0.15f, 1); coinFx.EndColor = new Vector4(1, 1, 1, 1); coinFx.Additive = false;
        coins.AddComponent<CoinMagnet>().Target = new Vector3(-2.6f, 2.6f, -4.8f);

        host.CreateObject("RingSpawner").AddComponent<RingSpawner>().At = new Vector3(0, 0.05f, -4.8f);

        // Build needs the audio service to be registered: without it PlayMusic fails here, after
        // the scene has been made. The sounds played later by the components are simply skipped
        // when it is absent.
        var audio = host.GetSystem<AudioService>()!;
        audio.PlayMusic("bgm");
    }

    /// <summary>
    /// The same kind must go to both RigBuilder and AllClips, since the clips are chosen for that
    /// rig. The animator is handed back so the caller can start a motion or pass it to a component.
    /// </summary>
    private static SceneObject Figure(EngineHost host, string name, RigKind kind, FigureLook look, Vector3 pos, out Animator animator)
    {
        var unit = host.CreateObject(name);
        unit.Transform.Position = pos;
        unit.Layer = Layers.Unit;
        RigBuilder.Build(unit, kind, look);
        var capsule = unit.AddComponent<CapsuleCollider>();
        // Half the height as the centre puts the capsule's lower end at the figure's origin, on
        // the ground.
        capsule.Center = new Vector3(0, 0.8f, 0);
        capsule.Height = 1.6f; capsule.Radius = 0.4f;
        animator = unit.AddComponent<Animator>();
        animator.Controller = AllClips(kind);
        return unit;
    }

    /// <summary>A controller with one state per motion of the rig (no transitions; the demo plays them).</summary>
    public static AnimatorController AllClips(RigKind kind)
    {
        var c = new AnimatorController { Name = kind + " showcase" };
        var clips = RigClips.For(kind);
        c.AddState("Idle", clips["Idle"]);
        // Idle has already been added, so the loop leaves it out to avoid a second state of that
        // name. Every name in RigClips.Names must have a clip for this kind, because ClipShowcase
        // plays them all.
        foreach (var n in RigClips.Names) if (n != "Idle") c.AddState(n, clips[n]);
        return c;
    }

    private static void BuildField(EngineHost host)
    {
        var field = host.CreateObject("Field");
        var nav = field.AddComponent<NavSurface>();
        nav.AddRectangle(new Vector2(0, 1), new Vector2(18, 26));
        // Same centre as the grey sphere drawn below; moving the rock means changing both, or
        // agents will steer round an empty spot and walk through the stone. The radius of 0.9 is a
        // little more than the sphere's half width of 0.8.
        nav.AddObstacleCircle(new Vector2(0, -1.6f), 0.9f);

        var look = field.AddComponent<ModelRenderer>();
        look.CastBlobShadow = false;
        look.BoundsRadius = 20;
        var m = new ModelDescription { Name = "Field" };
        m.Add("", PrimitiveShape.Box, new Vector3(0, -0.25f, 8), new Vector3(40, 0.5f, 44), new Vector4(0.45f, 0.72f, 0.35f, 1));
        // Raised 0.03 above the grass box, whose top is at y = 0, so the two surfaces do not
        // coincide and flicker.
        m.Add("", PrimitiveShape.Box, new Vector3(0, -0.22f, -2.2f), new Vector3(18, 0.5f, 3.2f), new Vector4(0.78f, 0.66f, 0.45f, 1)); // path
        m.Add("", PrimitiveShape.Sphere, new Vector3(0, 0.2f, -1.6f), new Vector3(1.6f, 1.0f, 1.5f), new Vector4(0.55f, 0.55f, 0.6f, 1)); // rock
        // Trees are only drawn and do not block navigation. They stand at least 7.2 from the
        // middle in x, beyond the walkers' end points at 6.5. Multiplying heights by s keeps each
        // trunk's foot on the ground at any size.
        foreach (var (x, z, s) in new[] { (-7.5f, 11f, 1.2f), (7.2f, 10f, 1f), (-7.8f, 3f, 0.9f), (7.6f, 4.5f, 1.1f), (-7.4f, -7f, 1f), (7.8f, -8f, 1.3f) })
        {
            m.Add("", PrimitiveShape.Cylinder, new Vector3(x, 0.4f * s, z), new Vector3(0.3f, 0.8f, 0.3f) * s, new Vector4(0.45f, 0.3f, 0.18f, 1));
            m.Add("", PrimitiveShape.Cone, new Vector3(x, 1.5f * s, z), new Vector3(1.5f, 1.8f, 1.5f) * s, new Vector4(0.2f, 0.5f, 0.25f, 1));
        }
        look.Model = m;
    }

    /// <summary>Steps a figure through every motion, one pass each, with a label and an optional hit flash.</summary>
    private sealed class ClipShowcase : Component
    {
        public Animator Animator = null!;
        public int Index;
        public bool Flash;
        /// <summary>
        /// Starting below zero makes the first update choose a motion at once.
        /// </summary>
        private float _left = -1;
        private string _clip = "";

        protected override void OnUpdate()
        {
            if (_left <= 0)
            {
                _clip = RigClips.Names[Index % RigClips.Names.Length];
                Index++;
                Animator.Play(_clip);
                // Read after Play, because the time to show must come from the state just started.
                var info = Animator.GetCurrentStateInfo();
                // A looping motion is shown twice and any other once, plus 0.4 s of rest. A 0.8 s
                // clip therefore stays for 2.0 s if it loops and 1.2 s if not.
                _left = info.Length * (info.Loop ? 2 : 1) + 0.4f;
            }
            _left -= Clock.DeltaTime;
            if (Flash && Object.GetComponent<ModelRenderer>() is { } r)
                r.FlashAmount = (Clock.Time % 1.5) < 0.1 ? 1 : 0;
            if (Camera.Main is { } cam)
            {
                // Labels last a single frame, so this one is added again on each update, 2.2 above
                // the figure's feet. Without a main camera there is no window position and the
                // label is left out.
                var p = cam.WorldToWindowPoint(Transform.Position + new Vector3(0, 2.2f, 0));
                OverlayText.Of(Host).AddCentered(_clip, p, 22, Color.White);
            }
        }
    }

    /// <summary>Walks between two points for ever.</summary>
    private sealed class Walker : Component
    {
        public Vector3 A, B;
        private bool _toB = true;

        protected override void OnBegin() => Object.GetComponent<NavAgent>()!.SetDestination(B);

        protected override void OnUpdate()
        {
            var agent = Object.GetComponent<NavAgent>()!;
            // Turning round within 0.3 of the goal means a walker pushed aside by avoidance need
            // not reach the exact point.
            if (agent.HasPath && agent.RemainingDistance < 0.3f)
            {
                _toB = !_toB;
                agent.SetDestination(_toB ? B : A);
            }
        }
    }

    /// <summary>Bursts coins and pulls the live ones up to a point, like coins flying to a purse.</summary>
    private sealed class CoinMagnet : Component
    {
        public Vector3 Target;
        private readonly Particle[] _buffer = new Particle[256];
        private float _clock;

        protected override void OnLateUpdate()
        {
            var ps = Object.GetComponent<ParticleSystem>()!;
            _clock += Clock.DeltaTime;
            // For the first half second after each restart the coins fly freely, so the burst
            // spreads before the pull begins.
            if (_clock < 0.5f) return;
            var n = ps.GetParticles(_buffer);
            for (var i = 0; i < n; i++)
            {
                ref var p = ref _buffer[i];
                // Covers the remaining distance in the remaining life, so coins reach the target
                // about when they expire. With 0.5 s left and a 0.02 s frame a coin moves 4% of
                // the way. The floor of 0.05 prevents division by zero at the end of a life.
                p.Position += (Target - p.Position) / MathF.Max(p.RemainingLifetime, 0.05f) * Clock.DeltaTime;
                // Damping wears off the launch speed and gravity's pull, which would otherwise
                // carry the coin away from the target.
                p.Velocity *= 0.9f;
            }
            // The changes above were made in the buffer, so they must be handed back to take
            // effect.
            ps.SetParticles(_buffer, n);
            // Restarts only when no coin is left and 2.2 s have passed. Coins live at most 1.5 s,
            // which leaves a pause between showers.
            if (n == 0 && _clock > 2.2f)
            {
                _clock = 0;
                ps.Play();
                Host.GetSystem<AudioService>()?.PlaySound("coin");
            }
        }
    }

    /// <summary>Spawns a short-lived glowing ring that fades out, again and again.</summary>
    private sealed class RingSpawner : Component
    {
        public Vector3 At;
        private float _wait;

        protected override void OnUpdate()
        {
            _wait -= Clock.DeltaTime;
            // The wait starts at zero, so the first ring appears on the first update.
            if (_wait > 0) return;
            // Slightly longer than the ring's 1.5 s life, so one ring is over before the next
            // appears.
            _wait = 1.6f;
            var fx = Host.CreateObject("Ring");
            fx.Transform.Position = At;
            var ring = fx.AddComponent<ParticleSystem>();
            ring.Shape = ParticleShape.Circle; ring.ShapeRadius = 1.0f; ring.EmissionRate = 0; ring.Bursts.Add(new ParticleBurst(0, 40));
            ring.Loop = false; ring.StartSpeedMin = 0.2f; ring.StartSpeedMax = 0.5f; ring.Gravity = new Vector3(0, 1.5f, 0);
            ring.StartLifetimeMin = ring.StartLifetimeMax = 1.5f; ring.StartSizeMin = 0.25f; ring.StartSizeMax = 0.35f;
            // Both colours keep full alpha; the fading is left to the TimedEffect below, whose
            // lifetime equals that of the particles.
            ring.StartColor = new Vector4(0.4f, 0.8f, 1f, 1); ring.EndColor = new Vector4(1, 1, 1, 1);
            var life = fx.AddComponent<TimedEffect>();
            life.Lifetime = 1.5f; life.FadeTime = 0.7f; life.UsePool = false;
            Host.GetSystem<AudioService>()?.PlaySound("swing");
        }
    }
}
