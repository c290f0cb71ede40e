using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>A balloon body: a hit pops balloons instead of cutting limbs.</summary>
public class BalloonPopping : Behaviour
{
    public Prefab? popEffectPrefab;

    /// <summary>Hides every balloon under the first active child called <paramref name="name"/>, with a pop each.</summary>
    public void PopBalloons(string name)
    {
        var root = Morvane.Utils.GetChildObject(GameObject, name);
        if (root == null) return;
        foreach (var balloon in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!balloon.enabled) continue;
            balloon.enabled = false;
            if (popEffectPrefab == null) continue;
            var effect = popEffectPrefab.Instantiate(balloon.Transform.Position, Quaternion.Identity);
            effect.Transform.LocalScale = new Vector3(1.5f);
            var ps = effect.Transform.ChildCount > 0 ? effect.Transform.GetChild(0).GameObject.GetComponent<ParticleSystem>() : null;
            if (ps != null && balloon.sharedMaterial != null) ps.startColor = balloon.sharedMaterial.color;
            effect.GetComponentInChildren<ParticleSystem>(true)?.Play();
        }
    }

    public void PopAllBalloons() => PopBalloons(Bones.Hips);
}
