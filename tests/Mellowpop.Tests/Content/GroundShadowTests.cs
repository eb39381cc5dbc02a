/*
 * Bakes the ground shadow of the helper's one house and probes its opacity at three points along
 * the X axis.
 */
using System.Numerics;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Content;

public sealed class GroundShadowTests : EngineTest
{
    [Fact]
    public void The_shadow_is_dark_under_the_building_and_falls_away_from_the_sun()
    {
        var entry = CatalogueFile.Parse(BuildingCatalogueTests.Catalogue())[0];
        var mesh = BuildingModels.Build(entry);
        // Sun from -x, high: the shadow reaches out along +x.
        var sun = Vector3.Normalize(new Vector3(1, -1, 0));
        const float half = 3;
        var px = GroundShadow.Bake(mesh, sun, half).GetPixels32();
        int n = GroundShadow.Resolution;
        // Maps ground coordinates from -half..half to texels 0..n, so 0 lands in the middle and
        // 1.6 at about 77% of the width. A probe at exactly half would fall outside the row.
        byte At(float x, float z) => px[(int)((x + half) / (2 * half) * n) + (int)((z + half) / (2 * half) * n) * n].a;
        Assert.True(At(0, 0) > 200, $"under: {At(0, 0)}");
        // The house ends at x = 1 and is 1.5 high. A sun at 45 degrees throws the shadow about 1.5
        // further, so 1.6 is well inside it.
        Assert.True(At(1.6f, 0) > 120, $"beside, away from the sun: {At(1.6f, 0)}");
        Assert.True(At(-1.6f, 0) < 20, $"beside, towards the sun: {At(-1.6f, 0)}");
    }
}
