/*
 * Builds battle maps in code and registers one builder per map name with ResourceStore, under a
 * folder prefix. Templates pairs each path with a delegate; running it calls Build, which picks a
 * Theme by name, seeds one Random from the same name and adds the walkable rectangle, the ground,
 * the props and the named points under the given root. That Random passes from the ground to the
 * props, so the layout depends on the order and number of draws: one more early draw shifts what
 * follows. Props are shapes in a ModelDescription and leave the navigation rectangle as it is.
 */
using IdleParty.Game.Util;
using System.Numerics;
using IdleParty.Engine;
using IdleParty.Game.Flow;

namespace IdleParty.Game.Content.Maps;

/// <summary>
/// The battlefields of the stage scene: three normal maps (a meadow, a canyon, a winter wood) and two
/// weapon-dungeon maps (a crystal cave, a crypt). Each has a tiled ground, props around a walkable
/// clearing, the party's points "HeroPos/pos1".."pos5" at the south edge, the enemies' points
/// "EnemyPos/pos1".."pos7" to the north and the exit point "OutPos" behind the party.
/// </summary>
public static class MapTemplates
{
    /// <summary>
    /// Prefix of the registered paths, so the first map is stored as
    /// "01_Prefab/Map/Map_Normal_01_Meadow". Build gets the bare name, without it.
    /// </summary>
    public const string FOLDER = "01_Prefab/Map/";

    /// <summary>Half the size of the walkable clearing (x, z).</summary>
    public static readonly Vector2 HalfField = new(5f, 11f);

    /// <summary>The dungeon maps stand apart from the normal ones, so the two lists never share ground.</summary>
    public static readonly Vector3 DungeonOrigin = new(200, 0, 0);

    /// <summary>
    /// Each name is a path suffix, the key ThemeOf matches and the source of the random seed.
    /// Renaming a map therefore moves its props and, if ThemeOf is not changed too, gives it the
    /// crypt's look.
    /// </summary>
    public static readonly string[] NormalMaps = { "Map_Normal_01_Meadow", "Map_Normal_02_Canyon", "Map_Normal_03_WinterWood" };
    public static readonly string[] DungeonMaps = { "Map_Dungeon_01_CrystalCave", "Map_Dungeon_02_Crypt" };

