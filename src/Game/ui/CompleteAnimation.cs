using System.Numerics;
using Engine;

/// <summary>Puts the light rays' turn back to none when the display hides, ready for the next showing.</summary>
public class CompleteAnimation : Behaviour
{
    public Transform? lightRays;

    public override void OnDisable()
    {
        if (lightRays is { GameObject.IsDestroyed: false }) lightRays.LocalRotation = Quaternion.Identity;
    }
}
