/*
 * Checks building icons from drawing to disk and back. The tests turn catalogue JSON into entries,
 * let the icon set draw whatever its folder lacks and then compare pixels and files. Each test has
 * its own temporary folder, and a second call of Start within a test acts as another launch over
 * the same cache. The last two tests go below that level, to the arithmetic that turns two views
 * into opacity and to the distance of the camera from a box.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Content;

/// <summary>Icons drawn by the software renderer, their cache in the data folder and the recorder's pieces.</summary>
public sealed class BuildingIconTests : EngineTest
{
    readonly string folder = Directory.CreateTempSubdirectory("icons-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    (BuildingIcons icons, int drawn) Start(string json)
    {
        var entries = CatalogueFile.Parse(json);
        var icons = new BuildingIcons(entries, folder, onGpu: false);
        var recorder = BuildingIcons.CreateRecorder();
        // Templates are passed in the order of the entries. The result counts the icons drawn in
        // this call, so 0 means that the whole set came from the folder.
        int drawn = icons.DrawMissing(entries.Select(BuildingTemplates.Create).ToArray(), recorder);
        // Each call makes its own recorder, so it is removed here before the next call adds
        // another to the scene.
        EngineObject.DestroyImmediate(recorder.sceneObject);
        return (icons, drawn);
    }

    [Fact]
    public void The_cache_is_reused_when_nothing_changed_and_redrawn_for_the_entry_whose_colour_changed()
    {
        var json = BuildingCatalogueTests.Catalogue(count: 3);
        var (first, drawn) = Start(json);
        Assert.Equal(3, drawn);
        Assert.Empty(first.Missing);
        Assert.Equal(3, Directory.GetFiles(folder, "*.png").Length);

        var (again, drawnAgain) = Start(json);
        Assert.Equal(0, drawnAgain);
        // Nothing was drawn the second time, so these pixels were read from the file and must
        // match the first drawing exactly.
        Assert.Equal(first.textures[1].GetPixels32(), again.textures[1].GetPixels32());

        var recoloured = BuildingCatalogueTests.Catalogue(b => b["model"]!["colors"]!["body"] = "#2E86DE", count: 3);
        // Built only to read Missing, and before Start, which would draw the changed entry and so
        // fill the gap this check looks for.
        var reader = new BuildingIcons(CatalogueFile.Parse(recoloured), folder, onGpu: false);
        Assert.Equal([0], reader.Missing);
        var (changed, drawnChanged) = Start(recoloured);
        Assert.Equal(1, drawnChanged);
        Assert.NotEqual(first.textures[0].GetPixels32(), changed.textures[0].GetPixels32());
        // The old picture of the changed entry is gone; the others stay.
        Assert.Equal(3, Directory.GetFiles(folder, "*.png").Length);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_damaged_cached_icon_is_drawn_again()
    {
        var json = BuildingCatalogueTests.Catalogue();
        Start(json);
        // The file keeps its name and only its content is ruined, so the damage can show only when
        // the picture is read.
        File.WriteAllBytes(Directory.GetFiles(folder, "*.png").Single(), [1, 2, 3]);
        var (_, drawn) = Start(json);
        Assert.Equal(1, drawn);
        Assert.Contains(errors, e => e.Contains("Could not read icon") || e.Contains("is not a"));
    }

    [Fact]
    public void A_drawn_icon_shows_the_building_on_a_transparent_background()
    {
        var (icons, _) = Start(BuildingCatalogueTests.Catalogue());
        var px = icons.textures[0].GetPixels32();
        int size = BuildingIcons.Size;
        // The first and last pixels of one edge row, two corners the building must not reach.
        Assert.Equal(0, px[0].a);
        Assert.Equal(0, px[size - 1].a);
        // Pixels are stored row by row, so the index is x + y * size, here with both at half the
        // size.
        var centre = px[size / 2 + size / 2 * size];
        Assert.Equal(255, centre.a);
        int opaque = px.Count(p => p.a == 255);
        // Framed on its box: the building fills a fair part of the picture without touching the edges.
        Assert.InRange(opaque, size * size / 10, size * size * 6 / 10);
    }

    [Fact]
    public void An_icon_is_framed_for_its_square_picture_whatever_the_window_shape()
    {
        // The headless window is phone-tall, as the window of a first start may be.
        Assert.True(Input.screenHeight > Input.screenWidth);
        var (icons, _) = Start(BuildingCatalogueTests.Catalogue());
        var px = icons.textures[0].GetPixels32();
        // The bounds start inside out, so the first covered pixel sets all four. If nothing is
        // drawn, the span comes out as -1 - size and the size check fails.
        int size = BuildingIcons.Size, left = size, right = -1, bottom = size, top = -1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Half-covered edge pixels count as building here, unlike in the test above, which
                // counts only full opacity.
                if (px[y * size + x].a == 0) continue;
                (left, right, bottom, top) = (Math.Min(left, x), Math.Max(right, x), Math.Min(bottom, y), Math.Max(top, y));
            }
        int span = Math.Max(right - left, top - bottom);
        // Big in its square, and not stretched out of it.
        Assert.True(span > size * 0.7f, $"the building spans {span} of {size} pixels");
        Assert.True(left > 0 && bottom > 0 && right < size - 1 && top < size - 1, $"the building touches the edge: {left}..{right} x {bottom}..{top}");
    }

    [Theory]
    [InlineData(200, 30, 30, 200, 30, 30, 255, 200, 30, 30)]    // the model: the same over both
    [InlineData(0, 0, 0, 255, 255, 255, 0, 0, 0, 0)]            // background: black over black, white over white
    [InlineData(64, 32, 0, 191, 159, 127, 128, 127, 63, 0)]     // a half-covered edge
    public void Opacity_comes_from_the_difference_between_the_black_and_white_views(
        byte kr, byte kg, byte kb, byte wr, byte wg, byte wb, byte a, byte r, byte g, byte b)
    {
        // In the edge case white minus black is 127 in each channel, so the opacity is 255 - 127 =
        // 128. The colour is the black view divided by that opacity: 64 * 255 / 128 = 127.5
        // becomes 127, and 32 gives 63.75, which becomes 63.
        var result = TransparentBackgroundScreenshotRecorder.Transparent([new(kr, kg, kb, 255)], [new(wr, wg, wb, 255)])[0];
        Assert.Equal(a, result.a);
        // With zero opacity the colour is never seen, so it is left unchecked.
        if (a > 0) Assert.Equal(new Color32(r, g, b, a), result);
    }

    [Fact]
    public void The_camera_stands_back_far_enough_to_see_the_whole_box()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.targetTexture = new RenderTexture(100, 200);
        var model = new SceneObject("Model");
        model.AddComponent<BoxCollider>().size = new Vector3(4, 4, 2);
        ScreenshotTaker.FocusCameraOnObject(cam, model);
        // The box's half diagonal is sqrt(4 + 4 + 1) = 3. The target is half as wide as it is
        // high, so the horizontal half angle is the tighter one: its tangent is 0.577 * 0.5, about
        // 16.1 degrees, and 3 / sin(16.1°) is about 10.8.
        Assert.Equal(10.8f, Vector3.Distance(cam.transform.position, Vector3.Zero), 1);
    }
}
