using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Writes one line per frame with a fingerprint of every rigid body's pose and motion (position, rotation and both
/// velocities, bit for bit), so
/// two runs of the same seed can be compared frame by frame and the first frame where they part is plain to see.
/// It only reads; the game plays as it would without it.
/// </summary>
public class PoseTrace : Behaviour
{
    /// <summary>Where the lines go; the bootstrap opens it and the trace closes it on quit.</summary>
    public TextWriter? output;

    private int _frame;

    public override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    public override void LateUpdate()
    {
        if (output is null) return;
        _frame++;
        ulong hash = 14695981039346656037UL;
        int bodies = 0;
        var objects = Runtime.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.GetComponent<Rigidbody>() is not { } rb) continue;
            bodies++;
            var t = go.Transform;
            hash = Mix(hash, t.Position);
            var r = t.Rotation;
            hash = Mix(hash, new Vector3(r.X, r.Y, r.Z));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(r.W));
            hash = Mix(Mix(hash, rb.velocity), rb.angularVelocity);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_frame} {SceneManager.ActiveScene.BuildIndex} {bodies} {hash:x16}"));
    }

    public override void OnApplicationQuit() => Close();

    public override void OnDestroy() => Close();

    private void Close()
    {
        output?.Flush();
        output?.Dispose();
        output = null;
    }

    private static ulong Mix(ulong hash, Vector3 v)
    {
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(v.X));
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(hash, BitConverter.SingleToUInt32Bits(v.Z));
    }

    // FNV-1a over the 32 bits, a byte at a time.
    private static ulong Mix(ulong hash, uint bits)
    {
        for (int b = 0; b < 4; b++)
        {
            hash ^= (bits >> (8 * b)) & 0xFF;
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
