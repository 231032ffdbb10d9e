using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Keystel.Kit.Vibrate;

/// <summary>The vibration package: every call goes to each of its services (one on Android).</summary>
[PackageInjector(10)]
public sealed class VibrationModule : PackageModule, IVibration
{
    private readonly List<IVibration> _vibrations = new();

    public override string Id => "VibrationModule";

    public override ILogger? Logger => null;

    public bool Haptic(Vibrator.HapticMode mode)
    {
        var any = false;
        foreach (var service in _vibrations)
        {
            any |= service.Haptic(mode);
        }

        return any;
    }

    public bool HasVibrator()
    {
        foreach (var service in _vibrations)
        {
            if (service.HasVibrator())
            {
                return true;
            }
        }

        return false;
    }

    public bool HasAmplitudeControl()
    {
        foreach (var service in _vibrations)
        {
            if (service.HasAmplitudeControl())
            {
                return true;
            }
        }

        return false;
    }

    public bool VibrateCustomLevel(int level)
    {
        var any = false;
        foreach (var service in _vibrations)
        {
            any |= service.VibrateCustomLevel(level);
        }

        return any;
    }

    public void Cancel()
    {
        foreach (var service in _vibrations)
        {
            service.Cancel();
        }
    }

    internal void AddService(IVibration service) => _vibrations.Add(service);

    protected override void Init()
    {
        // The plug-in exists only on Android; elsewhere the package plays nothing.
        if (Host.HasCurrent && App.Platform == RuntimePlatform.Android)
        {
            _vibrations.Add(new AndroidService());
        }

        SetStatus(Status.Initialized);
    }
}
