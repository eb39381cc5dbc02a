/*
 * Shakes the object's local position about a remembered rest point. Shake starts the countdown,
 * Update offsets the position until it runs out, and both Update and OnDisable put the rest
 * position back.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace MiniGame;

/// <summary>The desktop's vibration: a short, fading shake of the game view about where it rests.</summary>
public sealed class GameShake : Component
{
    public float duration = 0.35f;
    public float amplitude = 26f;
    float left;
    Vector3 rest;
    bool shaking;

    public bool isShaking => shaking;

    public void Shake()
    {
        // A repeat during a shake only renews the time; reading the position then would store an
        // offset one as rest.
        if (!shaking) rest = transform.localPosition;
        shaking = true;
        left = duration;
    }

    protected override void Update()
    {
        if (!shaking) return;
        left -= Time.deltaTime;
        if (left <= 0)
        {
            shaking = false;
            transform.localPosition = rest;
            return;
        }
        // k falls from 1 towards 0: with 0.175 of 0.35 s left it is 0.5, limiting the swing to 13
        // across and 5.2 up or down.
        float k = left / duration, t = (duration - left) * 60f;
        transform.localPosition = rest + new Vector3(MathF.Sin(t * 1.9f) * amplitude * k, MathF.Cos(t * 1.3f) * amplitude * 0.4f * k, 0);
    }

    protected override void OnDisable()
    {
        if (!shaking) return;
        shaking = false;
        transform.localPosition = rest;
    }
}
