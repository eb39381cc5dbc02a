using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>The build's scenes: the intro (0), the main scene (1) and the scene it adds (2).</summary>
public static class Scenes
{
    public const int AdditiveIndex = 2;
    public const string AdditiveName = "Additive";

    /// <summary>Frames the background load of the main scene takes, so its bar visibly fills.</summary>
    public const int MainSceneLoadFrames = 24;

    public static void RegisterAll()
    {
        SceneManager.Register(IntroScene.BuildIndex, IntroScene.Name, IntroScene.Build);
        SceneManager.Register(MainScene.BuildIndex, MainScene.Name, MainScene.Build);
        // Left empty: the main scene loads it additively and the app expects nothing in it.
        SceneManager.Register(AdditiveIndex, AdditiveName, _ => { });
        SceneManager.AsyncLoadFrames = MainSceneLoadFrames;
    }

    /// <summary>Registers the scenes and loads the first one.</summary>
    public static void Start()
    {
        RegisterAll();
        SceneManager.LoadScene(IntroScene.BuildIndex);
    }
}
