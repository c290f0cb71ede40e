using System.Collections;
using System.Numerics;
using Engine;

namespace Morvane;

/// <summary>Delayed actions, the interface-tap test, child lookup and a few scene and vector helpers.</summary>
public static class Utils
{
    private static readonly List<GameObject> Hits = new();

    /// <summary>A routine that waits <paramref name="delay"/> seconds of game time, invokes the action, then waits one frame.</summary>
    public static IEnumerator DelayAction(Action? action, float delay)
    {
        yield return WaitForSeconds.Of(delay);
        action?.Invoke();
        yield return null;
    }

    /// <summary>As <see cref="DelayAction"/>, counting real time so it runs out while the game is slowed or frozen.</summary>
    public static IEnumerator DelayActionRealtime(Action? action, float delay)
    {
        yield return WaitForSecondsRealtime.Of(delay);
        action?.Invoke();
        yield return null;
    }

    /// <summary>Whether interface elements on <paramref name="layer"/> let taps through to the game even with other
    /// elements under them: layers 9 and 11, fixed here (a game puts its tap-through elements on them).</summary>
    public static bool LetsTapsThrough(int layer) => layer == 9 || layer == 11;

    /// <summary>Whether the pointer is over an interface element that should swallow the tap (see
    /// <see cref="LetsTapsThrough"/>).</summary>
    public static bool IsPointerOverUIObject()
    {
        PointerRaycast.RaycastAll(Input.PointerPosition, Hits);
        foreach (var hit in Hits)
            if (LetsTapsThrough(hit.Layer)) return false;
        return Hits.Count > 0;
    }

    /// <summary>The first active object, depth first starting with <paramref name="fromObject"/> itself, named exactly
    /// <paramref name="withName"/>.</summary>
    public static GameObject? GetChildObject(GameObject? fromObject, string withName)
    {
        if (fromObject is null || !fromObject.ActiveSelf) return null;
        if (fromObject.Name == withName) return fromObject;
        // By index: walking the children through their interface would box an enumerator at every level.
        var children = fromObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = GetChildObject(children[i].GameObject, withName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The horizontal unit vector (cos a, 0, sin a) for an angle in degrees.</summary>
    public static Vector3 GetVectorFromAngle(int angle)
    {
        float a = angle * 0.017453292f;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>Loads the scene with this build index in place of the current one, at once.</summary>
    public static void LoadScene(int sceneNum) => SceneManager.LoadScene(sceneNum);

    /// <summary>The object's path from its root, each name preceded by "/".</summary>
    public static string GetObjectPath(GameObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }
}
