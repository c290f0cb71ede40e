using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The arenas the fight scene chooses from, and the colour variations that repaint them. Every arena has the
/// "Map" object (floor and backdrop, repainted per variation), a solid floor tagged "Ground", side walls that keep
/// the fighters on stage and scenery of its own. The duel is seen from the side: the stage runs along X, the
/// camera stands at negative Z looking towards +Z.
/// </summary>
public static class ArenaTemplates
{
    public const float StageHalfWidth = 3.3f;
    public const float StageHalfDepth = 1.6f;
    /// <summary>Half the depth of the slab the duel happens in; fighters and blades stay within it.</summary>
    public const float PlaneHalfDepth = 0.45f;

    public const int Sawmill = 3, Bridge = 4, Foundry = 5;

    /// <summary>The arenas a level without its own choice is given at random: the first ones, without hazards.</summary>
    public const int PlainCount = 3;

    /// <summary>Dojo, Cliff and Rooftop, then the hazard arenas: the sawmill (a spinning saw), the bridge (a swinging
    /// log) and the foundry (drifting spiked balls), by index.</summary>
    public static readonly Prefab[] All =
    {
        new("Arena_Dojo", go => Build(go, Dojo)),
        new("Arena_Cliff", go => Build(go, Cliff)),
        new("Arena_Rooftop", go => Build(go, Rooftop)),
        new("Arena_Sawmill", go => Build(go, SawmillScenery)),
        new("Arena_Bridge", go => Build(go, BridgeScenery)),
        new("Arena_Foundry", go => Build(go, FoundryScenery)),
    };

    /// <summary>The indices of the arenas with hazards.</summary>
    public static readonly int[] HazardArenas = { Sawmill, Bridge, Foundry };

    /// <summary>Floor material per colour variation.</summary>
    public static Material[] FloorMaterials() => new[]
    {
        new Material("Floor_Sand", new Color(0.93f, 0.72f, 0.45f)),
        new Material("Floor_Moss", new Color(0.45f, 0.72f, 0.38f)),
        new Material("Floor_Slate", new Color(0.52f, 0.56f, 0.68f)),
        new Material("Floor_Coral", new Color(0.95f, 0.55f, 0.5f)),
        new Material("Floor_Snow", new Color(0.9f, 0.94f, 0.98f)),
    };

    /// <summary>Backdrop material per colour variation (same indices).</summary>
    public static Material[] BackgroundMaterials() => new[]
    {
        Unlit("Sky_Dusk", new Color(0.98f, 0.62f, 0.42f)),
        Unlit("Sky_Day", new Color(0.45f, 0.74f, 0.96f)),
        Unlit("Sky_Night", new Color(0.2f, 0.24f, 0.45f)),
        Unlit("Sky_Lagoon", new Color(0.35f, 0.82f, 0.8f)),
        Unlit("Sky_Frost", new Color(0.68f, 0.78f, 0.95f)),
    };

    /// <summary>Opponent tint per colour variation (same indices).</summary>
    public static readonly Color[] EnemyColors =
    {
        new(0.86f, 0.2f, 0.24f),
        new(0.55f, 0.25f, 0.75f),
        new(0.95f, 0.55f, 0.1f),
        new(0.15f, 0.5f, 0.85f),
        new(0.2f, 0.62f, 0.35f),
    };

    private static Material Unlit(string name, Color c) => new(name, c) { unlit = true };

