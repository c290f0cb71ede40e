using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>
/// The cover of a scene change: a window onto the game that closes to nothing, the next scene loading behind it,
/// then opens again. It runs in real time, so slow motion never stretches it, and survives the load it causes.
/// </summary>
public class ScreenTransition : Behaviour
{
    /// <summary>The window onto the game; its width and height are animated (interface units).</summary>
    public RectTransform? mainImage;
    public int destination;
    public float overTime = 0.75f;
    public Tween? transitionTween;

    public const float OpenSize = 2000f;

    // Set when the transition is made already open over a loaded scene (a fight played again starts under it).
    private bool _opening;

    public override void Start()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        if (_opening) return;
        GameSounds.Ui(static b => b.Swish, 0.8f);
        transitionTween = new Tween()
            .SetStart(OpenSize)
            .SetEnd(0f)
            .SetTime(overTime)
            .SetDelay(0.125f)
            .SetEase(Tween.Ease.OutQuad)
            .SetIgnoreGameSpeed(true)
            // Another transition may load its scene first; this one still closes and loads its own.
            .SetDestroyOnLoad(false)
            .SetOnUpdate((v, _) => SetSize(v))
            .SetOnComplete(Closed);
    }

    private void Closed()
    {
        SetSize(0f);
        SceneManager.LoadScene(destination);
        OpenOverLoadedScene();
    }

    /// <summary>The second half: the window opens again over the scene just loaded, then the transition goes.</summary>
    public void OpenOverLoadedScene()
    {
        _opening = true;
        transitionTween = new Tween()
            .SetStart(0f)
            .SetEnd(OpenSize)
            .SetTime(overTime)
            .SetDelay(0.25f)
            .SetEase(Tween.Ease.InQuad)
            .SetIgnoreGameSpeed(true)
            .SetDestroyOnLoad(false)
            .SetOnUpdate((v, _) => SetSize(v))
            .SetOnComplete(() =>
            {
                // An ordinary end of every scene change: a debug line, not a warning.
                Log.Info("DESTROY SCREEN TRANSITION");
                GameObject.Destroy(GameObject);
            });
    }

    private void SetSize(float size)
    {
        if (mainImage is { IsAlive: true }) mainImage.sizeDelta = new Vector2(size, size);
    }

    public override void OnDestroy() => transitionTween?.Stop();

    /// <summary>The transition template: a canvas above everything, the window in its middle and four dark bars
    /// around the window that cover (and swallow taps on) the rest of the screen.</summary>
    public static readonly Prefab Template = new("ScreenTransition", go =>
    {
        go.Layer = Engine.UI.UI.Layer;
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        var window = Engine.UI.UI.CreateRect(canvas, "Window", new Vector2(OpenSize, OpenSize));
        var cover = new Color(0.06f, 0.08f, 0.16f);
        const float far = 6000f;
        (string name, Vector2 anchor, Vector2 pivot, Vector2 size)[] bars =
        {
            ("Top", new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(far, far)),
            ("Bottom", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(far, far)),
            ("Left", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(far, far)),
            ("Right", new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(far, far)),
        };
        foreach (var (name, anchor, pivot, size) in bars)
        {
            var bar = Engine.UI.UI.CreateImage(window, name, size, cover);
            bar.RectTransform.Anchor(anchor, pivot, Vector2.Zero, size);
        }
        go.AddComponent<ScreenTransition>().mainImage = window;
    });
}