    /// <summary>
    /// Props receives the map's Random after the ground has drawn from it, and adds its shapes to
    /// the model it is handed.
    /// </summary>
    private sealed record Theme(Vector4 GroundA, Vector4 GroundB, Vector4 Path, Vector4 Rim, Action<SceneObject, ModelDescription, Random> Props);

    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1);

    /// <summary>
    /// The crypt has no arm of its own: it is the default, so a name missing here builds a crypt
    /// instead of failing.
    /// </summary>
    private static Theme ThemeOf(string name) => name switch
    {
        "Map_Normal_01_Meadow" => new(C(0.36f, 0.62f, 0.3f), C(0.32f, 0.56f, 0.27f), C(0.66f, 0.55f, 0.38f), C(0.25f, 0.45f, 0.22f), MeadowProps),
        "Map_Normal_02_Canyon" => new(C(0.8f, 0.6f, 0.38f), C(0.74f, 0.54f, 0.34f), C(0.62f, 0.44f, 0.28f), C(0.58f, 0.36f, 0.24f), CanyonProps),
        "Map_Normal_03_WinterWood" => new(C(0.88f, 0.91f, 0.95f), C(0.82f, 0.86f, 0.92f), C(0.6f, 0.66f, 0.74f), C(0.55f, 0.62f, 0.7f), WinterProps),
        "Map_Dungeon_01_CrystalCave" => new(C(0.3f, 0.28f, 0.38f), C(0.26f, 0.24f, 0.33f), C(0.4f, 0.36f, 0.5f), C(0.18f, 0.16f, 0.24f), CaveProps),
        _ => new(C(0.34f, 0.33f, 0.32f), C(0.29f, 0.28f, 0.28f), C(0.45f, 0.42f, 0.38f), C(0.2f, 0.19f, 0.2f), CryptProps),
    };

    private static readonly RegisterOnce Registration = new();

    /// <summary>
    /// Hands the store one delegate per map; no scene object is created until a delegate is run.
    /// </summary>
    public static void RegisterGlobal()
    {
        Registration.Run(() =>
        {
            foreach (var (path, build) in Templates()) ResourceStore.RegisterGlobal(path, build);
        });
    }

    public static IEnumerable<(string Path, TemplateBuilder Build)> Templates()
    {
        foreach (var n in NormalMaps.Concat(DungeonMaps))
        {
            // The lambda captures the name, so the builder still knows which map it stands for
            // when it is run later.
            var name = n;
            yield return (FOLDER + name, root => Build(root, name));
        }
    }

    /// <summary>Hero points: the slime in the middle-back, four fighters in a shallow arc before it.</summary>
    public static readonly Vector3[] HeroPoints =
    {
        new(0, 0, -6.5f), new(-1.6f, 0, -4.5f), new(1.6f, 0, -4.5f), new(-3.2f, 0, -5.5f), new(3.2f, 0, -5.5f),
    };

    /// <summary>
    /// Offsets from "EnemyPos". The widest and farthest, x = 4 and z = 7.5, stay within the
    /// clearing's 5 and 11.
    /// </summary>
    public static readonly Vector3[] EnemyPoints =
    {
        new(0, 0, 3.5f), new(-2.2f, 0, 4.5f), new(2.2f, 0, 4.5f), new(-4f, 0, 6f), new(4f, 0, 6f), new(-1.2f, 0, 7.5f), new(1.2f, 0, 7.5f),
    };

    /// <summary>
    /// Four units south of the clearing's edge at z = -11, so it lies outside the rectangle given
    /// to the NavSurface.
    /// </summary>
    public static readonly Vector3 OutPoint = new(0, 0, -15f);

    /// <summary>
    /// The seed of a map's decoration, the same in every run: string hash codes are randomised per
    /// process, which scattered a map's props differently each time the game started.
    /// </summary>
    internal static int SeedOf(string name)
    {
        var h = 2166136261u; // FNV-1a over the name's characters
        // The uint product wraps at 32 bits, which the hash relies on. Each step mixes in a whole
        // UTF-16 character, not a byte.
        foreach (var c in name) { h ^= c; h *= 16777619u; }
        // Clearing the top bit keeps the value between 0 and 2147483647, so the cast cannot turn
        // it negative.
        return (int)(h & 0x7fffffff);
    }

    private static void Build(SceneObject root, string name)
    {
        var theme = ThemeOf(name);
        var rng = new Random(SeedOf(name));
        var host = root.Host;
        root.Layer = Layers.Floor;

        var nav = root.AddComponent<NavSurface>();
        // The rectangle takes its full size, hence the doubling: 10 by 22 units, x from -5 to 5
        // and z from -11 to 11.
        nav.AddRectangle(Vector2.Zero, HalfField * 2);

        // Ground: tiles in two shades with a trodden path from the party to the enemies, and a rim of
        // darker ground beyond the clearing so the edge of the world is never in sight.
        var ground = host.CreateObject("Ground", root.Transform);
        ground.Layer = Layers.Floor;
        var g = new ModelDescription { Name = name + "_Ground" };
        const float tile = 2f;
        // 20 columns by 26 rows of 2-unit tiles with centres on odd coordinates: (x + 0.5) * 2
        // runs from -19 to 19, and z from -23 to 27, a little farther to the north.
        for (var x = -10; x < 10; x++)
            for (var z = -12; z < 14; z++)
            {
                var cx = (x + 0.5f) * tile;
                var cz = (z + 0.5f) * tile;
                // The margins decide which whole tiles count: centres at 5 and 11 pass, so the
                // lighter ground reaches 6 and 12, one unit past the walkable edge.
                var inside = MathF.Abs(cx) < HalfField.X + 0.5f && MathF.Abs(cz) < HalfField.Y + 1f;
                // The sine bends the path from side to side. At cz = 1 the shift is about 0.27 and
                // the tiles at cx = -1 and 1 both pass; at cz = 5 it is about 0.79, so cx = 1
                // gives 1.79 and fails while cx = -1 passes. The path is thus one or two tiles
                // wide.
                var onPath = inside && MathF.Abs(cx + MathF.Sin(cz * 0.35f) * 0.8f) < 1.4f;
                // The parity of x + z alternates the shades like a chessboard. The bit test also
                // holds for negative sums, where % 2 could give -1.
                var baseColor = !inside ? theme.Rim : onPath ? theme.Path : ((x + z) & 1) == 0 ? theme.GroundA : theme.GroundB;
                // Brightness varies by up to 6 percent each way. Rim tiles draw too, so the ground
                // takes 520 draws whatever the theme.
                var j = 0.94f + 0.12f * (float)rng.NextDouble();
                var c = new Vector4(baseColor.X * j, baseColor.Y * j, baseColor.Z * j, 1);
                // A box 0.1 high centred at -0.05 has its top at y = 0, the level the points and
                // props are placed on.
                g.Add("", PrimitiveShape.Box, new Vector3(cx, -0.05f, cz), new Vector3(tile, 0.1f, tile), c);
            }
        // Speckles (flowers, pebbles, cracks) break up the tiles.
        for (var i = 0; i < 70; i++)
        {
            var p = new Vector3(((float)rng.NextDouble() * 2 - 1) * HalfField.X, 0.01f, ((float)rng.NextDouble() * 2 - 1) * HalfField.Y);
            // Scaling a colour scales its alpha as well, so W is put back to 1 when the speckle is
            // added.
            var shade = (float)rng.NextDouble() < 0.5f ? theme.GroundA * 1.2f : theme.Path * 0.85f;
            g.Add("", PrimitiveShape.Cylinder, p, new Vector3(0.25f, 0.02f, 0.25f), shade with { W = 1 });
        }
        var groundRenderer = ground.AddComponent<ModelRenderer>();
        groundRenderer.CastBlobShadow = false;
        // Wide enough for the whole ground: its farthest corner, (20, 28), lies about 34.4 from
        // the origin.
        groundRenderer.BoundsRadius = 40;
        groundRenderer.BoundsHeight = 0;
        groundRenderer.Model = g;

        var props = host.CreateObject("Props", root.Transform);
        var pm = new ModelDescription { Name = name + "_Props" };
        // The model is filled before its renderer gets it, and the props take up the random
        // sequence where the speckles left off.
        theme.Props(props, pm, rng);
        var propRenderer = props.AddComponent<ModelRenderer>();
        propRenderer.CastBlobShadow = false;
        propRenderer.BoundsRadius = 40;
        propRenderer.BoundsHeight = 0;
        propRenderer.Model = pm;

        var heroPos = host.CreateObject("HeroPos", root.Transform);
        // Names count from 1 while the array counts from 0, so HeroPoints[0] becomes
        // "HeroPos/pos1".
        for (var i = 0; i < HeroPoints.Length; i++)
            host.CreateObject("pos" + (i + 1), heroPos.Transform).Transform.LocalPosition = HeroPoints[i];
        var enemyPos = host.CreateObject("EnemyPos", root.Transform);
        for (var i = 0; i < EnemyPoints.Length; i++)
        {
            var e = host.CreateObject("pos" + (i + 1), enemyPos.Transform);
            e.Transform.LocalPosition = EnemyPoints[i];
            // A half turn about Y points the enemies back towards the party, while the hero points
            // keep their default heading.
            e.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
        }
        host.CreateObject("OutPos", root.Transform).Transform.LocalPosition = OutPoint;

        // Added last, when the ground, the props and the points already exist under the root.
        root.AddComponent<Map>();
    }

    /// <summary>Places props on both flanks outside the clearing (and a few far behind the enemies).</summary>
    private static IEnumerable<Vector3> Flanks(Random rng, int count)
    {
        // Sides alternate, starting on the left, and a quarter as many places, rounded down,
        // follow in the north: a count of 22 yields 22 + 5 = 27. The iterator is lazy, so the
        // caller's draws for a prop fall between the draws for two places; collecting the places
        // first would change the layout.
        for (var i = 0; i < count; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            // Gives 5.8 to 10.8 from the middle, measured to the prop's centre.
            var x = side * (HalfField.X + 0.8f + (float)rng.NextDouble() * 5f);
            var z = -18f + (float)rng.NextDouble() * 40f;
            yield return new Vector3(x, 0, z);
        }
        // Here z runs from 12.5 to 20.5, well beyond the farthest enemy point at 7.5.
        for (var i = 0; i < count / 4; i++)
            yield return new Vector3(((float)rng.NextDouble() * 2 - 1) * 10f, 0, HalfField.Y + 1.5f + (float)rng.NextDouble() * 8f);
    }

    /// <summary>
    /// Takes exactly one draw per call and scales it from a towards b.
    /// </summary>
    private static float R(Random rng, float a, float b) => a + (b - a) * (float)rng.NextDouble();

    /// <summary>
    /// Sizes and heights scale with s from the base point p. The trunk ends at 1.4s and the crown
    /// starts at 1.2s, so they overlap and show no gap.
    /// </summary>
    private static void Tree(ModelDescription m, Vector3 p, float s, Vector4 trunk, Vector4 leaves)
    {
        m.Add("", PrimitiveShape.Cylinder, p + new Vector3(0, 0.7f * s, 0), new Vector3(0.35f * s, 1.4f * s, 0.35f * s), trunk);
        m.Add("", PrimitiveShape.Sphere, p + new Vector3(0, 2f * s, 0), new Vector3(1.8f * s, 1.6f * s, 1.8f * s), leaves);
        m.Add("", PrimitiveShape.Sphere, p + new Vector3(0.4f * s, 2.6f * s, 0.2f * s), new Vector3(1.1f * s), (leaves * 1.08f) with { W = 1 });
    }

    /// <summary>
    /// Stacked with overlaps like the tree: the trunk ends at 0.8s, the leaves span 0.6s to 2.6s
    /// and the snow 1.9s to 3.3s.
    /// </summary>
    private static void Pine(ModelDescription m, Vector3 p, float s, Vector4 trunk, Vector4 leaves, Vector4 snow)
    {
        m.Add("", PrimitiveShape.Cylinder, p + new Vector3(0, 0.4f * s, 0), new Vector3(0.3f * s, 0.8f * s, 0.3f * s), trunk);
        m.Add("", PrimitiveShape.Cone, p + new Vector3(0, 1.6f * s, 0), new Vector3(1.8f * s, 2f * s, 1.8f * s), leaves);
        m.Add("", PrimitiveShape.Cone, p + new Vector3(0, 2.6f * s, 0), new Vector3(1.2f * s, 1.4f * s, 1.2f * s), snow);
    }

    /// <summary>
    /// The centre is lower than the half-height, 0.25s against 0.35s, so the rock sinks 0.1s into
    /// the ground. Its turn comes from its size, 40 degrees for s = 1, and so costs no random draw.
    /// </summary>
    private static void Rock(ModelDescription m, Vector3 p, float s, Vector4 color) =>
        m.Add("", PrimitiveShape.Sphere, p + new Vector3(0, 0.25f * s, 0), new Vector3(1.1f * s, 0.7f * s, 0.9f * s), color, new Vector3(0, s * 40, 0));

    private static void MeadowProps(SceneObject o, ModelDescription m, Random rng)
    {
        foreach (var p in Flanks(rng, 22))
        {
            if (rng.NextDouble() < 0.7) Tree(m, p, R(rng, 0.8f, 1.3f), C(0.45f, 0.3f, 0.18f), C(0.22f, R(rng, 0.5f, 0.62f), 0.2f));
            else Rock(m, p, R(rng, 0.6f, 1.2f), C(0.55f, 0.55f, 0.52f));
        }
        // A wooden fence along the left edge and a few flower bushes inside the clearing's rim.
        for (var z = -10f; z <= 10f; z += 2.5f)
        {
            // Nine posts from z = -10 to 10. Each rail starts at its post and runs 2.5 onwards, so
            // the last one ends at 12.5.
            m.Add("", PrimitiveShape.Box, new Vector3(-HalfField.X - 0.3f, 0.45f, z), new Vector3(0.15f, 0.9f, 0.15f), C(0.5f, 0.34f, 0.2f));
            m.Add("", PrimitiveShape.Box, new Vector3(-HalfField.X - 0.3f, 0.6f, z + 1.25f), new Vector3(0.08f, 0.12f, 2.5f), C(0.55f, 0.38f, 0.22f));
        }
        for (var i = 0; i < 8; i++)
        {
            // Between x = 4 and 5, on walkable ground; the navigation rectangle is not cut for the
            // bushes.
            var p = new Vector3(R(rng, HalfField.X - 1f, HalfField.X), 0, R(rng, -HalfField.Y, HalfField.Y));
            m.Add("", PrimitiveShape.Sphere, p + new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.6f, 0.8f), C(0.25f, 0.55f, 0.25f));
            m.Add("", PrimitiveShape.Sphere, p + new Vector3(0.1f, 0.6f, 0), new Vector3(0.22f), C(0.95f, R(rng, 0.3f, 0.9f), 0.5f));
        }
    }

    private static void CanyonProps(SceneObject o, ModelDescription m, Random rng)
    {
        foreach (var p in Flanks(rng, 20))
        {
            // Drawn first because both shapes need it: the box centred at h / 2 stands on the
            // ground, and the slab, 0.4 thick and centred at h + 0.2, rests on its top.
            var h = R(rng, 2f, 5f);
            m.Add("", PrimitiveShape.Box, p + new Vector3(0, h / 2, 0), new Vector3(R(rng, 1.5f, 3f), h, R(rng, 1.5f, 3f)), C(0.72f, 0.42f, 0.26f), new Vector3(0, R(rng, 0, 90), 0));
            m.Add("", PrimitiveShape.Box, p + new Vector3(0, h + 0.2f, 0), new Vector3(R(rng, 1.2f, 2.5f), 0.4f, R(rng, 1.2f, 2.5f)), C(0.8f, 0.5f, 0.3f));
        }
        for (var i = 0; i < 6; i++)
        {
            // The first draw picks the side, then just the chosen branch draws x, so either side
            // takes three draws in all.
            var p = new Vector3(R(rng, -1, 1) > 0 ? R(rng, HalfField.X - 1.2f, HalfField.X) : R(rng, -HalfField.X, -HalfField.X + 1.2f), 0, R(rng, -HalfField.Y, HalfField.Y));
            m.Add("", PrimitiveShape.Cylinder, p + new Vector3(0, 0.6f, 0), new Vector3(0.35f, 1.2f, 0.35f), C(0.3f, 0.55f, 0.3f));
            // The quarter turn about Z swaps width and height, which makes an upright arm 0.5 tall
            // beside the stem.
            m.Add("", PrimitiveShape.Cylinder, p + new Vector3(0.3f, 0.8f, 0), new Vector3(0.5f, 0.15f, 0.15f), C(0.3f, 0.55f, 0.3f), new Vector3(0, 0, 90));
        }
        for (var i = 0; i < 10; i++) Rock(m, new Vector3(R(rng, -9, 9), 0, R(rng, HalfField.Y + 1, HalfField.Y + 9)), R(rng, 0.5f, 1.4f), C(0.6f, 0.4f, 0.28f));
    }

    private static void WinterProps(SceneObject o, ModelDescription m, Random rng)
    {
        foreach (var p in Flanks(rng, 24))
        {
            if (rng.NextDouble() < 0.8) Pine(m, p, R(rng, 0.9f, 1.5f), C(0.35f, 0.25f, 0.18f), C(0.15f, 0.38f, 0.3f), C(0.95f, 0.97f, 1f));
            else Rock(m, p, R(rng, 0.6f, 1.1f), C(0.85f, 0.9f, 0.95f));
        }
        // A frozen pond on the right flank and a snowman watching the fight.
        m.Add("", PrimitiveShape.Cylinder, new Vector3(HalfField.X + 3.5f, 0.02f, 2f), new Vector3(5f, 0.04f, 7f), C(0.62f, 0.82f, 0.95f));
        // The snowman's foot, 1.5 outside the left edge. The body reaches y = 1 and the head
        // starts at 0.9, so they join.
        var s = new Vector3(-HalfField.X - 1.5f, 0, 5f);
        m.Add("", PrimitiveShape.Sphere, s + new Vector3(0, 0.5f, 0), new Vector3(1f), C(0.97f, 0.97f, 1f));
        m.Add("", PrimitiveShape.Sphere, s + new Vector3(0, 1.25f, 0), new Vector3(0.7f), C(0.97f, 0.97f, 1f));
        m.Add("", PrimitiveShape.Cone, s + new Vector3(0, 1.3f, 0.35f), new Vector3(0.12f, 0.35f, 0.12f), C(0.95f, 0.5f, 0.1f), new Vector3(90, 0, 0));
    }

    private static void CaveProps(SceneObject o, ModelDescription m, Random rng)
    {
        foreach (var p in Flanks(rng, 22))
        {
            var h = R(rng, 1.5f, 4.5f);
            m.Add("", PrimitiveShape.Cone, p + new Vector3(0, h / 2, 0), new Vector3(R(rng, 1.2f, 2.4f), h, R(rng, 1.2f, 2.4f)), C(0.22f, 0.2f, 0.28f));
            // The tilt is drawn only when a crystal is added, so the sequence for later rocks
            // depends on this outcome.
            if (rng.NextDouble() < 0.5)
                m.Add("", PrimitiveShape.Cone, p + new Vector3(0.8f, 0.6f, 0.3f), new Vector3(0.35f, 1.2f, 0.35f), C(0.4f, 0.85f, 1f), new Vector3(0, 0, R(rng, -25, 25)), unlit: true);
        }
        for (var i = 0; i < 10; i++)
        {
            var p = new Vector3(R(rng, -1, 1) > 0 ? R(rng, HalfField.X - 1f, HalfField.X) : R(rng, -HalfField.X, -HalfField.X + 1f), 0, R(rng, -HalfField.Y, HalfField.Y));
            m.Add("", PrimitiveShape.Cone, p + new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.9f, 0.3f), C(0.75f, 0.45f, 1f), new Vector3(R(rng, -20, 20), 0, R(rng, -20, 20)), unlit: true);
        }
    }

    private static void CryptProps(SceneObject o, ModelDescription m, Random rng)
    {
        // Two rows of pillars, tombstones on the flanks and braziers at the enemies' end.
        for (var z = -10f; z <= 10f; z += 4f)
            foreach (var side in new[] { -1f, 1f })
            {
                // Six pairs at fixed places, without random draws. The parts overlap: the shaft
                // spans 0.2 to 3.8, the base ends at 0.4 and the top slab starts at 3.75.
                var p = new Vector3(side * (HalfField.X + 1f), 0, z);
                m.Add("", PrimitiveShape.Box, p + new Vector3(0, 0.2f, 0), new Vector3(1.2f, 0.4f, 1.2f), C(0.45f, 0.43f, 0.4f));
                m.Add("", PrimitiveShape.Cylinder, p + new Vector3(0, 2f, 0), new Vector3(0.8f, 3.6f, 0.8f), C(0.55f, 0.53f, 0.5f));
                m.Add("", PrimitiveShape.Box, p + new Vector3(0, 3.9f, 0), new Vector3(1.2f, 0.3f, 1.2f), C(0.45f, 0.43f, 0.4f));
            }
        foreach (var p in Flanks(rng, 16))
            m.Add("", PrimitiveShape.Box, p + new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.25f), C(0.5f, 0.5f, 0.52f), new Vector3(0, R(rng, -15, 15), R(rng, -8, 8)));
        foreach (var x in new[] { -4f, 4f })
        {
            var p = new Vector3(x, 0, HalfField.Y + 0.5f);
            m.Add("", PrimitiveShape.Cylinder, p + new Vector3(0, 0.6f, 0), new Vector3(0.3f, 1.2f, 0.3f), C(0.25f, 0.22f, 0.2f));
            // The flame starts at 1.15, just under the stand's top at 1.2, so it does not float.
            m.Add("", PrimitiveShape.Cone, p + new Vector3(0, 1.5f, 0), new Vector3(0.6f, 0.7f, 0.6f), C(1f, 0.55f, 0.15f), unlit: true);
        }
    }
}
