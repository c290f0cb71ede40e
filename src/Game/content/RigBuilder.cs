/*
 * Turns a RigShape into a tree of bone objects with physics and into a skinned mesh, which must
 * agree with each other. Layout is the common source: Build creates one Transform per entry of its
 * list, while BuildMesh uses the same list, through RestPositions, to place each part and stamp it
 * with a bone index. Build takes the mesh ready-made, so a mesh from BuildMesh must come from the
 * same shape and the same sign of facing. Parents precede children in the list, and BonePaths,
 * RestPositions and Build depend on that. Both physics and mesh use FromTo to turn upright
 * capsules along the limbs.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Builds a fighter's skeleton in code: the bone names and paths every body uses, rigid bodies with colliders and
/// character joints on the major bones, and one low-poly skinned mesh whose parts follow their bones. The fighter
/// stands with its feet on its root, faces +X (facing 1) or -X (facing -1) and holds its sword arm on the camera side
/// (-Z) so both blades and both bodies share the duel's plane. Bone rotations are identity at rest.
/// </summary>
public static class RigBuilder
{
    /// <summary>One bone of the rest pose: parent index (-1 for the hips), offset from the parent.</summary>
    public readonly record struct BoneDef(string Name, int Parent, Vector3 Local);

    /// <summary>The bones of a shape in build order (parents first), with the hips' height above the feet.</summary>
    public static List<BoneDef> Layout(RigShape s, float facing)
    {
        // Only the sign of facing counts: 0 gives 1 and -3 gives -1.
        var f = facing >= 0f ? 1f : -1f;
        // Mirrors X alone. Z is untouched, so the right arm stays at -Z for both facings; the
        // stance is reflected, not rotated.
        Vector3 P(float x, float y, float z) => new(x * f, y, z);
        var bones = new List<BoneDef>();
        // Returns the new bone's index for use as a parent. An index exists only once its bone is
        // in the list, which is what keeps parents first.
        int Add(string name, int parent, Vector3 local) { bones.Add(new BoneDef(Bones.Name(name), parent, local)); return bones.Count - 1; }

        // Stance: sword-side leg forward, the other back; the hips sit where the lower foot meets the floor.
        var frontThigh = Vector3.Normalize(new Vector3(0.32f, -1f, 0f));
        var frontShin = Vector3.Normalize(new Vector3(0.02f, -1f, 0f));
        var backThigh = Vector3.Normalize(new Vector3(-0.22f, -1f, 0f));
        var backShin = Vector3.Normalize(new Vector3(-0.14f, -1f, 0f));
        const float legDrop = 0.06f;
        // Height from hips to foot bone along each leg; the directions' Y is negative, so
        // subtracting adds length. With thigh and shin both 0.45, the front leg reaches about
        // 0.939 and the back leg 0.945.
        float reachFront = legDrop - frontThigh.Y * s.thigh - frontShin.Y * s.shin;
        float reachBack = legDrop - backThigh.Y * s.thigh - backShin.Y * s.shin;
        // The longer reach wins, so neither foot sinks below the floor; in that example the front
        // foot hangs about 0.007 above it. footHeight is added because the foot bone sits on top
        // of the foot box.
        float hipY = MathF.Max(reachFront, reachBack) + s.footHeight;

        int hips = Add("Hips", -1, new Vector3(0f, hipY, 0f));
        // Each offset is stored on the child, so s.spine is the distance from Hips to Spine,
        // s.spine1 from Spine to Spine1, and s.chestTop from Spine2 to Neck.
        int spine = Add("Spine", hips, P(0f, s.spine, 0f));
        int spine1 = Add("Spine1", spine, P(0.01f, s.spine1, 0f));
        int spine2 = Add("Spine2", spine1, P(0.01f, s.spine2, 0f));
        int neck = Add("Neck", spine2, P(0.01f, s.chestTop, 0f));
        Add("Head", neck, P(0.01f, s.neck, 0f));

        // Sword arm (right, -Z): upper arm forward and down, forearm forward and in towards the middle of the body.
        var up = Vector3.Normalize(new Vector3(0.5f, -0.8f, 0.18f));
        var fore = Vector3.Normalize(new Vector3(0.92f, 0.3f, 0.26f));
        int rs = Add("RightShoulder", spine2, P(0f, s.chestTop * 0.78f, -0.05f));
        // The shoulder bone already stands 0.05 out, so the two offsets add up to
        // shoulderHalfWidth.
        int ra = Add("RightArm", rs, P(0f, 0f, -(s.shoulderHalfWidth - 0.05f)));
        // The elbow's offset holds both direction and length of the upper arm. The direction is
        // unit length and mirroring keeps it so, hence the bone is exactly s.upperArm long.
        int rf = Add("RightForeArm", ra, P(up.X, up.Y, up.Z) * s.upperArm);
        Add("RightHand", rf, P(fore.X, fore.Y, fore.Z) * s.foreArm);
        // Free arm (left, +Z): hanging slightly back, forearm bent forward.
        var lup = Vector3.Normalize(new Vector3(-0.25f, -0.95f, 0f));
        var lfore = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0f));
        int ls = Add("LeftShoulder", spine2, P(0f, s.chestTop * 0.78f, 0.05f));
        int la = Add("LeftArm", ls, P(0f, 0f, s.shoulderHalfWidth - 0.05f));
        int lf = Add("LeftForeArm", la, P(lup.X, lup.Y, lup.Z) * s.upperArm);
        Add("LeftHand", lf, P(lfore.X, lfore.Y, lfore.Z) * s.foreArm);

        // Uses the same legDrop as the reach sums above; a different drop here would lift the feet
        // off the floor or push them through it.
        int rul = Add("RightUpLeg", hips, P(0f, -legDrop, -s.hipHalfWidth));
        int rl = Add("RightLeg", rul, P(frontThigh.X, frontThigh.Y, 0f) * s.thigh);
        Add("RightFoot", rl, P(frontShin.X, frontShin.Y, 0f) * s.shin);
        int lul = Add("LeftUpLeg", hips, P(0f, -legDrop, s.hipHalfWidth));
        int ll = Add("LeftLeg", lul, P(backThigh.X, backThigh.Y, 0f) * s.thigh);
        Add("LeftFoot", ll, P(backShin.X, backShin.Y, 0f) * s.shin);
        _ = (spine1, neck, lf, rf, lul, rul);
        return bones;
    }

    /// <summary>Paths of the bones under the fighter's root (<see cref="Bones.HipsPath"/> and below).</summary>
    public static List<string> BonePaths(List<BoneDef> bones)
    {
        // One path per bone at the same index. The parent's path is already in the list when a
        // child needs it, so Spine is the Hips path plus "/" and its own name.
        var paths = new List<string>(bones.Count);
        foreach (var b in bones)
            paths.Add(b.Parent < 0 ? Bones.Armature + "/" + b.Name : paths[b.Parent] + "/" + b.Name);
        return paths;
    }

    /// <summary>Rest position of every bone in the root's space.</summary>
    public static Vector3[] RestPositions(List<BoneDef> bones)
    {
        // Summing offsets is enough only because rest rotations are identity. Hips at (0, 1, 0)
        // and a Spine offset of (0, 0.1, 0) give (0, 1.1, 0).
        var rest = new Vector3[bones.Count];
        for (int i = 0; i < bones.Count; i++)
            rest[i] = (bones[i].Parent < 0 ? Vector3.Zero : rest[bones[i].Parent]) + bones[i].Local;
        return rest;
    }

    /// <summary>
    /// Takes the short name and returns -1 when no bone matches, an index that makes a lookup in
    /// the rest positions throw.
    /// </summary>
    private static int IndexOf(List<BoneDef> bones, string shortName) => bones.FindIndex(b => b.Name == Bones.Name(shortName));

    /// <summary>Builds the skeleton, physics and skinned mesh under <paramref name="root"/>; returns the bones by short
    /// name ("Hips", "RightHand", ...).</summary>
    public static Dictionary<string, Transform> Build(GameObject root, RigShape s, float facing, int layer, string tag,
        bool planar, Mesh mesh, Material material)
    {
        var f = facing >= 0f ? 1f : -1f;
        // Layout depends only on its arguments, so this list has the same order as the one
        // BuildMesh computes for the same shape and facing.
        var defs = Layout(s, f);
        var armature = new GameObject(Bones.Armature);
        armature.Transform.SetParent(root.Transform, false);
        var bones = new Dictionary<string, Transform>();
        var transforms = new Transform[defs.Count];
        for (int i = 0; i < defs.Count; i++)
        {
            var go = new GameObject(defs[i].Name) { Layer = layer, Tag = tag };
            // The parent's Transform was stored on an earlier pass. Passing false keeps the
            // child's local values, so LocalPosition below is the plain offset.
            go.Transform.SetParent(defs[i].Parent < 0 ? armature.Transform : transforms[defs[i].Parent], false);
            go.Transform.LocalPosition = defs[i].Local;
            transforms[i] = go.Transform;
            bones[Bones.ShortName(defs[i].Name)] = go.Transform;
        }
        foreach (var side in new[] { "Right", "Left" })
        {
            // Anchors sit 0.05 forward of each hand. They go into neither transforms nor the
            // dictionary, so bone indices are unaffected.
            var anchor = new GameObject(Bones.SwordAnchor(side == "Left"));
            anchor.Transform.SetParent(bones[side + "Hand"], false);
            anchor.Transform.LocalPosition = new Vector3(0.05f * f, 0f, 0f);
        }

        // Runs after the skeleton is complete because joint axes and collider lengths are read
        // from the bones' positions.
        AddPhysics(bones, s, f, layer, tag, planar);

        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = mesh;
        renderer.materials = new[] { material };
        renderer.rootBone = bones["Hips"];
        // Must stay in Layout order: the mesh's bone indices point into this array.
        renderer.bones = transforms;
        return bones;
    }

    /// <summary>
    /// Gives twelve bones a rigid body and then hangs colliders on the skeleton. Spine1, Neck, the
    /// shoulders, hands and feet get no body, so they move with the nearest ancestor that has one.
    /// Base masses add up to 61.5 before massScale.
    /// </summary>
    private static void AddPhysics(Dictionary<string, Transform> b, RigShape s, float f, int layer, string tag, bool planar)
    {
        float m = s.massScale;
        Rigidbody Body(string bone, float mass, Transform? joinTo, float swing)
        {
            var go = b[bone].GameObject;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass * m;
            go.AddComponent<ImpactSound>();
            rb.angularDrag = 0.5f;
            rb.drag = 0.05f;
            // Leaves only rotation about Z free, which keeps limbs turning within the XY plane.
            // Position is not constrained here.
            if (planar) rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            if (joinTo != null)
            {
                var joint = go.AddComponent<CharacterJoint>();
                // The parent's Rigidbody must already exist, or the lookup finds none; hence the
                // calls below go from the hips outwards.
                joint.connectedBody = joinTo.GameObject.GetComponent<Rigidbody>();
                // Swings in the duel's plane turn about Z; the twist axis runs along the bone.
                var child = FirstBoneChild(b[bone]);
                // Points from this bone to its first child bone: for Spine2 that is Neck, which
                // Layout adds before the shoulders. A bone without a child bone, such as Head, or
                // with a nearly zero offset falls back to Y, since a zero vector cannot be
                // normalised.
                var along = child != null && child.LocalPosition.LengthSquared() > 1e-6f ? Vector3.Normalize(child.LocalPosition) : Vector3.UnitY;
                joint.axis = along;
                joint.swingAxis = Vector3.UnitZ;
                joint.swing1Limit = swing;
                joint.swing2Limit = swing;
                joint.lowTwistLimit = -15f;
                joint.highTwistLimit = 15f;
            }
            return rb;
        }

        // No parent is passed, so no joint is made and the swing of 0 is not used.
        Body("Hips", 10f, null, 0f);
        Body("Spine", 7f, b["Hips"], 25f);
        Body("Spine2", 9f, b["Spine"], 25f);
        Body("Head", 4.5f, b["Spine2"], 35f);
        Body("RightArm", 2.2f, b["Spine2"], 80f);
        Body("RightForeArm", 1.8f, b["RightArm"], 65f);
        Body("LeftArm", 2.2f, b["Spine2"], 80f);
        Body("LeftForeArm", 1.8f, b["LeftArm"], 65f);
        Body("RightUpLeg", 7f, b["Hips"], 55f);
        Body("RightLeg", 4.5f, b["RightUpLeg"], 55f);
        Body("LeftUpLeg", 7f, b["Hips"], 55f);
        Body("LeftLeg", 4.5f, b["LeftUpLeg"], 55f);

        void Box(string bone, Vector3 size, Vector3 center)
        {
            var c = Collider(b[bone], layer, tag, center, Quaternion.Identity).AddComponent<BoxCollider>();
            c.size = size;
        }
        // Lays a capsule between two points given relative to the bone, centred midway and turned
        // from Y onto the segment.
        void Segment(string bone, Vector3 from, Vector3 to, float radius)
        {
            var d = to - from;
            float len = d.Length();
            // The floor on the divisor avoids dividing by zero. For a zero-length segment the
            // direction is a zero vector, which FromTo turns into the identity rotation.
            var c = Collider(b[bone], layer, tag, (from + to) * 0.5f, FromTo(Vector3.UnitY, d / MathF.Max(len, 1e-5f))).AddComponent<CapsuleCollider>();
            c.radius = radius;
            // A capsule cannot be shorter than its two round caps, so the height is at least twice
            // the radius.
            c.height = MathF.Max(len, 2f * radius);
            c.direction = 1;
        }
        // A difference of world positions used as a local offset. It is correct only while the
        // root has no rotation and unit scale, so turn or scale the fighter after Build.
        Vector3 To(string bone, string child) => b[child].Position - b[bone].Position;

        Box("Hips", new Vector3(0.22f, 0.16f, s.hipHalfWidth * 2f + 0.12f), new Vector3(0f, 0.02f, 0f));
        // A positive bellyRadius picks a sphere on Spine1, otherwise a box on Spine. BuildMesh
        // makes the same choice, so change both to keep the hit shape under the visible one.
        if (s.bellyRadius > 0f)
        {
            var belly = Collider(b["Spine1"], layer, tag, new Vector3(0.04f * f, 0f, 0f), Quaternion.Identity).AddComponent<SphereCollider>();
            belly.radius = s.bellyRadius;
        }
        else Box("Spine", new Vector3(s.belly.X, s.spine1 + 0.06f, s.belly.Z), new Vector3(0f, s.spine1 * 0.5f, 0f));
        // The centre is chosen so that the box's top ends 0.02 above the neck bone, whatever the
        // chest's height.
        Box("Spine2", new Vector3(s.chest.X, s.chest.Y, s.chest.Z), new Vector3(0f, s.chestTop - s.chest.Y * 0.5f + 0.02f, 0f));
        var head = Collider(b["Head"], layer, tag, new Vector3(0.01f * f, s.headRadius * 0.8f, 0f), Quaternion.Identity).AddComponent<SphereCollider>();
        head.radius = s.headRadius;
        foreach (var side in new[] { "Right", "Left" })
        {
            Segment(side + "Arm", Vector3.Zero, To(side + "Arm", side + "ForeArm"), s.armRadius);
            var hand = To(side + "ForeArm", side + "Hand");
            // Runs 0.05 past the wrist to cover the hand, which has no collider of its own: a 0.25
            // forearm gets a 0.30 segment. The forearm must not have zero length, as normalising
            // it would give NaN.
            Segment(side + "ForeArm", Vector3.Zero, hand + Vector3.Normalize(hand) * 0.05f, s.armRadius * 0.95f);
            var thigh = To(side + "UpLeg", side + "Leg");
            Segment(side + "UpLeg", Vector3.Normalize(thigh) * 0.05f, thigh, s.legRadius);
            Segment(side + "Leg", Vector3.Zero, To(side + "Leg", side + "Foot"), s.legRadius * 0.9f);
            // Shifted forward by 0.3 of its length, the foot reaches 0.2 of it behind the ankle
            // and 0.8 in front. Its underside is footHeight below the bone, at floor level for the
            // lower foot.
            var foot = Collider(b[side + "Foot"], layer, tag, new Vector3(s.footLength * 0.3f * f, -s.footHeight * 0.5f, 0f), Quaternion.Identity).AddComponent<BoxCollider>();
            foot.size = new Vector3(s.footLength, s.footHeight, 0.11f);
        }
    }

    /// <summary>
    /// Picks the first child, in child order, whose name has the bone prefix; null if there is
    /// none.
    /// </summary>
    private static Transform? FirstBoneChild(Transform t)
    {
        foreach (var c in t.Children)
            if (c.Name.StartsWith(Bones.Prefix, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>
    /// Gives each collider its own child object, so a capsule can be tilted along a limb while the
    /// bone keeps its identity rotation. The caller adds the actual shape to the returned object.
    /// </summary>
    private static GameObject Collider(Transform bone, int layer, string tag, Vector3 center, Quaternion rotation)
    {
        var go = new GameObject("Collider") { Layer = layer, Tag = tag };
        go.Transform.SetParent(bone, false);
        go.Transform.LocalPosition = center;
        go.Transform.LocalRotation = rotation;
        return go;
    }

    /// <summary>The rotation that turns direction <paramref name="from"/> onto <paramref name="to"/> (both unit).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        // Opposite directions have a zero cross product, so the general formula would normalise a
        // zero quaternion. A half turn about a perpendicular axis is used instead; Z steps in when
        // from itself lies along X.
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(from, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        // The cross product with 1 + dot as W, once normalised, is the rotation by the angle
        // between the two. From Y to X: cross (0, 0, -1) and W 1 give -90 degrees about Z.
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    // ------------------------------------------------------------------ the skinned mesh

    private const float Shirt = 1f, Sleeve = 0.9f, Glove = 0.55f, Pants = 0.62f, Boot = 0.3f, Band = 0.12f, Belt = 0.22f, Skin = 0.97f;

    /// <summary>The low-poly body of a shape: every part carries the index of the bone it follows and a grey shade
    /// that the body's tint colours.</summary>
    public static Mesh BuildMesh(RigShape s, float facing)
    {
        var f = facing >= 0f ? 1f : -1f;
        var defs = Layout(s, f);
        var rest = RestPositions(defs);
        var parts = new List<(Mesh, Matrix4x4)>();
        int Bone(string n) => IndexOf(defs, n);
        Vector3 At(string n) => rest[Bone(n)];

        // Stamps a whole mesh with one bone and one colour, so each part moves rigidly with that
        // bone. It changes the mesh passed in, so every call needs its own. Without a palette in
        // s.colours the shade becomes a plain grey.
        void Part(Mesh mesh, string bone, float shade, Matrix4x4 local)
        {
            mesh.SetBoneIndex(Bone(bone));
            mesh.SetColor(s.colours?.Paint(shade) ?? new Color(shade, shade, shade));
            parts.Add((mesh, local));
        }
        void Put(Mesh mesh, string bone, float shade, Vector3 center) => Part(mesh, bone, shade, Matrix4x4.CreateTranslation(center));
        // The capsule is one radius longer than the bone, half a radius past each joint, so
        // neighbouring limbs overlap: 0.25 long with radius 0.05 gives 0.30. The matrix rotates
        // first and then translates; swapping the factors would swing the part around the origin.
        void Limb(string bone, Vector3 from, Vector3 to, float radius, float shade, int segments = 6)
        {
            var d = to - from;
            float len = d.Length();
            var mesh = MeshBuilder.Capsule(radius, MathF.Max(len + radius, 2f * radius), segments);
            Part(mesh, bone, shade, Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, d / MathF.Max(len, 1e-5f))) * Matrix4x4.CreateTranslation((from + to) * 0.5f));
        }

        // Part positions here are in the root's space, with the bone's rest position added, unlike
        // the colliders, which are placed relative to their bone.
        var hips = At("Hips");
        Put(MeshBuilder.Box(new Vector3(0.24f, 0.17f, s.hipHalfWidth * 2f + 0.14f)), "Hips", Pants, hips + new Vector3(0f, 0.02f, 0f));
        Put(MeshBuilder.Box(new Vector3(0.25f, 0.045f, s.hipHalfWidth * 2f + 0.15f)), "Hips", Belt, hips + new Vector3(0f, 0.1f, 0f));
        if (s.bellyRadius > 0f)
            Put(MeshBuilder.Sphere(s.bellyRadius, 10), "Spine1", Shirt, At("Spine1") + new Vector3(0.04f * f, 0f, 0f));
        else
            Put(MeshBuilder.Box(new Vector3(s.belly.X, s.spine1 + 0.08f, s.belly.Z)), "Spine", Shirt, At("Spine") + new Vector3(0f, s.spine1 * 0.5f, 0f));
        var chestCenter = At("Spine2") + new Vector3(0f, s.chestTop - s.chest.Y * 0.5f + 0.02f, 0f);
        Put(MeshBuilder.Box(s.chest), "Spine2", Shirt, chestCenter);
        // A collar plate in front makes the facing readable from the side.
        Put(MeshBuilder.Box(new Vector3(0.03f, s.chest.Y * 0.5f, s.chest.Z * 0.45f)), "Spine2", Belt, chestCenter + new Vector3(s.chest.X * 0.5f * f, s.chest.Y * 0.2f, 0f));
        Limb("Neck", At("Neck"), At("Head"), 0.05f, Skin, 5);

        // The same offset as the head's sphere collider, so the visible head and the one that is
        // hit coincide.
        var headCenter = At("Head") + new Vector3(0.01f * f, s.headRadius * 0.8f, 0f);
        Put(MeshBuilder.Sphere(s.headRadius, 8), "Head", Skin, headCenter);
        // Eye band across the face, knotted at the back.
        Put(MeshBuilder.Box(new Vector3(s.headRadius * 1.2f, s.headRadius * 0.36f, s.headRadius * 1.7f)), "Head", Band, headCenter + new Vector3(s.headRadius * 0.42f * f, s.headRadius * 0.12f, 0f));
        Put(MeshBuilder.Box(new Vector3(0.1f, 0.035f, 0.05f)), "Head", Band, headCenter + new Vector3(-s.headRadius * 1.05f * f, s.headRadius * 0.1f, 0f));
        // Passing Put adds the style's pieces to the same parts list, so this has to come before
        // Combine.
        AddStyle(s, f, headCenter, chestCenter, Put);

        foreach (var side in new[] { "Right", "Left" })
        {
            Limb(side + "Arm", At(side + "Arm"), At(side + "ForeArm"), s.armRadius * 1.05f, Sleeve);
            // Limb radii differ slightly from the colliders': the forearm is drawn at the full
            // armRadius but collides at 0.95 of it.
            Limb(side + "ForeArm", At(side + "ForeArm"), At(side + "Hand"), s.armRadius, Skin);
            Put(MeshBuilder.Box(new Vector3(0.1f, 0.09f, 0.09f)), side + "Hand", Glove, At(side + "Hand") + new Vector3(0.03f * f, 0f, 0f));
            Limb(side + "UpLeg", At(side + "UpLeg"), At(side + "Leg"), s.legRadius * 1.05f, Pants);
            Limb(side + "Leg", At(side + "Leg"), At(side + "Foot"), s.legRadius * 0.92f, Pants);
            Put(MeshBuilder.Box(new Vector3(s.footLength, s.footHeight, 0.12f)), side + "Foot", Boot, At(side + "Foot") + new Vector3(s.footLength * 0.3f * f, -s.footHeight * 0.5f, 0f));
        }
        var mesh = MeshBuilder.Combine(parts.ToArray());
        // An empty style leaves out its part: the name is s.name plus "_Knight_Body" with that
        // style, or plus "_Body" without. The style must not be null, since its Length is read.
        mesh.Name = s.name + (s.style.Length > 0 ? "_" + s.style : "") + "_Body";
        return mesh;
    }

    /// <summary>
    /// Adds headgear and shoulder pieces for three named styles; any other string, the empty one
    /// included, adds nothing. These pieces exist only in the mesh and get no colliders. Most sizes
    /// follow the head radius or chest size, and f puts front and back details on the proper side.
    /// </summary>
    private static void AddStyle(RigShape s, float f, Vector3 head, Vector3 chest, Action<Mesh, string, float, Vector3> put)
    {
        float r = s.headRadius;
        switch (s.style)
        {
            case "Knight":
                put(MeshBuilder.Cylinder(r * 1.12f, r * 1.3f, 8), "Head", 0.8f, head + new Vector3(0f, r * 0.25f, 0f));
                // Multiplying by f sets the visor strip at the front of the helmet for either
                // facing.
                put(MeshBuilder.Box(new Vector3(0.03f, r * 0.18f, r * 1.6f)), "Head", Band, head + new Vector3(r * 1.1f * f, r * 0.2f, 0f));
                put(MeshBuilder.Cone(0.05f, 0.16f, 6), "Head", 0.35f, head + new Vector3(-0.02f * f, r * 1.05f + 0.06f, 0f));
                foreach (float z in new[] { -1f, 1f })
                    put(MeshBuilder.Sphere(0.09f, 6), "Spine2", 0.8f, chest + new Vector3(0f, s.chest.Y * 0.4f, z * s.chest.Z * 0.55f));
                break;
            case "Samurai":
                // The minus sign puts this knot at the back of the head, opposite to the facing.
                put(MeshBuilder.Sphere(r * 0.45f, 6), "Head", Band, head + new Vector3(-r * 0.45f * f, r * 1.0f, 0f));
                put(MeshBuilder.Cylinder(r * 1.9f, 0.03f, 8), "Head", 0.75f, head + new Vector3(0f, r * 0.7f, 0f));
                foreach (float z in new[] { -1f, 1f })
                    put(MeshBuilder.Box(new Vector3(s.chest.X * 1.05f, 0.05f, 0.14f)), "Spine2", Belt, chest + new Vector3(0f, s.chest.Y * 0.45f, z * (s.chest.Z * 0.5f + 0.05f)));
                break;
            case "Brute":
                put(MeshBuilder.Cylinder(r * 1.08f, r * 0.7f, 7), "Head", 0.45f, head + new Vector3(0f, r * 0.55f, 0f));
                // The Z factor of -1 and 1 places one horn on each side of the head.
                foreach (float z in new[] { -1f, 1f })
                    put(MeshBuilder.Cone(0.045f, 0.2f, 5), "Head", 0.95f, head + new Vector3(0f, r * 1.05f, z * r * 0.85f));
                break;
        }
    }
}
