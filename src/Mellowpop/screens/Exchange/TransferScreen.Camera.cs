using System.Collections;
using System.Numerics;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>
/// Scanning: the webcam's picture with a decode five times a second, and, where there is no
/// webcam, the desktop's ways in (a dropped, pasted or chosen picture, or pasted text). Every way
/// ends in <see cref="onQRDetected"/>.
/// </summary>
public sealed partial class TransferScreen
{
    public const int CameraSize = 480, CameraFPS = 30;
    public const float ScanInterval = 0.2f;
    public const string NoCameraText = "KAMERA NIJE PRONAĐENA";
    public const string StartingCameraText = "KAMERA SE UKLJUČUJE…";
    public const string NoCameraHint = "Prevuci sliku QR koda na prozor, nalepi je ili tekst koda (Ctrl+V), ili otvori sliku.";
    public const string CameraHint = "Uperi kameru u QR kod. Možeš i da prevučeš ili nalepiš sliku koda.";

    /// <summary>The scan area: the camera picture, its frame and the desktop's other ways to scan.</summary>
    public TweenComponent? scanScreen;
    public QrScanIntake? scanIntake;
    public Text? scanStatus_text, scanHint_text;
    public Button? scanClose_btn;
    /// <summary>Decodes the scanner ran; a benchmark and the tests read it.</summary>
    public int scanCount { get; private set; }
    string reportedCameraError = "";

    void PrepareCamera()
    {
        var devices = CameraTexture.devices;
        cameraTexture = devices.Length > 0 ? new CameraTexture(devices[0], CameraSize, CameraSize, CameraFPS) : null;
    }

    void StartScanIntake()
    {
        if (scanIntake != null) scanIntake.onText = text => onQRDetected?.Invoke(text);
        scanClose_btn?.onClick.AddListener(() =>
        {
            StreamCamera(false);
            topScreen?.Show();
        });
        scanScreen?.HideInstant();
    }

    /// <summary>Starts or stops the camera and the scanner; the desktop's ways in follow it.</summary>
    public void StreamCamera(bool shouldStream)
    {
        if (scanIntake != null) scanIntake.listening = shouldStream;
        if (shouldStream) scanScreen?.Show();
        else if (scanScreen is { isShown: true }) scanScreen.Hide();
        if (cameraStream == null) return;
        if (cameraActive == shouldStream && (!shouldStream || cameraTexture?.isPlaying == true)) return;
        cameraStream.sceneObject.SetActive(shouldStream);
        cameraActive = shouldStream;
        if (shouldStream)
        {
            cameraTexture?.Stop();
            var devices = CameraTexture.devices;
            cameraTexture = devices.Length > 0 ? new CameraTexture(devices[0], CameraSize, CameraSize, CameraFPS) : null;
            qr_target?.SetActive(true);
            cameraStream.texture = cameraTexture?.texture;
            cameraTexture?.Play();
            scannerRoutine = RoutineRunner.StopAndRun(scannerRoutine, Scan());
            ShowCameraState();
        }
        else
        {
            cameraStream.texture = null;
            qr_target?.SetActive(false);
            StopCamera();
        }
    }

    void StopCamera()
    {
        RoutineRunner.Stop(scannerRoutine);
        scannerRoutine = null;
        cameraTexture?.Stop();
    }

    IEnumerable Scan()
    {
        yield return ScanInterval;
        while (true)
        {
            if (cameraTexture is { width: > 0 } feed)
            {
                scanCount++;
                var text = QRGenerator.ReadQR(feed.GetPixels32(), feed.width, feed.height);
                if (text != null)
                {
                    Log.Debug("QR: " + text.Length + " characters");
                    onQRDetected?.Invoke(text);
                    yield break;
                }
            }
            yield return ScanInterval;
        }
    }

    protected override void Update()
    {
        if (cameraTexture == null || !cameraActive) return;
        cameraTexture.Update();
        if (cameraTexture.didUpdateThisFrame || cameraTexture.error.Length > 0) ShowCameraState();
        Orient(cameraTexture);
    }

    /// <summary>The picture turned and flipped back to how the scene looks, and its shape kept.</summary>
    void Orient(CameraTexture feed)
    {
        if (cameraStream == null || feed.width < 100) return;
        bool mirrored = feed.videoVerticallyMirrored;
        cameraStream.rectTransform!.localEulerAngles = new Vector3(0, 0, (mirrored ? 180 : 0) - feed.videoRotationAngle);
        if (cameraStream.GetComponent<AspectRatioFitter>() is { } fitter) fitter.aspectRatio = (float)feed.width / feed.height;
        cameraStream.uvRect = mirrored ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1);
    }

    /// <summary>The scan area says whether the camera shows a picture; without one it offers the other ways.</summary>
    void ShowCameraState()
    {
        bool live = cameraTexture is { isPlaying: true, frameCount: > 0 };
        if (cameraStream != null && cameraStream.sceneObject.activeSelf != (live && cameraActive)) cameraStream.sceneObject.SetActive(live && cameraActive);
        if (scanStatus_text != null)
        {
            var reason = cameraTexture?.error ?? "";
            scanStatus_text.text = live ? "" : cameraTexture is { isPlaying: true } ? StartingCameraText : NoCameraText;
            if (!live && reason.Length > 0 && reason != reportedCameraError) Log.Debug("Camera: " + reason);
            reportedCameraError = reason;
        }
        if (scanHint_text != null) scanHint_text.text = live ? CameraHint : NoCameraHint;
    }
}
