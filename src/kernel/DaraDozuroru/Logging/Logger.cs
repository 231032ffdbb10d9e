namespace Keystel.DaraDozuroru;

/// <summary>A tagged logger: passes a message on when its level shares a bit with the mask.</summary>
public class Logger : ILogger
{
    public Logger(string tag, LogLevel level)
    {
        Tag = tag;
        LogLevel = level;
    }

    public virtual LogLevel LogLevel { get; }

    public virtual string Tag { get; }

    public virtual void Log(object? log, LogLevel level)
    {
        if ((level & LogLevel) != 0)
        {
            LogUtils.Log(Tag, log, level);
        }
    }
}

/// <summary>The kernel's own logger, tagged "[Dara-Dozuroru]".</summary>
public sealed class GameServiceLogger : ILogger
{
    internal const string KernelTag = "[Dara-Dozuroru]";
    internal const string EditorKernelTag = "<color=#FF7F00>[Dara-Dozuroru]</color>";

    private static GameServiceLogger? _default;

    private GameServiceLogger(string tag, LogLevel level)
    {
        Tag = tag;
        LogLevel = level;
    }

    /// <summary>The one instance; its mask is the kernel settings' mask as read when it is first used.</summary>
    public static GameServiceLogger Default
    {
        get
        {
            var current = Volatile.Read(ref _default);
            if (current is not null)
            {
                return current;
            }

            var editor = KernelFacts.IsEditor;
            var created = new GameServiceLogger(editor ? EditorKernelTag : KernelTag, KernelSettings(editor).LogLevel);
            return Interlocked.CompareExchange(ref _default, created, null) ?? created;
        }
    }

    public LogLevel LogLevel { get; }

    public string Tag { get; }

    public void Log(object? log, LogLevel level)
    {
        if ((level & LogLevel) != 0)
        {
            LogUtils.Log(Tag, log, level);
        }
    }

    internal static void Reset() => Volatile.Write(ref _default, null);

    // The editor reads the generated provider directly, as the store may not be filled yet.
    private static DaraDozurorUettings KernelSettings(bool editor)
    {
        if (!editor)
        {
            return DaraDozurorUettings.LoadSettings();
        }

        var provided = KernelFacts.CallStatic(
            "Keystel.Settings." + nameof(DaraDozurorUettings) + "Provider,Keystel.Settings.Generator", "Provide");
        return provided as DaraDozurorUettings ?? new DaraDozurorUettings();
    }
}
