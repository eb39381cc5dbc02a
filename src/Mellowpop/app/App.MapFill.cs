using Core.Audio;
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Map;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop;

/// <summary>
/// How full the city is: the footprints of the placed non-free buildings against the share of the
/// grid's initially free cells that counts as a full map, shown on the home screen, reported to the
/// server, and the half-map and full-map awards offered from it.
/// </summary>
public sealed partial class App
{
    public Image? percentageImage;
    public Text? percentageText;
    public BasePopUp? halfCityNotification, fullCityNotification, blockNotification;

    /// <summary>The fill percentage, 0…100, recomputed from the live user record every call.</summary>
    public float ReturnMapFillPercentage()
    {
        var user = GetUserData();
        if (user == null || user.usedBuildings.Length == 0) return 0f;
        int sum = 0;
        foreach (var placed in user.usedBuildings)
        {
            Log.Debug(placed._id);
            var type = Array.Find(buildingObjData.buildingTypes, t => t.id == placed._id);
            if (type == null || type.free) continue;
            var shape = type.model?.GetComponent<BuildingComponent>()?.shape;
            if (shape != null) sum += shape.columns * shape.rows;
        }
        var grid = EngineObject.FindObjectOfType<Grid>(includeInactive: true);
        return FillPercentage(sum, mapRequiredFillPrecentage, grid?.initialWakableCount ?? 0);
    }

    /// <summary>100 × covered / (fraction × free cells), clamped to 0…100; a map with no free cells reads 0.</summary>
    public static float FillPercentage(int coveredCells, float fraction, int initialFreeCells)
    {
        // The share as written (0.6, not the float's 0.60000002): a town covering exactly its share reads 100 %, not 99.99999.
        var full = (double)(decimal)fraction * initialFreeCells;
        if (!(full > 0)) return 0f;
        return (float)Math.Clamp(100.0 * coveredCells / full, 0, 100);
    }

    /// <summary>
    /// The fill label: the percentage rounded to the nearest whole number, ties to even, except that
    /// it never reads 50 % or 100 % before the award of that line is due (49.7 % reads 49 %).
    /// </summary>
    public static string FillLabel(float percentage)
    {
        int shown = (int)Math.Round(percentage, MidpointRounding.ToEven);
        if (percentage < 50 && shown >= 50) shown = 49;
        else if (percentage < 100 && shown >= 100) shown = 99;
        return string.Format("{0}%", shown);
    }

    Routine? fillReportRoutine;

    /// <summary>
    /// Tells the server the fill once a probe finds it; a failed probe drops the report. The probe is
    /// the report's own: the connectivity watch restarts the shared one every few seconds, and a
    /// milestone reported just then would never reach the server. A newer report replaces an older one.
    /// </summary>
    public void UpdateUserCityFillPercentage(float filledPercentage)
    {
        if (workOffline) return;
        var manager = ConnectionManager.core;
        fillReportRoutine = RoutineRunner.StopAndRun(fillReportRoutine,
            manager.CheckConnectionRoutine(connectionUrl, 1f, ok =>
            {
                if (ok) manager.CallMethod<object>(ServerMethods.targetReached, null, null, filledPercentage);
            }, shared: false));
    }

    public void UpdatePercentage()
    {
        var p = ReturnMapFillPercentage();
        UpdateUserCityFillPercentage(p);
        if (percentageImage != null) percentageImage.fillAmount = p * 0.01f;
        if (percentageText != null) percentageText.text = FillLabel(p);
        Log.Debug("Map fill " + FillLabel(p));
    }

    public enum EAward { NONE, HALF, FULL }

    /// <summary>Offers at most one award: the half-map one first; closing it chains to the other.</summary>
    public void ReCheckMapPercentageAward()
    {
        var p = ReturnMapFillPercentage();
        UpdateUserCityFillPercentage(p);
        var user = GetUserData();
        if (user == null) return;
        switch (ChooseAward(p, user.claimed50, user.claimed100, PlayerPrefs.HasKey(StorageKeys.halfMap), PlayerPrefs.HasKey(StorageKeys.completeMap)))
        {
            case EAward.HALF: halfCityNotification?.Show(null); break;
            case EAward.FULL: fullCityNotification?.Show(null); break;
        }
    }

    /// <summary>The award due at a fill: half before full, each only while neither claimed nor offered this run.</summary>
    public static EAward ChooseAward(float p, bool claimed50, bool claimed100, bool halfOffered, bool fullOffered)
    {
        if (p >= 50 && !claimed50 && !halfOffered) return EAward.HALF;
        if (p >= 100 && !claimed100 && !fullOffered) return EAward.FULL;
        return EAward.NONE;
    }

    public bool CheckHalfCityFill()
    {
        var user = GetUserData();
        return user != null && ReturnMapFillPercentage() >= 50 && !user.claimed50 && !PlayerPrefs.HasKey(StorageKeys.halfMap);
    }

    public bool CheckFullCityFill()
    {
        var user = GetUserData();
        return user != null && ReturnMapFillPercentage() >= 100 && !user.claimed100 && !PlayerPrefs.HasKey(StorageKeys.completeMap);
    }

    /// <summary>Connects the notification pop-ups and the map-fill hooks to this root.</summary>
    void WireMapFill()
    {
        NotificationPopUp.actions = new NotificationActions(this);
        hooks.updatePercentage ??= UpdatePercentage;
        hooks.reCheckMapPercentageAward ??= ReCheckMapPercentageAward;
    }

    void UnwireMapFill()
    {
        if (NotificationPopUp.actions is NotificationActions a && a.app == this) NotificationPopUp.actions = null;
    }

    /// <summary>The root's side of the notification pop-ups.</summary>
    sealed class NotificationActions(App app) : INotificationActions
    {
        public readonly App app = app;
        public bool CheckHalfCityFill() => app.CheckHalfCityFill();
        public bool CheckFullCityFill() => app.CheckFullCityFill();
        public BasePopUp? halfCityNotification => app.halfCityNotification;
        public BasePopUp? fullCityNotification => app.fullCityNotification;
        public BasePopUp? arTutNotification => app.arTutNotification;
        public string? awardClaim50Url => app.awardClaim50Url;
        public string? awardClaim100Url => app.awardClaim100Url;
        public string? loginToken => app.workOffline ? null : app.ddp.Token;
        public void MapCameraActivation(bool active, bool displayScreenShot) => app.MapCameraActivation(active, displayScreenShot);
        public void SetCameraControl(bool enabled) => app.hooks.setMapCameraControl?.Invoke(enabled);
        public void ShowRedRibbonMessage(string message) => app.ShowMessage(message, false, Screens.Ribbon.ETarget.MID);
        public void PlayHalfMapSound() => AudioPlayer.core.PlaySound(app.audioCollection?.halfFinished_sfx);
        public void PlayFullMapSound() => AudioPlayer.core.PlaySound(app.audioCollection?.fullFinished_sfx);
        public void StoreInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    }
}
