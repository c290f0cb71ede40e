using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// The scene's camera: a side view of the duel from negative Z, a directional light, and the controller with a
/// behaviour for each state the game selects.
/// </summary>
public static class CameraRig
{
    /// <summary>Fight framing: behind and above the centre of the fighters' hips, looking along +Z, a little down.</summary>
    public static readonly Vector3 FightOffset = new(0f, 1.6f, -9.6f);
    public static readonly Vector3 FightEuler = new(6f, 0f, 0f);

    /// <summary>Menu framing: a step further back and higher, so the arena shows around the two fighters.</summary>
    public static readonly Vector3 MenuOffset = new(0f, 1.9f, -10.4f);
    public static readonly Vector3 MenuEuler = new(8f, 0f, 0f);

    /// <summary>Shop framing: the player's fighter alone, from a little above and looking down, so the whole
    /// fighter stands above the shop's card in the lower half of the screen.</summary>
    public static readonly Vector3 ShopOffset = new(0.1f, 0.45f, -6.3f);
    public static readonly Vector3 ShopEuler = new(17f, 0f, 0f);

    /// <summary>Developer follow view of the player.</summary>
    public static readonly Vector3 FollowOffset = new(0f, 0.9f, -6f);
    public static readonly Vector3 FollowEuler = new(5f, 0f, 0f);

    /// <summary>Boss introduction: the opponent alone, from close by.</summary>
    public static readonly Vector3 BossOffset = new(0f, 1.5f, -8.5f);
    public static readonly Vector3 BossEuler = new(4f, 0f, 0f);

    /// <summary>Where the hips stand before any fighter exists (the camera starts in the menu framing).</summary>
    public static readonly Vector3 RestHips = new(0f, 1f, 0f);

    public const float FieldOfView = 60f;

    public static CameraController Build() => Runtime.Current.Construct(BuildAll);

    private static CameraController BuildAll()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Engine.Audio.AudioListener>();
        go.Transform.Position = RestHips + MenuOffset;
        go.Transform.Rotation = MathUtil.FromEuler(MenuEuler);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;

        var lightGo = new GameObject("Directional Light");
        lightGo.Transform.Rotation = MathUtil.FromEuler(50f, -30f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.intensity = 1f;

        var menu = Fight(go, MenuOffset, MenuEuler, false);
        var shop = Follow(go, 0, ShopOffset, ShopEuler);
        var fight = Fight(go, FightOffset, FightEuler, false);
        var followPlayer = Follow(go, 0, FollowOffset, FollowEuler);
        var bossIntro = Follow(go, 1, BossOffset, BossEuler);

        var controller = go.AddComponent<CameraController>();
        controller.behaviours.Add(new CameraController.Behaviour(menu, CameraController.State.Menu));
        controller.behaviours.Add(new CameraController.Behaviour(shop, CameraController.State.Shop));
        controller.behaviours.Add(new CameraController.Behaviour(fight, CameraController.State.Fight));
        controller.behaviours.Add(new CameraController.Behaviour(followPlayer, CameraController.State.FollowPlayer));
        controller.behaviours.Add(new CameraController.Behaviour(bossIntro, CameraController.State.BossIntro));
        return controller;
    }

    private static FightCamera Fight(GameObject go, Vector3 offset, Vector3 euler, bool onlyPlayer)
    {
        var c = go.AddComponent<FightCamera>();
        c.offset = offset;
        c.offsetEuler = euler;
        c.onlyFollowPlayer = onlyPlayer;
        // Off until the controller hands it the camera.
        c.Enabled = false;
        return c;
    }

    private static FollowCamera Follow(GameObject go, int fighter, Vector3 offset, Vector3 euler)
    {
        var c = go.AddComponent<FollowCamera>();
        c.targetFighter = fighter;
        c.offset = offset;
        c.offsetEuler = euler;
        c.Enabled = false;
        return c;
    }
}
