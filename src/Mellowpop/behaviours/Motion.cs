namespace Mellowpop.Behaviours;

static class Motion
{
    /// <summary>Uniform in [a, b] (either order).</summary>
    public static float Between(float a, float b) => a + (b - a) * Random.Shared.NextSingle();

    public static void CancelAll(List<int> tweens)
    {
        foreach (var id in tweens) Mellowpop.Engine.Tween.Cancel(id);
        tweens.Clear();
    }
}
