using Mellowpop.Content.Buildings;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop.Content;

/// <summary>
/// Makes the local building catalogue from the campaign file: a template and an icon for every
/// entry, entry i for catalogue index i. Icons come from the cache; with a window the missing ones
/// are drawn on the first frame, headless they stay plain placeholders.
/// </summary>
public static class BuildingCatalogue
{
    public static BuildingCatalogData Create(IReadOnlyList<CatalogueEntry> entries, BuildingIcons icons, out Template[] templates)
    {
        templates = entries.Select(BuildingTemplates.Create).ToArray();
        var sprites = icons.textures.Select(t => Sprite.Create(t)).ToArray();
        var types = new BuildingType[entries.Count];
        for (int i = 0; i < types.Length; i++)
            types[i] = new BuildingType { id = entries[i].id, index = i, free = entries[i].free, model = templates[i], icon = sprites[i] };
        var names = entries.Select(e => e.name).ToArray();
        AppLanguage.AddNames(names);
        return new BuildingCatalogData { buildingTypes = types, templates = templates, sprites = sprites, names = names };
    }

    /// <summary>
    /// Gives the application root the catalogue of the shipped campaign file. A missing or broken
    /// file is logged and leaves the catalogue empty: the app still starts.
    /// </summary>
    public static void Attach(App app, string? path = null, string? iconFolder = null)
    {
        IReadOnlyList<CatalogueEntry> entries;
        try { entries = CatalogueFile.Load(path ?? CatalogueFile.DefaultPath); }
        catch (CatalogueException e)
        {
            Log.Error(e.Message);
            return;
        }
        bool window = EngineHost.Current?.Backend is { IsHeadless: false };
        var icons = new BuildingIcons(entries, iconFolder ?? BuildingIcons.DefaultFolder, onGpu: window);
        app.buildingObjData = Create(entries, icons, out var templates);
        if (!window || icons.Missing.Count == 0) return;
        var baker = new SceneObject("Icon baker").AddComponent<IconBaker>();
        baker.icons = icons;
        baker.templates = templates;
    }

    /// <summary>Draws the missing icons on its first frame, then goes.</summary>
    public sealed class IconBaker : Component
    {
        public BuildingIcons? icons;
        public Template[] templates = [];

        protected override void Update()
        {
            if (icons != null)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var recorder = BuildingIcons.CreateRecorder(transform);
                int drawn = icons.DrawMissing(templates, recorder);
                Log.Debug($"Drew {drawn} building icons in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
            }
            Destroy(sceneObject);
        }
    }
}
