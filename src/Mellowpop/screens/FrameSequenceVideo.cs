/*
 * Plays an array of textures against a clock: Update advances time by the elapsed time multiplied
 * by playbackSpeed, frame turns time into an array index, and Show puts that texture on the
 * target.
 */
using Mellowpop.Engine.UI;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// A video made of generated frames shown on a raw image: play, pause, stop, time, playback
/// speed, is-playing and an end-of-video event.
/// </summary>
public class FrameSequenceVideo : Component
{
    public ITextureSource?[] frames = Array.Empty<ITextureSource?>();
    public RawImage? target;
    public float frameRate = 24;
    public bool isLooping;
    public float playbackSpeed = 1;
    public event Action<FrameSequenceVideo>? loopPointReached;

    public bool isPlaying { get; private set; }
    public double time { get; set; }
    /// <summary>
    /// The lower bound keeps a zero or negative frameRate from breaking the division. 48 frames at
    /// 24 last 2 seconds.
    /// </summary>
    public double length => frames.Length / Math.Max(0.001, frameRate);
    public int frame => frames.Length == 0 ? -1 : Math.Clamp((int)(time * frameRate), 0, frames.Length - 1);

    public void Play() { isPlaying = true; Show(); }
    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        time = 0;
        Show();
    }

    protected override void Update()
    {
        if (!isPlaying || frames.Length == 0) return;
        time += Time.deltaTime * playbackSpeed;
        if (time >= length)
        {
            // The remainder keeps the overshoot: 2.01 in a 2 second video goes on at 0.01.
            if (isLooping) time %= length;
            else
            {
                // The end state is set before the event, so a handler that calls Play or Stop is
                // not overruled afterwards.
                time = length;
                isPlaying = false;
                Show();
                loopPointReached?.Invoke(this);
                return;
            }
        }
        Show();
    }

    void Show()
    {
        if (target && frames.Length > 0) target!.texture = frames[frame];
    }
}
