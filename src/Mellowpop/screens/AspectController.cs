using Mellowpop.Engine.UI;
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// Lays the UI out 1080 units wide for the screen's shape. On the desktop the window can change
/// shape while running, so the fitting is redone whenever the camera's aspect changes.
/// </summary>
public class AspectController : Component
{
    public CanvasScaler?[] canvasScalers = Array.Empty<CanvasScaler?>();
    public Camera? mainCamera;
    float fittedAspect = -1;

    protected override void Awake() => Fit();

    protected override void LateUpdate()
    {
        var cam = Camera.main ?? mainCamera;
        if (cam != null && MathF.Abs(cam.aspect - fittedAspect) > 1e-4f) Fit();
    }

    public void Fit()
    {
        var cam = Camera.main ?? mainCamera;
        if (cam == null) return;
        float r = cam.aspect;
        if (!(r > 0)) return;
        fittedAspect = r;
        foreach (var s in canvasScalers)
            if (s) s!.referenceResolution = new Vector2(1080, 1080 / r);
    }
}
