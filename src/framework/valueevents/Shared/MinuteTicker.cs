using Engine;

namespace Velkit.ValueEvents;

/// <summary>
/// A minute ticker on a hidden object that survives scene changes: the first tick 60 s of engine time after
/// it was made, then one every 60 s. Each package has its own, so they are never looked up by name.
/// </summary>
public abstract class MinuteTicker<T> : Script
    where T : MinuteTicker<T>, new()
{
    public const string ObjectName = "UserValueEventUtil";
    public const double Period = 60;

    private static T? _instance;
    private double _next;

    public event EventHandler? EveryMinuteEvent;

    public static T Instance
    {
        get
        {
            if (Nodes.IsNone(_instance))
            {
                var node = Nodes.Create(ObjectName);
                node.Flags = NodeFlags.HiddenAndUnsaved;
                if (App.IsPlaying)
                {
                    Nodes.Persist(node);
                }

                _instance = node.AddComponent<T>();
            }

            return _instance!;
        }
    }

    /// <summary>Engine time of the creation and of the next tick.</summary>
    internal double CreatedAt { get; private set; }

    internal double NextTick => _next;

    public void CheckTime() => EveryMinuteEvent?.Invoke(this, EventArgs.Empty);

    internal static void Reset() => _instance = null;

    protected override void OnCreate()
    {
        CreatedAt = Clock.TimeAsDouble;
        _next = CreatedAt + Period;
    }

    protected override void OnUpdate()
    {
        if (Clock.TimeAsDouble >= _next)
        {
            _next += Period;
            CheckTime();
        }
    }
}

/// <summary>The core-event package's minute ticker.</summary>
public sealed class MinuteUtil : MinuteTicker<MinuteUtil>;

/// <summary>The user-value package's minute ticker, on a second hidden object of the same name.</summary>
public sealed class UserValueMinuteUtil : MinuteTicker<UserValueMinuteUtil>;
