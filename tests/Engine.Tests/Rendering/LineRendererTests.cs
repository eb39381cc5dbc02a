/*
 * Checks the strip mesh that LineRenderer builds from its points, and the key blending of
 * Gradient. The renderer is driven through its properties and then asked for its mesh; the
 * gradient is evaluated directly.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class LineRendererTests : HeadlessTest
{
    [Fact]
    public void TheStripRunsThroughThePointsWithTheWidthsAndColoursAlongIt()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(0, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 0));
        line.SetPosition(2, new Vector3(2, 0, 0));
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.startColor = Color.red;
        line.endColor = new Color(0, 0, 1, 0);
        var mesh = line.Rebuild();
        var v = mesh.vertices;
        Assert.Equal(6, v.Length);
        Assert.Equal(0.2f, Vector3.Distance(v[0], v[1]), 4);
        // The middle point lies halfway along, so its width is 0.2 + (0.6 - 0.2) * 0.5 = 0.4.
        Assert.Equal(0.4f, Vector3.Distance(v[2], v[3]), 4);
        Assert.Equal(0.6f, Vector3.Distance(v[4], v[5]), 4);
        var c = mesh.colors;
        Assert.Equal(Color.red, c[0]);
        Assert.Equal(0.5f, c[2].a, 2);
        Assert.Equal(0f, c[5].a, 3);
        // Three points make two segments; 24 indices are eight triangles, four per segment.
        Assert.Equal(24, mesh.triangles.Length);
    }

    [Fact]
    public void FewerThanTwoPointsDrawNothingAndAnIndexOutsideThrows()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.positionCount = 1;
        Assert.Null(line.DrawnMesh);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.One));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.875f)]
    [InlineData(1f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 1f, 0.5f)]
    public void AGradientBlendsBetweenItsKeys(float t, float r, float g, float a)
    {
        // Colour and alpha keys blend separately: at t = 0.25 the colour is halfway to the green
        // key at 0.5, while alpha is 1 - 0.5 * 0.25 = 0.875. Past the last key its value holds.
        var gradient = new Gradient();
        gradient.SetKeys([new(Color.red, 0), new(Color.green, 0.5f)], [new(1, 0), new(0.5f, 1)]);
        var c = gradient.Evaluate(t);
        Assert.Equal(r, c.r, 3);
        Assert.Equal(g, c.g, 3);
        Assert.Equal(a, c.a, 3);
    }
}
