using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace MiniGame;

/// <summary>One picture per life; lost lives show the inactive picture from the first image on.</summary>
public sealed class LivesDisplay : Component
{
    public Sprite? activeLife, inactiveLife;
    public Image[] lifeRenderers = [];
    int lives;

    /// <summary>Raised after a redraw that lost a life, for the display's own little animation.</summary>
    public event Action<int>? lifeLost;

    public int Lives
    {
        get => lives;
        set
        {
            bool lost = value < lives;
            lives = value;
            Redraw();
            if (lost) lifeLost?.Invoke(Math.Clamp(lifeRenderers.Length - value - 1, 0, Math.Max(0, lifeRenderers.Length - 1)));
        }
    }

    protected override void Awake()
    {
        lives = lifeRenderers.Length;
        foreach (var image in lifeRenderers)
            if (image) image.sprite = activeLife;
    }

    void Redraw()
    {
        int off = lifeRenderers.Length - lives;
        for (int i = 0; i < lifeRenderers.Length; i++)
            if (lifeRenderers[i]) lifeRenderers[i].sprite = i < off ? inactiveLife : activeLife;
    }
}
