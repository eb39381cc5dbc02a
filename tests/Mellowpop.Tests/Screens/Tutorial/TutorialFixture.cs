using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;
using Mellowpop.Tests.Screenflow;

namespace Mellowpop.Tests.Screens.Tutorial;

/// <summary>
/// The tutorials on a 540 × 960 headless screen with a scripted pointer and keyboard, an offline
/// application root whose map switch records its calls, and a data folder of its own.
/// </summary>
public abstract class TutorialFixture : FlowFixture
{
    protected readonly ScriptedInput input = new();
    protected readonly RectTransform layer;
    protected readonly Mellowpop.App app;
    readonly string dataDir = Directory.CreateTempSubdirectory("mellowpop-tutorial-").FullName;

    protected TutorialFixture()
    {
        Application.persistentDataPath = dataDir;
        Input.source = input;
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        layer = Mellowpop.Content.Ui.Canvas("Canvas").root;

        var obj = new SceneObject("App");
        obj.SetActive(false);
        app = obj.AddComponent<Mellowpop.App>();
        app.hooks = new AppHooks { mapCameraActivation = on => calls.Add(on ? "live map" : "map still") };
        obj.SetActive(true);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>A catalogue of <paramref name="entries"/> types, each with an icon of its own.</summary>
    protected static BuildingCatalogData Catalogue(int entries)
    {
        var sprites = Enumerable.Range(0, entries).Select(i => Sprite.Create(new Texture2D(4, 4) { name = "icon" + i })).ToArray();
        return new BuildingCatalogData
        {
            sprites = sprites,
            buildingTypes = sprites.Select((s, i) => new BuildingType { index = i, icon = s }).ToArray(),
        };
    }

    /// <summary>Presses and releases on the centre of the element, one frame each.</summary>
    protected void Click(Component target)
    {
        var c = target.rectTransform!.GetWorldCorners();
        input.MoveTo((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Frames(1);
        input.Press();
        Frames(1);
        input.Release();
        Frames(1);
    }

    protected void Key(KeyCode key)
    {
        input.KeyDown(key);
        Frames(1);
        input.KeyUp(key);
        Frames(1);
    }

    /// <summary>Drawn and hit-testable: its canvas groups let it be seen and pressed.</summary>
    protected static bool Visible(Component c)
    {
        if (!c.sceneObject.activeInHierarchy) return false;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<CanvasGroup>() is { } g && (g.alpha < 0.99f || !g.blocksRaycasts)) return false;
        return true;
    }
}
