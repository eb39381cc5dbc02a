using Mellowpop.Engine.UI;
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// Lays the UI out 1080 units wide for the screen's shape. On the desktop the window can change
/// shape while running, so the fitting is redone whenever the camera's aspect changes. A window
/// wider than a tablet is laid out by height instead, so the portrait screens keep their room.
/// </summary>
public class AspectController : Component
{
    public CanvasScaler?[] canvasScalers = Array.Empty<CanvasScaler?>();
    public Camera? mainCamera;
    float fittedAspect = -1;

    /// <summary>The widest shape (width / height) laid out 1080 units wide.</summary>
    public const float WidestPortraitAspect = 0.75f;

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
        bool wide = r > WidestPortraitAspect;
        foreach (var s in canvasScalers)
        {
            if (!s) continue;
            s!.referenceResolution = new Vector2(1080, 1080 / (wide ? WidestPortraitAspect : r));
            s.matchWidthOrHeight = wide ? 1f : 0f;
        }
    }
}
