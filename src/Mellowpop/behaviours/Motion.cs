namespace Mellowpop.Behaviours;

static class Motion
{
    /// <summary>Uniform in [a, b] (either order).</summary>
    public static float Between(float a, float b) => a + (b - a) * Random.Shared.NextSingle();

    /// <summary>
    /// Appends a tween's id, first dropping the ids of tweens that have ended: a loop records one
    /// per turn, and cancelling an ended tween does nothing, so the list need not grow for ever.
    /// </summary>
    public static void Record(List<int> tweens, int id)
    {
        tweens.RemoveAll(static t => !Mellowpop.Engine.Tween.IsTweening(t));
        tweens.Add(id);
    }

    public static void CancelAll(List<int> tweens)
    {
        foreach (var id in tweens) Mellowpop.Engine.Tween.Cancel(id);
        tweens.Clear();
    }
}
