using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Plays a sheet of sprites frame by frame: once, looping, or bouncing back and forth.</summary>
public class ImageSpriteSheetAnimator : Component
{
    public SpriteRendererAdapter? SpriteRenderer;
    public bool Loop;
    public bool Reverse;
    public int Fps = 60;
    public bool IsPlaying;
    Sprite[] spriteSheet = [];
    public int currentFrame;
    public float currentTime;
    public int direction = 1;

    public Sprite[] SpriteSheet
    {
        get => spriteSheet;
        set
        {
            spriteSheet = value ?? [];
            ShowFrame(0);
        }
    }

    public float updateInterval => 1f / Fps;

    protected override void Awake() => ShowFrame(currentFrame);

    protected override void Update()
    {
        if (!IsPlaying || Time.time <= currentTime + updateInterval) return;
        currentTime = Time.time;
        Advance();
    }

    /// <summary>One frame on in the current direction, with the end rule of the mode.</summary>
    public void Advance()
    {
        int n = spriteSheet.Length;
        currentFrame += direction;
        if (currentFrame < 0 || currentFrame >= n)
        {
            if (!Loop)
            {
                IsPlaying = false;
                currentFrame = direction > 0 ? Math.Max(0, n - 1) : 0;
            }
            else if (Reverse)
            {
                // A one-frame sheet has nowhere to bounce to.
                if (currentFrame >= n) { currentFrame = Math.Max(0, n - 2); direction = -1; }
                else { currentFrame = Math.Min(1, Math.Max(0, n - 1)); direction = 1; }
            }
            else currentFrame = 0;
        }
        ShowFrame(currentFrame);
    }

    void ShowFrame(int index)
    {
        if (spriteSheet.Length == 0 || SpriteRenderer == null) return;
        SpriteRenderer.sprite = spriteSheet[Math.Clamp(index, 0, spriteSheet.Length - 1)];
    }
}
