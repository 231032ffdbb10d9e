namespace Engine;

public enum StartStage
{
    /// <summary>After the program's code is loaded, before anything else.</summary>
    AfterAssembliesLoaded,

    /// <summary>Before the first scene loads.</summary>
    BeforeSplashScreen,
}

/// <summary>Code the host runs at boot, registered by the composition root; a throwing hook is logged and the next runs.</summary>
public static class StartHooks
{
    private static readonly List<(StartStage Stage, int Order, long Seq, Action Hook)> Hooks = new();
    private static long _seq;

    public static void Register(StartStage stage, Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (Hooks)
        {
            Hooks.Add((stage, order, _seq++, hook));
        }
    }

    /// <summary>True when a hook of any stage calls this method directly.</summary>
    public static bool IsRegistered(System.Reflection.MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        lock (Hooks)
        {
            return Hooks.Exists(h => h.Hook.Method == method);
        }
    }

    public static void Reset()
    {
        lock (Hooks)
        {
            Hooks.Clear();
        }
    }

    internal static void Run(StartStage stage)
    {
        List<Action> due;
        lock (Hooks)
        {
            due = Hooks.Where(h => h.Stage == stage).OrderBy(h => h.Order).ThenBy(h => h.Seq).Select(h => h.Hook).ToList();
        }

        foreach (var hook in due)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"start hook {stage}");
            }
        }
    }
}
