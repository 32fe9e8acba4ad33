/*
 * Builds the lagoon scene as one ModelSpec of named nodes, meshes, materials and a looping wave
 * clip. Build registers the materials first, then four Add methods each add nodes and the meshes
 * bound to them by name, and finally it adds marker nodes without meshes. IslandHeight is the
 * shared ground truth: the sand mesh, the palms, the shore rocks and the group markers take their
 * heights from it, so they move together when it changes. Random-looking variation comes from
 * Noise calls with fixed seeds. Names tie nodes, meshes, clip tracks and materials together as
 * plain strings, so a rename must be made everywhere.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VideoLibrary.Content.Models.Geometry;
using VideoLibrary.Content.Models.Gltf;

namespace VideoLibrary.Content.Models.Models;

/// <summary>
/// The lagoon: gently moving water with a flat collider under it, a sandy island that spins as
/// one node with its palms, rocks and reeds, rocks standing in the water, a sandbar with small
/// props meant to be merged into one mesh, and marker nodes for the characters and the dolphin.
/// The sky and fog colours that suit it are stored on the root node.
/// </summary>
internal static class LagoonBuilder
{
    /// <summary>
    /// IslandRadius is where the dome reaches zero, not the edge of the mesh: the sand goes on
    /// under water to 1.35 times this, 7.425.
    /// </summary>
    public const float WaterRadius = 60, IslandRadius = 5.5f;
    public const float FogStart = 14, FogEnd = 60;

    /// <summary>
    /// The order is a contract: AddWater adds its morphs in this order, and each weight key lists
    /// its two values in it.
    /// </summary>
    public static readonly string[] WaveMorphs = ["WaveA", "WaveB"];

    /// <summary>
    /// The extras keep the colours as sRGB hex strings, while the materials below take the same
    /// palette through Linear.
    /// </summary>
    public static ModelSpec Build()
    {
        var spec = new ModelSpec("Lagoon")
        {
            Extras = new JsonObject
            {
                ["skyColor"] = Palette.Sky,
                ["fogColor"] = Palette.Fog,
                ["fogStart"] = FogStart,
                ["fogEnd"] = FogEnd,
                // A light from above, behind a camera that looks at the characters' faces.
                ["lightDirection"] = new JsonArray(0.35f, -0.75f, -0.55f),
                ["ambient"] = 0.45f,
            },
        };
        // Parts pick these materials by name, in the Build calls and in the Paint callbacks.
        spec.Material("Water", Palette.Linear(Palette.Water), 0.15f);
        spec.Material("Sand", Palette.Linear(Palette.Sand), 0.9f);
        spec.Material("SandWet", Palette.Linear(Palette.SandWet), 0.6f);
        spec.Material("Rock", Palette.Linear(Palette.Rock), 0.85f);
        spec.Material("RockDark", Palette.Linear(Palette.RockDark), 0.85f);
        spec.Material("Trunk", Palette.Linear(Palette.Trunk), 0.85f);
        spec.Material("Leaf", Palette.Linear(Palette.Leaf), 0.6f);
        spec.Material("LeafDark", Palette.Linear(Palette.LeafDark), 0.6f);
        spec.Material("Reed", Palette.Linear(Palette.Reed), 0.7f);
        spec.Material("ReedHead", Palette.Linear(Palette.Trunk), 0.8f);
        spec.Material("Shell", Palette.Linear(Palette.Shell), 0.5f);
        spec.Material("Starfish", Palette.Linear(Palette.Starfish), 0.7f);
        spec.Material("Pebble", Palette.Linear(Palette.Pebble), 0.6f);

        AddWater(spec);
        AddIsland(spec);
        AddRocks(spec);
        AddSandbar(spec);

        // Where the scene may put things: character groups face the island's centre.
        var spots = new (string Name, Vector3 At)[]
        {
            ("GroupSpot1", new Vector3(-2.2f, 0, 1.6f)),
            ("GroupSpot2", new Vector3(2.4f, 0, 1.2f)),
            ("GroupSpot3", new Vector3(0.2f, 0, -2.4f)),
        };
        foreach (var (name, at) in spots)
        {
            // Atan2 of the negated position is the yaw that turns +z to the centre; the added half
            // turn makes -z point there instead. GroupSpot3 at (0.2, -2.4) gets about 3.06
            // radians, which sends +z outwards and -z inwards.
            float yaw = MathF.Atan2(-at.X, -at.Z) + MathF.PI;
            // As a child of Island the marker turns with it, and its height is read from the same
            // function as the sand, so it stays on the ground.
            spec.AddNode(name, "Island", new Vector3(at.X, IslandHeight(at.X, at.Z), at.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        }
        // The dolphin's turning point out in the water; the dolphin sits 4 units out from it,
        // facing along the turn.
        spec.AddNode("DolphinPivot", null, new Vector3(9, 0, -6));
        // The offset is local to the pivot, so the start is at (5, 0, -6) and turning the pivot
        // carries it round a circle of radius 4.
        spec.AddNode("DolphinStart", "DolphinPivot", new Vector3(-4, 0, 0));
        return spec;
    }

    private static void AddWater(ModelSpec spec)
    {
        // Two wave fields a quarter wave apart: weighting them (1 + cos) / 2 and (1 + sin) / 2
        // over a loop makes the waves travel; the rest shape is offset so that the mix is centred.
        (double Kx, double Kz, double Amp)[] waves = [(0.9, 0.5, 0.035), (-0.4, 1.2, 0.025), (1.7, -1.1, 0.012)];
        double A(double x, double z) => waves.Sum(w => w.Amp * Math.Sin(w.Kx * x + w.Kz * z));
        double B(double x, double z) => waves.Sum(w => w.Amp * Math.Cos(w.Kx * x + w.Kz * z));
        // With A and B as the sine and cosine fields, the rest height -(A + B) plus the weighted
        // morphs, (1 + cos)A + (1 + sin)B, leaves A cos + B sin. That is each sine wave with its
        // phase moved on, at constant amplitude. Changing the factor 2 in a morph or the rest
        // height alone breaks this.
        var water = Disc.Build(WaterRadius, 32, 96, (x, z, _) => -(A(x, z) + B(x, z)), "Water", 1.8);
        water.Morph("WaveA", (p, _) => p + new Vector3(0, (float)(2 * A(p.X, p.Z)), 0));
        water.Morph("WaveB", (p, _) => p + new Vector3(0, (float)(2 * B(p.X, p.Z)), 0));
        spec.AddNode("Water", null);
        var mesh = new MeshSpec("Water", "Water");
        mesh.MorphNames.AddRange(WaveMorphs);
        mesh.Parts.Add(water);
        spec.Meshes.Add(mesh);

        var clip = new ClipSpec("Waves");
        var keys = new SortedDictionary<float, float[]>();
        const float period = 6;
        for (int k = 0; k <= 48; k++)
        {
            float t = period * k / 48;
            // The last key is the first one again, exactly, so the loop has no seam.
            float phi = 2 * MathF.PI * (k % 48) / 48;
            // Weights stay within 0..1. Key 0 gives (1, 0.5) and key 12, at 1.5 seconds, gives
            // (0.5, 1).
            keys[t] = [(1 + MathF.Cos(phi)) / 2, (1 + MathF.Sin(phi)) / 2];
        }
        clip.Weights.Add(("Water", keys));
        spec.Clips.Add(clip);

        // The collider: a flat disc just under the waves, coarse, for ray casts; not meant to be drawn.
        var collider = Disc.Build(WaterRadius, 4, 32, (_, _, _) => -0.01, "Water");
        spec.AddNode("WaterCollider", null);
        var colliderMesh = new MeshSpec("WaterCollider", "WaterCollider");
        colliderMesh.Parts.Add(collider);
        spec.Meshes.Add(colliderMesh);
    }

    /// <summary>
    /// Adds a dome, a drop at the shore, small bumps and a lift of 0.05. Without the bumps, the
    /// centre is at 0.80, the nominal radius at about -0.06 and the mesh's rim at -0.30, well below
    /// the wave troughs.
    /// </summary>
    public static float IslandHeight(float x, float z)
    {
        double r = Math.Sqrt(x * x + z * z) / IslandRadius;
        // The test on r also protects the power: beyond the radius the base is negative, and a
        // fractional exponent would give NaN.
        double dome = r < 1 ? 0.75 * Math.Pow(1 - r * r, 1.4) : 0;
        double shore = -0.35 * Shapes.SmoothStep(0.85, 1.25, r);
        // The bumps fade out between 0.8 and 1.1 of the radius, so the submerged skirt is smooth.
        double bumps = 0.06 * Noise.At(x * 0.6, 0, z * 0.6, 11) * (1 - Shapes.SmoothStep(0.8, 1.1, r));
        return (float)(dome + shore + bumps + 0.05);
    }

    private static void AddIsland(ModelSpec spec)
    {
        spec.AddNode("Island", null);
        var island = Disc.Build(IslandRadius * 1.35f, 28, 72, (x, z, _) => IslandHeight((float)x, (float)z), "Sand", 1.0)
            .Paint((_, param) => param.Y > 0.62 ? "SandWet" : "Sand");
        var mesh = new MeshSpec("Island", "Island");
        mesh.Parts.Add(island);

        // Palms on the island, leaning outwards.
        (Vector3 At, float Height, float Lean, float Yaw)[] palms = [(new(-3.2f, 0, -1.6f), 3.4f, 0.5f, 200), (new(3.0f, 0, -2.2f), 2.9f, 0.45f, 330), (new(-0.9f, 0, -3.6f), 3.8f, 0.35f, 260)];
        // One counter runs through palms (0 to 2), rocks (3 to 5) and reeds (6 to 9), so inserting
        // an item reshapes those after it.
        int seed = 0;
        foreach (var (at, height, lean, yaw) in palms)
            mesh.Parts.AddRange(Palm(new Vector3(at.X, IslandHeight(at.X, at.Z) - 0.1f, at.Z), height, lean, yaw, seed++));

        // Rocks on the shore and reeds along it.
        (Vector3 At, Vector3 Size)[] shoreRocks = [(new(4.3f, 0, 1.8f), new(0.7f, 0.5f, 0.6f)), (new(-4.6f, 0, 0.9f), new(0.5f, 0.4f, 0.55f)), (new(1.8f, 0, -4.3f), new(0.6f, 0.45f, 0.5f))];
        foreach (var (at, size) in shoreRocks) mesh.Parts.Add(Rock(new Vector3(at.X, IslandHeight(at.X, at.Z) - 0.1f, at.Z), size, seed++));
        foreach (var angle in new[] { 150.0, 215.0, 20.0, 300.0 })
        {
            double a = angle * Math.PI / 180;
            // The height stays 0 here because Reeds sinks its stalks to -0.2, which is below the
            // sand at this distance.
            var at = new Vector3((float)Math.Cos(a) * IslandRadius * 0.93f, 0, (float)Math.Sin(a) * IslandRadius * 0.93f);
            mesh.Parts.AddRange(Reeds(at, seed++));
        }
        // Palms, rocks and reeds are parts of the island's own mesh, which is why they spin with
        // its single node.
        spec.Meshes.Add(mesh);
    }

    private static IEnumerable<Part> Palm(Vector3 foot, float height, float lean, float yawDegrees, int seed)
    {
        double yaw = yawDegrees * Math.PI / 180;
        var leanDir = new Vector3((float)Math.Cos(yaw), 0, (float)Math.Sin(yaw));
        // The sideways offset grows with t squared, so the trunk leaves the ground upright and
        // bends more towards the top. A height of 3.4 with lean 0.5 puts the crown 1.7 to the
        // side.
        Vector3 TrunkAt(double t) => foot + Vector3.UnitY * (float)(height * t) + leanDir * (float)(lean * height * t * t);
        // The trunk: short overlapping segments, which read as a palm's rings.
        const int segments = 7;
        for (int i = 0; i < segments; i++)
        {
            double t0 = (double)i / segments, t1 = (i + 1.0) / segments;
            // The radius falls linearly from 0.16 at the foot to 0.09 at the crown; neighbouring
            // segments agree at their shared end.
            double r0 = 0.16 - 0.07 * t0, r1 = 0.16 - 0.07 * t1;
            yield return Shapes.Tube(TrunkAt(t0), TrunkAt(t1), t => r0 + (r1 - r0) * t, "Trunk", 10, 6, capShare: 0.3);
        }
        var crown = TrunkAt(1);
        yield return Shapes.Blob(crown, new Vector3(0.2f, 0.16f, 0.2f), Quaternion.Identity, "LeafDark", 16, 10);
        const int fronds = 8;
        for (int i = 0; i < fronds; i++)
        {
            // Picks use i, i + 10 and i + 20 so that angle, length and rise draw on separate
            // indices; more than ten fronds would make them overlap.
            double a = 2 * Math.PI * (i + 0.3 * Noise.Pick(i, seed)) / fronds;
            var dir = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
            var side = Vector3.Cross(Vector3.UnitY, dir);
            double length = 1.5 + 0.4 * Noise.Pick(i + 10, seed);
            double rise = 0.35 + 0.2 * Noise.Pick(i + 20, seed);
            // The frond rises briefly, then droops: at v = 1 the rise cancels out and the tip is
            // 0.75 below the crown, whatever rise was picked.
            Vector3 Spine(double v) => crown + dir * (float)(length * v) + Vector3.UnitY * (float)(rise * v - (rise + 0.75) * v * v);
            string material = i % 2 == 0 ? "Leaf" : "LeafDark";
            yield return Shapes.Closed((u, v) =>
            {
                // The power moves the widest point towards the trunk, to v of about 0.42, and the
                // added 0.01 keeps the ends from closing to zero width.
                double width = 0.28 * Math.Sin(Math.PI * Math.Pow(v, 0.8)) + 0.01;
                double thick = 0.025 * Math.Sin(Math.PI * v) + 0.004;
                double phi = 2 * Math.PI * u;
                // A shallow V across the leaf, so it catches light on both halves.
                double across = Math.Cos(phi) * width;
                double up = Math.Sin(phi) * thick + Math.Abs(across) * 0.25;
                return Spine(v) + side * (float)across + Vector3.UnitY * (float)up;
            }, 12, 20, material);
        }
    }

    private static Part Rock(Vector3 at, Vector3 size, int seed)
    {
        return Shapes.Closed((u, v) =>
        {
            var unit = Shapes.UnitSuper(u, v, 2.2);
            // Broad lumps plus finer, weaker ones; the second layer has its own seed so the two
            // don't repeat each other.
            double n = Noise.At(unit.X * 1.8, unit.Y * 1.8, unit.Z * 1.8, seed) * 0.22 + Noise.At(unit.X * 4, unit.Y * 4, unit.Z * 4, seed + 7) * 0.06;
            var p = unit * (float)(1 + n) * size;
            // Flatter underneath, where it sits in sand or water.
            if (p.Y < 0) p.Y *= 0.5f;
            // The offset comes last because the flattening above tests y against the rock's own
            // centre. Paint then sees placed positions, hence at.Y in its limit.
            return at + p;
        }, 28, 18, "Rock").Paint((c, _) => c.Y < at.Y + size.Y * 0.15f ? "RockDark" : "Rock");
    }

    private static IEnumerable<Part> Reeds(Vector3 at, int seed)
    {
        for (int i = 0; i < 9; i++)
        {
            double a = 2 * Math.PI * Noise.Pick(i, seed);
            double d = 0.45 * Noise.Pick(i + 30, seed);
            var foot = at + new Vector3((float)(Math.Cos(a) * d), -0.2f, (float)(Math.Sin(a) * d));
            double height = 0.9 + 0.6 * Noise.Pick(i + 60, seed);
            // The tip leans along the same angle that placed the foot, so the clump fans outwards.
            var tip = foot + new Vector3((float)(Math.Cos(a) * 0.15), (float)height, (float)(Math.Sin(a) * 0.15));
            yield return Shapes.Tube(foot, tip, t => 0.022 * (1 - 0.7 * t), "Reed", 8, 10);
            if (i % 3 == 0)
            {
                var dir = Vector3.Normalize(tip - foot);
                // The head covers 0.22 of the stalk and stops 0.06 short of the tip, leaving a
                // point above it.
                yield return Shapes.Tube(tip - dir * 0.28f, tip - dir * 0.06f, _ => 0.045, "ReedHead", 10, 10);
            }
        }
    }

    private static void AddRocks(ModelSpec spec)
    {
        spec.AddNode("Rocks", null);
        var mesh = new MeshSpec("Rocks", "Rocks");
        (Vector3 At, Vector3 Size)[] rocks =
        [
            (new(-9, -0.2f, -4), new(1.4f, 1.1f, 1.2f)), (new(-8, -0.2f, -2.6f), new(0.7f, 0.6f, 0.8f)),
            (new(10, -0.2f, 3), new(1.2f, 0.9f, 1.0f)), (new(7.5f, -0.2f, -9), new(1.6f, 1.3f, 1.3f)),
            (new(-4, -0.2f, -11), new(1.1f, 0.8f, 1.2f)), (new(12, -0.2f, -2), new(0.6f, 0.5f, 0.6f)),
        ];
        // Starting at 100 keeps these seeds clear of the island's counter, so adding shore items
        // doesn't alter these rocks.
        int seed = 100;
        foreach (var (at, size) in rocks) mesh.Parts.Add(Rock(at, size, seed++));
        spec.Meshes.Add(mesh);
    }

    private static void AddSandbar(ModelSpec spec)
    {
        var centre = new Vector3(-3.5f, 0, 7.5f);
        spec.AddNode("Sandbar", null, centre);
        // Without noise the height runs from 0.112 in the middle to -0.08 at the rim, crossing the
        // mean water level at a radius of about 1.68. It is worked out before the stretch along x
        // below.
        var bar = Disc.Build(2.2f, 12, 48, (x, z, _) => 0.12 * (1 - (x * x + z * z) / (2.2 * 2.2)) * 1.6 - 0.08 + 0.02 * Noise.At(x, 0, z, 5), "Sand")
            .Paint((_, param) => param.Y > 0.75 ? "SandWet" : "Sand");
        var mesh = new MeshSpec("Sandbar", "Sandbar");
        mesh.Parts.Add(bar.Transformed(p => new Vector3(p.X * 1.4f, p.Y, p.Z)));
        spec.Meshes.Add(mesh);

        // Small props, one node each, all static: a scene can merge them into one mesh.
        spec.AddNode("Props", null);
        int n = 0;
        // Positions are the sandbar's centre plus the offset, since Props is not a child of
        // Sandbar. The offset's y is ignored in favour of a fixed 0.1, yaw is in radians, and the
        // running number makes names unique, such as Prop2Shell and Prop3Shell, so reordering the
        // calls renames nodes.
        void Prop(string kind, Vector3 offset, float yaw, IEnumerable<Part> parts)
        {
            string name = $"Prop{++n}{kind}";
            var at = centre + offset;
            spec.AddNode(name, "Props", new Vector3(at.X, 0.1f, at.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            var m = new MeshSpec(name, name);
            m.Parts.AddRange(parts);
            spec.Meshes.Add(m);
        }
        Prop("Starfish", new Vector3(-0.8f, 0, 0.4f), 0.3f, Starfish());
        Prop("Shell", new Vector3(0.6f, 0, -0.3f), 1.1f, [Shell()]);
        Prop("Shell", new Vector3(1.3f, 0, 0.5f), 2.3f, [Shell()]);
        Prop("Pebbles", new Vector3(-0.1f, 0, 0.9f), 0.0f, Pebbles(1));
        Prop("Pebbles", new Vector3(1.9f, 0, -0.6f), 0.8f, Pebbles(2));
        Prop("Driftwood", new Vector3(-1.6f, 0, -0.5f), 0.5f, [Shapes.Tube(new(-0.6f, 0.02f, 0), new(0.6f, 0.05f, 0.05f), t => 0.07 - 0.02 * t, "Trunk", 14, 16)]);
        Prop("Starfish", new Vector3(2.3f, 0, 0.9f), 1.7f, Starfish());
    }

    private static IEnumerable<Part> Starfish()
    {
        for (int i = 0; i < 5; i++)
        {
            double a = 2 * Math.PI * i / 5;
            var dir = new Vector3((float)Math.Cos(a), 0, (float)Math.Sin(a));
            // Five tapering arms start from one shared centre; the transform then squashes them
            // towards y = 0, where the starfish lies.
            yield return Shapes.Tube(new Vector3(0, 0.02f, 0), dir * 0.2f + new Vector3(0, 0.01f, 0), t => 0.045 * (1 - 0.7 * t), "Starfish", 12, 12, flatten: 1, sideHint: Vector3.UnitY)
                .Transformed(p => new Vector3(p.X, p.Y * 0.45f, p.Z));
        }
    }

    private static Part Shell()
    {
        // A ribbed fan, slightly domed.
        return Shapes.Closed((u, v) =>
        {
            var unit = Shapes.UnitSuper(u, v, 2);
            double ribs = 1 + 0.08 * Math.Cos(unit.X * 28);
            var p = new Vector3(unit.X * 0.16f, unit.Y * 0.06f * (float)ribs, unit.Z * 0.13f);
            // Flattening the underside leaves its lowest point near -0.0194, so the lift of 0.02
            // sets the shell almost exactly on y = 0.
            if (p.Y < 0) p.Y *= 0.3f;
            return p + new Vector3(0, 0.02f, 0);
        }, 32, 16, "Shell");
    }

    private static IEnumerable<Part> Pebbles(int seed)
    {
        for (int i = 0; i < 4; i++)
        {
            double a = 2 * Math.PI * Noise.Pick(i, seed);
            double d = 0.25 * Noise.Pick(i + 5, seed);
            float size = 0.05f + 0.05f * (float)Noise.Pick(i + 9, seed);
            // The centre is at 0.4 of the size but the vertical radius is 0.6, so each pebble
            // sinks slightly below y = 0 and looks bedded in.
            yield return Shapes.Blob(new Vector3((float)(Math.Cos(a) * d), size * 0.4f, (float)(Math.Sin(a) * d)),
                new Vector3(size * 1.2f, size * 0.6f, size), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)a), "Pebble", 14, 10);
        }
    }
}
