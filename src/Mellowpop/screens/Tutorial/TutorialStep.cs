using System.Collections;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>
/// One page of the first-run tutorial. Every part is optional: a video with replay, continue and
/// pause-under-the-overlay controls, and slots that show the welcome gift.
/// </summary>
public class TutorialStep : BasePopUp
{
    public Button? next_btn;
    /// <summary>Slots for the welcome gift; empty for steps without it.</summary>
    public ReddemedItemDisplay[] newImageIcons = [];
    public FrameSequenceVideo? player;
    public Button? replay_btn, continue_btn, overlay_btn;
    /// <summary>Shown over the video when it ends or is paused.</summary>
    public TweenComponent? overlay;
    /// <summary>Seconds to wait before this step is shown after the previous one closed.</summary>
    public float delay;
    public Routine? routine;

    Action<FrameSequenceVideo>? videoEnded;
    Action<FrameSequenceVideo> VideoEnded => videoEnded ??= OnVideoEnded;

    protected override void Start()
    {
        next_btn?.onClick.AddListener(() =>
        {
            overlay?.Hide();
            Hide();
        });
        replay_btn?.onClick.AddListener(() =>
        {
            if (player) Restart();
            overlay?.Hide();
        });
        continue_btn?.onClick.AddListener(() =>
        {
            overlay?.Hide();
            if (player) player!.Play();
        });
        overlay_btn?.onClick.AddListener(() =>
        {
            if (overlay == null) return;
            overlay.Show();
            if (player) player!.Pause();
        });
        overlay?.HideInstant();
    }

    protected override void Update()
    {
        // Enter on the desktop does what the step's main button does.
        if (next_btn != null && next_btn.isActiveAndEnabled && next_btn.interactable
            && Input.GetKeyDown(KeyCode.Return) && !InputField.AnyFocused)
            next_btn.onClick.Invoke();
    }

    /// <summary>Closing a step is going on, as its main button does.</summary>
    public override void CloseByUser()
    {
        if (next_btn != null && next_btn.interactable) next_btn.onClick.Invoke();
        else Hide();
    }

    protected override void OnDestroy()
    {
        RoutineRunner.Stop(routine);
        base.OnDestroy();
    }

    public override void OnShow()
    {
        base.OnShow();
        if (player)
        {
            // Taken off first: a step shown again must not hear the end twice.
            player!.loopPointReached -= VideoEnded;
            player.loopPointReached += VideoEnded;
            player.Play();
        }
        if (newImageIcons.Length > 0) routine = RoutineRunner.StopAndRun(routine, ShowGift());
    }

    public override void OnHide()
    {
        base.OnHide();
        if (player)
        {
            if (player!.isPlaying) player.Stop();
            player.loopPointReached -= VideoEnded;
        }
        RoutineRunner.Stop(routine);
        routine = null;
        foreach (var slot in newImageIcons) slot?.ResetComponent();
        overlay?.Hide();
        if (continue_btn) continue_btn!.sceneObject.SetActive(true);
    }

    void OnVideoEnded(FrameSequenceVideo video)
    {
        video.playbackSpeed /= 10;
        if (continue_btn) continue_btn!.sceneObject.SetActive(false);
        overlay?.Show();
    }

    void Restart()
    {
        if (continue_btn) continue_btn!.sceneObject.SetActive(true);
        player!.time = 1;
        player.playbackSpeed = 1;
        player.Play();
    }

    IEnumerable ShowGift()
    {
        var gift = WelcomeGift();
        yield return 1f;
        // Finished routines go back to the pool: a kept handle must not stop the next user.
        routine = null;
        if (gift.Length == 0) yield break;
        var types = App.core.buildingObjData.buildingTypes;
        for (int i = 0; i < newImageIcons.Length && i < gift.Length; i++)
        {
            // A gift value n names catalogue entry n - 1.
            int entry = gift[i] - 1;
            if (entry < 0 || entry >= types.Length) continue;
            if (types[entry]?.icon is { } icon) newImageIcons[i]?.Setup(icon);
        }
    }

    /// <summary>The buildings of the "initLoad" record; none when it is missing or unreadable.</summary>
    public static int[] WelcomeGift()
    {
        if (!PlayerPrefs.HasKey(StorageKeys.initLoad)) return [];
        try { return JsonRecord.FromJson<CreatedUser>(PlayerPrefs.GetString(StorageKeys.initLoad))?.buildings ?? []; }
        catch (Exception e)
        {
            Log.Error($"initLoad unreadable: {e.Message}");
            return [];
        }
    }
}
