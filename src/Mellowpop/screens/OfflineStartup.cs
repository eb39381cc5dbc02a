using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// Stands in for the application root's start-up while the scene has none: loads the additive
/// scene, then reports a finished login after a short pause so the home screen comes up.
/// </summary>
public class OfflineStartup : Component
{
    public const int AdditiveSceneIndex = 2;

    public StartupScreens? startup;
    public float loginSeconds = 1.5f;
    float startedAt;
    bool done;

    protected override void Start()
    {
        if (SceneManager.GetSceneByBuildIndex(AdditiveSceneIndex) == null && SceneManager.sceneCountInBuildSettings > AdditiveSceneIndex)
            SceneManager.LoadScene(AdditiveSceneIndex, LoadSceneMode.Additive);
        startedAt = Time.time;
    }

    protected override void Update()
    {
        if (done || startup == null) return;
        float k = (Time.time - startedAt) / loginSeconds;
        startup.SetLoadingProgress(k);
        if (k < 1) return;
        done = true;
        startup.OnLoginFinished(true);
    }
}
