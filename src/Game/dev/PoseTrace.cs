using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Writes one line per frame with a fingerprint of every rigid body's pose and motion (position, rotation and both
/// velocities, bit for bit) and the physics world's fingerprint of the contacts reported so far, so two runs of the
/// same seed can be compared frame by frame and the first frame where they part is plain to see.
/// It only reads; the game plays as it would without it.
/// </summary>
public class PoseTrace : Behaviour
{
    /// <summary>Where the lines go; the bootstrap opens it and the trace closes it on quit.</summary>
    public TextWriter? output;

    private int _frame;

    /// <summary>Numbers the next line <paramref name="frame"/> + 1 (a fight played again goes on from the frame it
    /// was recorded at).</summary>
    public void ContinueFrom(int frame) => _frame = frame;

    public override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    public override void LateUpdate()
    {
        if (output is null) return;
        _frame++;
        ulong hash = Fingerprint.Start;
        int bodies = 0;
        var objects = Runtime.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.GetComponent<Rigidbody>() is not { } rb) continue;
            bodies++;
            var t = go.Transform;
            hash = Fingerprint.Mix(hash, t.Position);
            var r = t.Rotation;
            hash = Fingerprint.Mix(Fingerprint.Mix(hash, new Vector3(r.X, r.Y, r.Z)), r.W);
            hash = Fingerprint.Mix(Fingerprint.Mix(hash, rb.velocity), rb.angularVelocity);
        }
        ulong contacts = Runtime.Current.Physics is PhysicsWorld world ? world.ContactFingerprint : 0UL;
        try
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{_frame} {SceneManager.ActiveScene.BuildIndex} {bodies} {hash:x16} {contacts:x16}"));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            GiveUp(e);
        }
    }

    public override void OnApplicationQuit() => Close();

    public override void OnDestroy() => Close();

    /// <summary>The file the lines go to, for the one line said when it cannot be written.</summary>
    public string path = "the pose log";

    // A pose log that cannot be written (a full disk) stops with one line; the game plays on.
    private void GiveUp(Exception e)
    {
        var lost = output;
        output = null;
        Log.Warning($"The pose log {path} cannot be written ({e.Message}); it stops at frame {_frame} and play goes on.");
        try { lost?.Dispose(); }
        catch (Exception again) when (again is IOException or ObjectDisposedException) { }
    }

    private void Close()
    {
        if (output is null) return;
        try
        {
            output.Flush();
            output.Dispose();
            output = null;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            GiveUp(e);
        }
    }
}
