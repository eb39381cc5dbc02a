using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Screens.Gallery;

/// <summary>The preview's quarter turns and the camera that frames the model.</summary>
public sealed class MenuObjectRotatorTests : EngineTest
{
    readonly MenuObjectRotator mor;
    readonly SceneObject model;

    // Three frames a quarter turn, on a straight curve: 30 degrees a frame.
    public MenuObjectRotatorTests() : base(step: 0.1f)
    {
        var stage = new SceneObject("Stage");
        stage.SetActive(false);
        var holder = new SceneObject("holder", parent: stage.transform);
        model = new SceneObject("Model", parent: holder.transform);
        model.AddComponent<BoxCollider>().size = new Vector3(4, 4, 2);
        var cam = new SceneObject("Cam", parent: stage.transform).AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.targetTexture = new RenderTexture(100, 200);
        mor = stage.AddComponent<MenuObjectRotator>();
        mor.holder = holder;
        mor.recordCamera = cam;
        mor.rotationSpeed = 0.3f;
        mor.rotationCurve = AnimationCurve.Linear(0, 0, 1, 1);
        stage.SetActive(true);
        host.Step();
    }

    float Yaw => Normal(MathUtil.ToEuler(model.transform.rotation).Y);
    static float Normal(float degrees) => ((degrees % 360) + 360) % 360;
    static float YawOf(Quaternion q) => Normal(MathUtil.ToEuler(q).Y);

    void Settle() => host.StepSeconds(0.6f);

    [Fact]
    public void Setup_resets_the_model_and_frames_the_camera_on_its_box()
    {
        model.transform.localRotation = MathUtil.FromEuler(0, 45, 0);
        mor.Setup(model);
        Assert.Same(model.transform, mor.ReturnObjectTransfrom());
        Assert.Equal(0, Yaw, 3);
        // Box (4, 4, 2): r = 3; a portrait camera of aspect 0.5 sees 32.2 degrees across, so 10.8 units back.
        Assert.Equal(10.8f, Vector3.Distance(mor.recordCamera!.transform.position, Vector3.Zero), 1);
        mor.Setup(null);
        Assert.Same(model.transform, mor.ReturnObjectTransfrom());
    }

    [Fact]
    public void Two_left_turns_end_at_180_and_a_press_during_a_turn_returns_its_target_without_going_there()
    {
        mor.Setup(model);
        Assert.Equal(90, YawOf(mor.Rotate(ESide.LEFT)), 2);
        Settle();
        Assert.Equal(90, Yaw, 2);
        Assert.Equal(180, YawOf(mor.Rotate(ESide.LEFT)), 2);
        Settle();
        Assert.Equal(180, Yaw, 2);

        // A right turn, pressed again one frame in (at 150): the second press reports 60 and the model stops at 90.
        mor.Rotate(ESide.RIGHT);
        host.Step();
        host.Step();
        Assert.Equal(150, Yaw, 2);
        Assert.Equal(60, YawOf(mor.Rotate(ESide.RIGHT)), 2);
        Settle();
        Assert.Equal(90, Yaw, 2);
    }

    [Fact]
    public void A_press_at_30_degrees_into_a_left_turn_returns_120_and_the_model_ends_at_90()
    {
        mor.Setup(model);
        mor.Rotate(ESide.LEFT);
        host.Step();
        host.Step();
        Assert.Equal(30, Yaw, 2);
        Assert.Equal(120, YawOf(mor.Rotate(ESide.LEFT)), 2);
        Settle();
        Assert.Equal(90, Yaw, 2);
        // A new model mid-turn starts upright and the old turn does not reach it.
        mor.Rotate(ESide.LEFT);
        host.Step();
        mor.Setup(model);
        Settle();
        Assert.Equal(0, Yaw, 2);
    }

    [Fact]
    public void A_model_without_a_box_is_shown_unframed_with_an_error()
    {
        var bare = new SceneObject("Bare");
        var before = mor.recordCamera!.transform.position;
        mor.Setup(bare);
        Assert.Equal(before, mor.recordCamera.transform.position);
        Assert.Contains(errors, e => e.Contains("Bare has no box collider"));
    }
}
