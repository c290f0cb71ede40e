using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace BladeDuel.Tests.Fight;

/// <summary>A headless runtime with a fresh settings store, a floor, and helpers that spawn fighters and swords the
/// way the fight manager does.</summary>
public sealed class BodyFixture : IDisposable
{
    public const string RightHandAnchor = "Armature/mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:RightShoulder/mixamorig:RightArm/mixamorig:RightForeArm/mixamorig:RightHand/SwordRightHand";
    public const string LeftHandAnchor = "Armature/mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:LeftShoulder/mixamorig:LeftArm/mixamorig:LeftForeArm/mixamorig:LeftHand/SwordLeftHand";

    public readonly HeadlessHost Host;
    /// <summary>The fight manager bodies listen to and swords report to, as in a fight scene.</summary>
    public readonly FightManager Fight;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bd-body-" + Guid.NewGuid().ToString("N"));

    public BodyFixture(int screenWidth = 540)
    {
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
        Host = new HeadlessHost(Dir, screenWidth, 960);
        Time.fixedDeltaTime = 1f / 60f;
        SettingsStore.Current = new SettingsStore(Path.Combine(Dir, "settings.json"));
        Fight = new GameObject("FightManager").AddComponent<FightManager>();
    }

    public GameObject Floor()
    {
        var go = new GameObject("Floor") { Tag = "Ground" };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(20, 1, 6);
        return go;
    }

    /// <summary>A fighter slot with a spawned body (and a bound sword when a template is given).</summary>
    public FightManager.FighterData Fighter(Prefab body, Vector3 at, Prefab? sword = null, float swordLean = 0f)
    {
        var fd = new FightManager.FighterData();
        var go = body.Instantiate(at, Quaternion.Identity);
        fd.player = go.GetComponent<Player>();
        fd.hips = go.Transform.Find(Bones.HipsPath);
        var rbs = fd.hips!.GameObject.GetComponentsInChildren<Rigidbody>(true);
        fd.RBs = rbs;
        if (sword != null)
        {
            var s = sword.Instantiate().GetComponent<SwordController>()!;
            var hand = go.Transform.Find(RightHandAnchor)!;
            s.Transform.Position = hand.Position;
            s.Transform.Rotation = MathUtil.FromEuler(0f, 0f, swordLean);
            s.joint!.connectedBody = hand.GameObject.GetComponentInParent<Rigidbody>();
            s.holder = fd;
            fd.sword = s;
        }
        return fd;
    }

    public static Color Tint(Player p) => p.skinnedMesh!.sharedMaterial!.GetColor(Player.ColorTint);

    public void Dispose()
    {
        Host.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
