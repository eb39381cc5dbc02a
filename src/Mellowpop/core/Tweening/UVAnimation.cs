using System.Numerics;
using Mellowpop.Engine;

namespace Core.Tweening;

/// <summary>Scrolls a texture of a material; its owner calls <see cref="Update"/> each frame.</summary>
[Serializable]
public class UVAnimation
{
    public Vector2 direction = new(1f, 0f);
    public string textureId = "_MainTex";
    public float speed = 1f;
    /// <summary>The renderer whose material is scrolled.</summary>
    public Renderer? renderer;
    public Vector2 current;
    public float prevSpeed;

    /// <summary>Scrolls while the speed is above 0; a negative speed does not scroll.</summary>
    public void Update()
    {
        if (speed <= 0f) return;
        current += direction * speed * Time.deltaTime;
        if (renderer) renderer!.material.SetTextureOffset(textureId, current);
    }

    public void Play(float speed) => this.speed = speed;
    public void Play() { }

    public void Pause()
    {
        prevSpeed = speed;
        speed = 0f;
    }

    public void Resume() => speed = prevSpeed;

    /// <summary>Shows the texture unshifted; <see cref="current"/> is kept, so scrolling goes on from it.</summary>
    public void Reset()
    {
        if (renderer) renderer!.material.SetTextureOffset(textureId, Vector2.Zero);
    }

    public void Stop()
    {
        Pause();
        Reset();
    }
}
