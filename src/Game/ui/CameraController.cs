using System.Numerics;
using Engine;
using Morvane;

/// <summary>Switches the camera's behaviours by state and offers tweened moves for scripted shots.</summary>
public class CameraController : Behaviour
{
    public enum State
    {
        none = 0,
        Menu = 1,
        Shop = 2,
        Fight = 3,
        FollowPlayer = 4,
        Win = 5,
        Lose = 6,
        BossIntro = 7,
    }

    public static CameraController? current;

    public void SetState(State newState) { }
    public void PauseBehavior() { }
    public void UnpauseBehavior() { }
    public Tween Move(float time, float start, float end, Vector3 startPosition, Vector3 targetPosition) => new Tween();
    public Tween Rotate(float time, float start, float end, Quaternion startRotation, Quaternion targetRotation) => new Tween();
}
