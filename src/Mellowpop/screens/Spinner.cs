using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>Turns its object steadily (a busy indicator), on unscaled time so a pause does not stop it.</summary>
public class Spinner : Component
{
    public float degreesPerSecond = -300;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = e with { Z = (e.Z + degreesPerSecond * Time.unscaledDeltaTime) % 360f };
    }
}