    private static void Build(GameObject root, Action<GameObject> scenery)
    {
        var map = new GameObject("Map") { Tag = "Map" };
        map.Transform.SetParent(root.Transform, false);
        map.AddComponent<MeshFilter>().sharedMesh = MapMesh();
        var mapRenderer = map.AddComponent<MeshRenderer>();
        mapRenderer.castShadows = false;
        mapRenderer.materials = new[] { FloorMaterials()[0], BackgroundMaterials()[0] };

        // The floor collider sits on its own object so contacts with "Ground" do not depend on the backdrop.
        var ground = Child(root, "Ground", new Vector3(0, -0.5f, 0));
        ground.Tag = "Ground";
        ground.AddComponent<BoxCollider>().size = new Vector3(StageHalfWidth * 2f + 6f, 1f, StageHalfDepth * 2f + 6f);

        foreach (var side in new[] { -1f, 1f })
        {
            var wall = Child(root, side < 0 ? "LeftWall" : "RightWall", new Vector3(side * (StageHalfWidth + 0.3f), 1.2f, 0));
            wall.Tag = "SideWall";
            // Far taller than it looks: a hard throw never carries a fighter over it.
            var wallCollider = wall.AddComponent<BoxCollider>();
            wallCollider.size = new Vector3(0.6f, 14f, StageHalfDepth * 2f);
            wallCollider.center = new Vector3(0, 5.8f, 0);
            wall.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.5f, 0.5f, StageHalfDepth * 2f), new Vector3(0, -0.95f, 0));
            wall.AddComponent<MeshRenderer>().castShadows = false;
        }
        // Invisible panes in front of and behind the stage keep the duel in the picture plane.
        foreach (var side in new[] { -1f, 1f })
        {
            var pane = Child(root, side < 0 ? "FrontPane" : "BackPane", new Vector3(0, 6f, side * (PlaneHalfDepth + 0.25f)));
            pane.Layer = GameLayers.StageBounds;
            pane.AddComponent<BoxCollider>().size = new Vector3(StageHalfWidth * 2f + 2f, 14f, 0.5f);
        }
        // An unseen lid over the stage: even a fighter thrown with its last limbs gone comes back down inside.
        var lid = Child(root, "Lid", new Vector3(0, 9.5f, 0));
        lid.Layer = GameLayers.StageBounds;
        // A blade is deeper than the slab between the panes: where it touched them, a fighter wedged between its
        // blade and the far pane hung in the air on the friction.
        Physics.IgnoreLayerCollision(GameLayers.StageBounds, GameLayers.Weapon);
        // Fighters are kept in the plane by the fight's depth keeper instead: a body wider than the gap (a boss)
        // wedged between the panes and hung there.
        Physics.IgnoreLayerCollision(GameLayers.StageBounds, GameLayers.Player1Body);
        Physics.IgnoreLayerCollision(GameLayers.StageBounds, GameLayers.Player2Body);
        lid.AddComponent<BoxCollider>().size = new Vector3(StageHalfWidth * 2f + 2f, 1f, StageHalfDepth * 2f);

        // A low lip along the back of the stage takes the floor colour too.
        var lip = Child(root, "BackLip", new Vector3(0, 0.12f, StageHalfDepth + 0.15f));
        lip.Tag = "Wall";
        lip.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(StageHalfWidth * 2f + 1f, 0.24f, 0.3f));
        lip.AddComponent<MeshRenderer>().castShadows = false;

        scenery(root);
    }

    private static Mesh MapMesh()
    {
        // The floor runs wide and well towards the camera so the bottom of the portrait picture is all stage; its
        // boards alternate in shade (vertex colours under the variation's tint) so the ground reads as a surface.
        var boards = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < 20; i++)
        {
            var board = MeshBuilder.Box(new Vector3(40f, 2f, 1.1f), new Vector3(0, -1f, -14.5f + i * 1.1f));
            // The faces where two boards meet lie inside the floor: never seen, yet each was rasterised under the
            // boards in front of it.
            board.SetIndices(0, FacesKept(board, keepFront: i == 0, keepBack: i == 19));
            board.SetColor(i % 2 == 0 ? Color.White : new Color(0.86f, 0.86f, 0.86f));
            boards.Add((board, Matrix4x4.Identity));
        }
        var floor = MeshBuilder.Combine(boards.ToArray());
        var backdrop = MeshBuilder.Box(new Vector3(60f, 40f, 0.5f), new Vector3(0, 10f, 18f));
        var mesh = new Mesh("Map");
        int n = floor.VertexCount;
        mesh.Vertices = floor.Vertices.Concat(backdrop.Vertices).ToArray();
        mesh.Normals = floor.Normals.Concat(backdrop.Normals).ToArray();
        mesh.Uv = floor.Uv.Concat(backdrop.Uv).ToArray();
        mesh.Colors = (floor.Colors ?? Enumerable.Repeat(Color.White, n).ToArray()).Concat(Enumerable.Repeat(Color.White, backdrop.VertexCount)).ToArray();
        mesh.SetIndices(0, floor.GetIndices(0));
        mesh.SetIndices(1, backdrop.GetIndices(0).Select(i => i + n).ToArray());
        return mesh;
    }

    private static int[] FacesKept(Mesh mesh, bool keepFront, bool keepBack)
    {
        var idx = mesh.GetIndices(0);
        var normals = mesh.Normals;
        var kept = new List<int>(idx.Length);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            float z = normals[idx[t]].Z;
            if ((z < -0.5f && !keepFront) || (z > 0.5f && !keepBack)) continue;
            kept.Add(idx[t]); kept.Add(idx[t + 1]); kept.Add(idx[t + 2]);
        }
        return kept.ToArray();
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static GameObject Prop(GameObject parent, string name, Mesh mesh, Color color, Vector3 position, float yaw = 0f)
    {
        var go = Child(parent, name, position);
        go.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.materials = new[] { new Material(name, color) };
        r.castShadows = false;
        return go;
    }

    private static void Dojo(GameObject root)
    {
        var wood = new Color(0.55f, 0.32f, 0.2f);
        var red = new Color(0.85f, 0.2f, 0.18f);
        foreach (var x in new[] { -5.2f, 5.2f })
        {
            Prop(root, "Pillar", MeshBuilder.Cylinder(0.28f, 5f, 6, new Vector3(0, 2.5f, 0)), red, new Vector3(x, 0, 3.2f));
            Prop(root, "Lantern", MeshBuilder.Sphere(0.35f, 6), new Color(1f, 0.85f, 0.4f), new Vector3(x * 0.8f, 3.6f, 3.0f));
        }
        Prop(root, "Beam", MeshBuilder.Box(new Vector3(12.5f, 0.45f, 0.6f)), wood, new Vector3(0, 5.1f, 3.2f));
        Prop(root, "Roof", MeshBuilder.Wedge(new Vector3(14f, 1.2f, 2.4f)), red, new Vector3(0, 5.9f, 3.6f), 180f);
        for (int i = 0; i < 5; i++)
            Prop(root, "Mountain", MeshBuilder.Cone(3.5f + i % 2, 6f + (i * 7) % 4, 5), new Color(0.42f, 0.48f, 0.62f), new Vector3(-12f + i * 6f, -1f, 14f));
    }

    private static void Cliff(GameObject root)
    {
        var rock = new Color(0.5f, 0.45f, 0.42f);
        Prop(root, "RockLeft", MeshBuilder.Sphere(1.4f, 5), rock, new Vector3(-6.2f, 0.2f, 2.6f));
        Prop(root, "RockRight", MeshBuilder.Sphere(1.1f, 5), rock, new Vector3(6.0f, 0.0f, 2.2f), 40f);
        for (int i = 0; i < 4; i++)
        {
            var x = -9f + i * 6f;
            Prop(root, "Trunk", MeshBuilder.Cylinder(0.2f, 2.2f, 5, new Vector3(0, 1.1f, 0)), new Color(0.45f, 0.28f, 0.16f), new Vector3(x, 0, 8f));
            Prop(root, "Crown", MeshBuilder.Cone(1.3f, 3.2f, 6, new Vector3(0, 2.0f, 0)), new Color(0.2f, 0.6f, 0.32f), new Vector3(x, 0, 8f));
        }
        Prop(root, "Sun", MeshBuilder.Sphere(2.2f, 8), new Color(1f, 0.92f, 0.55f), new Vector3(5f, 11f, 16f));
    }

    private static void Rooftop(GameObject root)
    {
        var brick = new Color(0.72f, 0.36f, 0.28f);
        Prop(root, "ChimneyLeft", MeshBuilder.Box(new Vector3(0.8f, 2.2f, 0.8f), new Vector3(0, 1.1f, 0)), brick, new Vector3(-5.6f, 0, 2.6f));
        Prop(root, "ChimneyRight", MeshBuilder.Box(new Vector3(0.7f, 1.6f, 0.7f), new Vector3(0, 0.8f, 0)), brick, new Vector3(5.4f, 0, 3.0f));
        for (int i = 0; i < 7; i++)
        {
            float h = 4f + (i * 37 % 5) * 1.6f;
            Prop(root, "Tower", MeshBuilder.Box(new Vector3(2.6f, h, 2.6f), new Vector3(0, h / 2f - 2f, 0)), new Color(0.28f, 0.32f, 0.48f), new Vector3(-13f + i * 4.3f, 0, 12f + (i % 2) * 2f));
        }
        // The low-poly moon turns slowly, a moving prop of the sky.
        Prop(root, "Moon", MeshBuilder.Sphere(1.6f, 8), new Color(0.98f, 0.96f, 0.85f), new Vector3(-5f, 12f, 16f))
            .AddComponent<RotateConstantly>().rotationRate = new Vector3(0f, 8f, 3f);
    }

    private static void SawmillScenery(GameObject root)
    {
        var plank = new Color(0.74f, 0.52f, 0.3f);
        for (int i = 0; i < 3; i++)
            Prop(root, "LogPile", MeshBuilder.Cylinder(0.35f, 3.2f, 7), new Color(0.55f, 0.36f, 0.2f), new Vector3(-5.6f + i * 0.1f, 0.35f + i * 0.62f, 2.4f + (i % 2) * 0.4f));
        Prop(root, "Shed", MeshBuilder.Box(new Vector3(5f, 4f, 0.4f), new Vector3(0, 2f, 0)), plank, new Vector3(0, 0, 5.5f));
        Prop(root, "ShedRoof", MeshBuilder.Wedge(new Vector3(6f, 1.2f, 2f)), new Color(0.45f, 0.3f, 0.2f), new Vector3(0, 4.6f, 5.4f), 180f);
        for (int i = 0; i < 5; i++)
            Prop(root, "Pine", MeshBuilder.Cone(1.1f, 4.5f, 6, new Vector3(0, 2.25f, 0)), new Color(0.18f, 0.45f, 0.3f), new Vector3(-12f + i * 6f, 0, 11f));
        HazardTemplates.AddSaw(root);
    }

    private static void BridgeScenery(GameObject root)
    {
        var stone = new Color(0.6f, 0.58f, 0.55f);
        foreach (var x in new[] { -4.3f, 4.3f })
            Prop(root, "Tower", MeshBuilder.Box(new Vector3(0.9f, 6.4f, 0.9f), new Vector3(0, 3.2f, 0)), stone, new Vector3(x, 0, 1.4f));
        Prop(root, "River", MeshBuilder.Box(new Vector3(60f, 0.1f, 8f)), new Color(0.3f, 0.55f, 0.85f), new Vector3(0, -0.6f, 12f));
        for (int i = 0; i < 4; i++)
            Prop(root, "Hill", MeshBuilder.Sphere(4f + i % 2, 6), new Color(0.35f, 0.6f, 0.35f), new Vector3(-13f + i * 8.5f, -2.5f, 16f));
        HazardTemplates.AddSwingingLog(root);
    }

    private static void FoundryScenery(GameObject root)
    {
        var soot = new Color(0.3f, 0.28f, 0.3f);
        Prop(root, "FurnaceLeft", MeshBuilder.Box(new Vector3(2f, 3.6f, 1.6f), new Vector3(0, 1.8f, 0)), soot, new Vector3(-6.2f, 0, 3f));
        Prop(root, "FurnaceGlow", MeshBuilder.Box(new Vector3(1.2f, 0.9f, 0.1f), new Vector3(0, 1.2f, 0)), new Color(1f, 0.5f, 0.1f), new Vector3(-6.2f, 0, 2.15f));
        Prop(root, "FurnaceRight", MeshBuilder.Box(new Vector3(2f, 4.4f, 1.6f), new Vector3(0, 2.2f, 0)), soot, new Vector3(6.2f, 0, 3.2f));
        for (int i = 0; i < 6; i++)
        {
            float h = 5f + (i * 29 % 4) * 1.5f;
            Prop(root, "Stack", MeshBuilder.Cylinder(0.5f, h, 8, new Vector3(0, h / 2f - 1f, 0)), new Color(0.45f, 0.3f, 0.28f), new Vector3(-12f + i * 4.8f, 0, 12f + (i % 2) * 2f));
        }
        // Rivets along the back lip, laid out by the grid spawner as the arena is built.
        var rivets = Child(root, "Rivets", new Vector3(-StageHalfWidth, 0.12f, StageHalfDepth));
        var spawner = rivets.AddComponent<ObjectSpawner>();
        spawner._objectToSpawn = Rivet;
        spawner._rows = 12;
        spawner._rowSpacing = StageHalfWidth * 2f / 11f;
        spawner._columns = 1;
        spawner.SpawnObjects();
        HazardTemplates.AddSpikedBalls(root);
    }

    private static readonly Prefab Rivet = new("Rivet", go =>
    {
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.06f, 5);
        var r = go.AddComponent<MeshRenderer>();
        r.materials = new[] { new Material("Rivet", new Color(0.7f, 0.7f, 0.74f)) };
        r.castShadows = false;
    });
}
