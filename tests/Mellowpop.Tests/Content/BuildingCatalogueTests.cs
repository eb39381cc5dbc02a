/*
 * Follows building data from catalogue JSON through parsed entries to templates, models and the
 * app's building arrays. The shipped entries are loaded once into a static list, while tests that
 * need an odd or broken entry edit the JSON made by the Catalogue helper and parse the text again.
 * Bad input takes two paths: a wrong field makes the parser throw, but a file that cannot be read
 * is only logged and leaves the app with no buildings. The Attach tests each build a fresh App
 * object, and the icon folder is a temporary one.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mellowpop.Content;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Content;

/// <summary>The shipped catalogue becomes one template per building, made from its drawing hints alone.</summary>
public sealed class BuildingCatalogueTests : EngineTest
{
    static readonly IReadOnlyList<CatalogueEntry> shipped = CatalogueFile.Load(CatalogueFile.DefaultPath);

    [Fact]
    public void Every_shipped_building_gets_a_model_with_its_footprint_collider_and_an_outline_that_starts_off()
    {
        // The headless test below writes out the same 29, so a change in the size of the shipped
        // catalogue has to be made in both places.
        Assert.Equal(29, shipped.Count);
        foreach (var e in shipped)
        {
            var obj = EngineObject.Instantiate(BuildingTemplates.Create(e));
            var building = obj.GetComponent<BuildingComponent>()!;
            Assert.Same(e.shape, building.shape);
            // A building of 2 columns and 1 row gives the direction (2, 1, 1): columns run along
            // X, rows along Z.
            Assert.Equal(new Vector3(e.shape.columns, 1, e.shape.rows), building.direction);
            var box = obj.GetComponent<BoxCollider>()!;
            Assert.Equal(e.shape.columns, box.size.X);
            Assert.Equal(e.shape.rows, box.size.Z);
            var mesh = obj.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.True(mesh.triangles.Length > 30, e.name);
            // The model stands on the ground inside its footprint (awnings and sails may reach a little past it).
            Assert.True(MathF.Abs(mesh.bounds.min.Y) < 0.001f, $"{e.name} reaches {mesh.bounds.min.Y} below the ground");
            // A height hint of 1.5 allows a top between 1.2 and 2.175, which leaves room for roofs
            // and chimneys above the walls.
            Assert.InRange(mesh.bounds.max.Y, e.hints.height * 0.8f, e.hints.height * 1.25f + 0.3f);
            // The model is centred on its footprint, so 2 columns put the edge at X = 1 and the
            // limit at 1.15.
            Assert.True(mesh.bounds.max.X <= e.shape.columns / 2f + 0.15f && mesh.bounds.max.Z <= e.shape.rows / 2f + 0.15f, e.name);
            Assert.False(obj.GetComponent<Outline>()!.enabled);
            building.ShowOutline();
            Assert.True(obj.GetComponent<Outline>()!.enabled);
            building.HideeOutline();
            Assert.False(obj.GetComponent<Outline>()!.enabled);
        }
    }

    [Theory]
    [InlineData("skyscraper", 12, "flat")]
    [InlineData("cottage", 1, "cone")]
    public void A_style_no_builder_knows_still_gets_walls_and_its_roof(string style, int floors, string roof)
    {
        var json = Catalogue(b => { b["model"]!["style"] = style; b["model"]!["floors"] = floors; b["model"]!["roof"] = roof; });
        var entry = CatalogueFile.Parse(json)[0];
        // Must hold first: if a builder for this style were added, the next check would pass
        // without ever reaching the fallback.
        Assert.False(BuildingModels.Knows(style));
        Assert.True(BuildingModels.Build(entry).triangles.Length > 100);
    }

    [Theory]
    [InlineData("index", "3", "index is 3")]
    [InlineData("colour", "\"red\"", "colour body")]
    [InlineData("cells", "[\"#x\"]", "neither '#' nor '.'")]
    [InlineData("height", "-1", "height")]
    [InlineData("roof", "\"onion\"", "roof \"onion\"")]
    public void A_broken_entry_names_itself_and_what_is_wrong(string field, string value, string expected)
    {
        var json = Catalogue(b =>
        {
            // The value is JSON text, not a plain string, which is why the colour and roof cases
            // carry their own quotes while 3 and -1 become numbers.
            var v = JsonNode.Parse(value);
            switch (field)
            {
                // The entry stands at position 0 of the list, so an index of 3 is refused.
                case "index": b["index"] = v; break;
                case "colour": b["model"]!["colors"]!["body"] = v; break;
                case "cells": b["shape"]!["cells"] = v; break;
                case "height": b["model"]!["height"] = v; break;
                case "roof": b["model"]!["roof"] = v; break;
            }
        });
        var e = Assert.Throws<CatalogueException>(() => CatalogueFile.Parse(json, "test.json"));
        // The second argument of Parse only labels the source; the message starts with it and then
        // gives the entry's position, so an entry can be found even when its own id or name is
        // wrong.
        Assert.Contains("test.json: building 0", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_catalogue_file_leaves_the_catalogue_empty_and_says_why()
    {
        var app = new SceneObject("App").AddComponent<Mellowpop.App>();
        BuildingCatalogue.Attach(app, Path.Combine(Path.GetTempPath(), "no-such-dir", "campaign.json"));
        Assert.Empty(app.buildingObjData.buildingTypes);
        Assert.Contains(errors, m => m.Contains("Could not read the building catalogue"));
    }

    [Fact]
    public void Headless_the_catalogue_has_a_placeholder_icon_per_building_and_draws_none()
    {
        // Starts empty, so finding no files at the end proves that attaching without a display
        // wrote no icons.
        var folder = Directory.CreateTempSubdirectory("icons-").FullName;
        try
        {
            var app = new SceneObject("App").AddComponent<Mellowpop.App>();
            BuildingCatalogue.Attach(app, iconFolder: folder);
            var data = app.buildingObjData;
            Assert.Equal(29, data.buildingTypes.Length);
            Assert.Equal(29, data.templates.Length);
            Assert.Equal(29, data.sprites.Length);
            for (int i = 0; i < 29; i++)
            {
                // One index serves all three arrays, and the types hold the very same template and
                // sprite objects, not equal copies.
                Assert.Equal(i, data.buildingTypes[i].index);
                Assert.Same(data.templates[i], data.buildingTypes[i].model);
                Assert.Same(data.sprites[i], data.buildingTypes[i].icon);
                Assert.Equal(BuildingIcons.Size, data.sprites[i].texture.width);
            }
            Assert.Empty(Directory.GetFiles(folder));
            Assert.Null(EngineObject.FindObjectOfType<BuildingCatalogue.IconBaker>(true));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>A catalogue of one house, changed by <paramref name="edit"/>.</summary>
    internal static string Catalogue(Action<JsonObject>? edit = null, int count = 1)
    {
        var list = new JsonArray();
        for (int i = 0; i < count; i++)
        {
            // Parsed anew on each pass because a JsonNode can have only one parent; adding one
            // shared node to the list twice would throw.
            var b = JsonNode.Parse("""
                {"index": 0, "id": "b", "name": "Kuća", "free": false,
                 "shape": {"columns": 2, "rows": 1, "cells": ["##"]},
                 "model": {"style": "house", "height": 1.5, "roof": "gable", "floors": 1,
                           "colors": {"body": "#F3E0C0", "roof": "#B5452F", "accent": "#6B4226"}}}
                """)!.AsObject();
            b["index"] = i;
            b["id"] = $"b{i}";
            b["name"] = $"Kuća {i}";
            // Runs after index, id and name are set, so an edit can override them, as the index
            // case above does. Only entry 0 is changed, and the icon cache test relies on the
            // other entries staying the same.
            if (i == 0) edit?.Invoke(b);
            list.Add(b);
        }
        return new JsonObject { ["buildings"] = list }.ToJsonString();
    }
}
