using Mellowpop.Engine.UI;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// The intro scene's loader: plays the intro animation, waits 3 seconds, loads the main scene
/// in the background while filling the bar, then unloads the intro scene.
/// </summary>
public class AsynSceneLoader : Component
{
    public const int IntroSceneIndex = 0, MainSceneIndex = 1;

    public Image? loading_bar;
    public FrameSequenceVideo? player;
    public bool videoFinished;
    public bool sceneLoaded;
    public ClipAnimation? animation_player;

    /// <summary>Seconds the intro is shown before loading begins.</summary>
    public float waitSeconds = 3f;

    AsyncOperation? loading;
    float startedAt;
    bool running;

    protected override void Start()
    {
        animation_player?.Play("intro");
        startedAt = Time.time;
        running = true;
    }

    // The loading runs as this component's own per-frame routine, so it needs nothing from the
    // main scene's services.
    protected override void Update()
    {
        if (!running) return;
        if (loading == null)
        {
            if (Time.time - startedAt < waitSeconds) return;
            loading = SceneManager.LoadSceneAsync(MainSceneIndex, LoadSceneMode.Additive);
        }
        if (loading_bar) loading_bar!.fillAmount = Math.Clamp(loading.progress / 0.9f, 0f, 1f);
        if (!loading.isDone) return;
        running = false;
        sceneLoaded = true;
        SceneManager.UnloadSceneAsync(IntroSceneIndex);
    }
}
