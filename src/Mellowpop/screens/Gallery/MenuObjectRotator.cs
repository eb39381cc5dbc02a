using System.Collections;
using System.Numerics;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

public enum ESide { LEFT = 0, RIGHT = 1 }

/// <summary>
/// Turns the preview model in quarter turns about the vertical axis and frames the preview camera
/// on it. One turn runs at a time; a press during a turn reports where it would have led.
/// </summary>
public sealed class MenuObjectRotator : Component
{
    public Transform? rotatingObject;
    public Camera? recordCamera;
    /// <summary>Seconds of one quarter turn.</summary>
    public float rotationSpeed = 0.35f;
    public AnimationCurve rotationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public SceneObject? holder;
    public Routine? rotationRoutine;

    // The runner recycles finished routines, so the handle alone cannot say whether a turn still runs.
    bool turning;

    protected override void Awake()
    {
        if (holder == null) return;
        foreach (var r in holder.GetComponentsInChildren<Renderer>(true)) r.material.EnableKeyword(Shader.TextureKeyword);
    }

    public void Setup(SceneObject? currObject)
    {
        if (currObject == null) return;
        StopTurn();
        rotatingObject = currObject.transform;
        rotatingObject.localRotation = Quaternion.Identity;
        if (recordCamera != null) FocusCameraOnObject(recordCamera, currObject);
    }

    /// <summary>Starts a quarter turn when none runs; returns the turn's target either way.</summary>
    public Quaternion Rotate(ESide side)
    {
        if (rotatingObject == null) return Quaternion.Identity;
        var target = MathUtil.ToEuler(rotatingObject.rotation);
        target.Y += side == ESide.LEFT ? 90 : -90;
        if (!turning)
        {
            turning = true;
            rotationRoutine = RoutineRunner.StopAndRun(rotationRoutine, Turn(rotatingObject, target));
        }
        return MathUtil.FromEuler(target);
    }

    IEnumerable Turn(Transform model, Vector3 target)
    {
        var start = MathUtil.ToEuler(model.rotation);
        float c = 0;
        while (c <= rotationSpeed)
        {
            model.rotation = MathUtil.FromEuler(Vector3.Lerp(start, target, rotationCurve.Evaluate(c / rotationSpeed)));
            yield return null;
            c += Time.deltaTime;
        }
        model.rotation = MathUtil.FromEuler(target);
        turning = false;
    }

    void StopTurn()
    {
        if (!turning) return;
        RoutineRunner.Stop(rotationRoutine);
        rotationRoutine = null;
        turning = false;
    }

    /// <summary>Frames the camera on the model's box collider; a model without one stays unframed, with an error.</summary>
    public static void FocusCameraOnObject(Camera c, SceneObject go)
    {
        if (go.GetComponent<BoxCollider>() == null)
        {
            Log.Error($"Preview: {go.name} has no box collider to frame.");
            return;
        }
        ScreenshotTaker.FocusCameraOnObject(c, go, log: false);
    }

    public Transform? ReturnObjectTransfrom() => rotatingObject;
}
