namespace TunnelSwing.Game;

/// <summary>
/// Short haptic impacts, only while vibration is on and at most one per 50 ms: requests that come sooner are
/// dropped, not queued. Each impact let through is counted on the debug overlay.
/// </summary>
public sealed class VibrationManager : SingletonComponent<VibrationManager>
{
    /// <summary>Seconds since the last impact was let through.</summary>
    public float Elapsed;

    protected override void Update() => Elapsed += Time.deltaTime;

    /// <summary>True, restarting the throttle, when vibration is on and more than 0.05 s have passed since the last impact.</summary>
    public bool CanVibration()
    {
        if (!StorageManager.ins!.RuntimeStorageData.VibrationEnable) return false;
        if (!(Elapsed > 0.05f)) return false;
        Elapsed = 0;
        return true;
    }

    public void VibrationLite()
    {
        if (!CanVibration()) return;
        Haptics.ImpactLight();
        DebugText.AddCounters("Haptic light", 1);
    }

    public void VibrationMiddle()
    {
        if (!CanVibration()) return;
        Haptics.ImpactMedium();
        DebugText.AddCounters("Haptic medium", 1);
    }

    /// <summary>The device's plain vibration of its default length, whatever the argument and the setting.</summary>
    public void Vibrate(long milliseconds) => Haptics.Vibrate();

    public bool isAndroid() => true;

    static IHaptics Haptics => Runtime.Current.Services.Haptics;
}
