namespace Mellowpop.Engine;

/// <summary>
/// The device audio sources play on: the headless stand-in until a host turns real sound on.
/// </summary>
public static class AudioDevice
{
    static IAudioDevice device = new HeadlessAudioDevice();

    static AudioDevice() => AudioSystem.EnsureHooked();

    public static IAudioDevice current => device;

    /// <summary>
    /// Switches to raylib's audio output. Without a sound card (or the native library) it says so
    /// in one log line, keeps the stand-in and returns false.
    /// </summary>
    public static bool UseRaylib()
    {
        if (device is RaylibAudioDevice) return true;
        if (!SoundDeviceProbe.Found())
        {
            Log.Debug("No sound device found, sound is off");
            return false;
        }
        var real = RaylibAudioDevice.TryOpen(out var error);
        if (real == null)
        {
            Log.Debug("Audio device unavailable, sound is off: " + error);
            return false;
        }
        Use(real);
        Log.Debug("Audio device opened");
        return true;
    }

    /// <summary>Replaces the device; playing voices of the old one are stopped.</summary>
    public static void Use(IAudioDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        if (newDevice == device) return;
        AudioSystem.DropVoices();
        var old = device;
        device = newDevice;
        old.Dispose();
    }

    /// <summary>Back to a fresh stand-in (engine reset); a real device is kept open.</summary>
    internal static void Reset()
    {
        device.StopAll();
        if (device.isHeadless) { device.Dispose(); device = new HeadlessAudioDevice(); }
    }
}
