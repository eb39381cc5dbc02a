using System.Collections;
using System.Numerics;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// The icon capture tool: shows each object of <see cref="objectsToCapture"/> alone, frames the
/// recorder's camera on it and records it with a transparent background. Runs on
/// <see cref="Capture"/> or the A key.
/// </summary>
public sealed class ScreenshotTaker : Component
{
    public List<SceneObject> objectsToCapture = new();
    public TransparentBackgroundScreenshotRecorder? transparentBackgroundScreenshotRecorder;
    public bool previousDone;

    /// <summary>Each recorded picture with the object it shows.</summary>
    public event Action<SceneObject, Texture2D>? captured;

    Routine? routine;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.A)) Capture();
    }

    public void Capture() => routine = RoutineRunner.StopAndRun(routine, CaptureAll());

    IEnumerable CaptureAll()
    {
        var recorder = transparentBackgroundScreenshotRecorder;
        if (recorder?.captureCamera == null) yield break;
        foreach (var o in objectsToCapture) o.SetActive(false);
        foreach (var o in objectsToCapture)
        {
            o.SetActive(true);
            FocusCameraOnObject(recorder.captureCamera, o, aspect: (float)recorder.width / Math.Max(1, recorder.height));
            previousDone = false;
            Log.Debug(o.name);
            yield return 1f;
            recorder.subject = o;
            recorder.CaptureFrame(picture =>
            {
                captured?.Invoke(o, picture);
                previousDone = true;
            });
            while (!previousDone)
            {
                Log.Debug("Not done");
                yield return null;
            }
            o.SetActive(false);
        }
    }

    /// <summary>Frames the camera on the object's box collider, which every capture object carries.</summary>
    /// <param name="aspect">The picture's width over height when the camera draws into a recorder's
    /// picture rather than the window (its own aspect is then the window's).</param>
    public static void FocusCameraOnObject(Camera c, SceneObject go, bool log = true, float? aspect = null)
    {
        var box = go.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"{go.name} has no box collider to frame.");
        var bounds = box.bounds;
        float r = bounds.size.Length() / 2;
        float v = c.fieldOfView * MathUtil.Deg2Rad;
        float h = 2 * MathF.Atan(MathF.Tan(v / 2) * (aspect ?? c.aspect));
        float f = MathF.Min(v, h);
        float d = r / MathF.Sin(f / 2);
        c.transform.position = bounds.center - c.transform.forward * d;
        if (c.orthographic)
        {
            c.orthographicSize = r;
            foreach (var child in c.sceneObject.GetComponentsInChildren<Camera>(true)) child.orthographicSize = r;
        }
        if (!log) return;
        Log.Debug($"Radius = {r} dist = {d}");
        Log.Debug($"{Vector3.Distance(go.transform.position, bounds.center)}");
    }
}
