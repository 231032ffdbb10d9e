/*
 * Keeps timers by id and drives them from one static clock. Each frame OnUpdate passes the engine
 * time to Advance, which ticks the registered timers with the difference from the previous call.
 * The state is static, so it does not belong to one script instance, and OnCreate asks for the
 * node to persist. The gold timer is also held in its own field: call InitGoldTimer before adding
 * listeners to it.
 */
using Engine;

namespace Tubrio.Game.Services;

/// <summary>The process-wide registry of named timers, ticked once a frame by the game time that passed.</summary>
public sealed class TimerController : Script
{
    public const string GoldTimerID = "goldTimer";
    public const string KEY_GOLD_TIMER_START = "key_gold_timer_start";

    private static readonly Dictionary<string, GameTimer> Registry = [];
    private static readonly List<GameTimer> TickList = [];
    /// <summary>
    /// Negative means no time is recorded yet, so the first Advance ticks nothing.
    /// </summary>
    private static float lastTime = -1;
    private static GameTimer? _goldTimer;

    public static IReadOnlyDictionary<string, GameTimer> Timers => Registry;

    public static int Countdown { get; private set; } = 300;

    public static Action? OnGoldTimerEnd { get; set; }

    public static void RegisterTimer(string id, GameTimer timer)
    {
        // A duplicate id is logged and the timer registered first stays.
        if (!Registry.TryAdd(id, timer))
        {
            EngineLog.Error("指定的计时器已存在-[" + id + "]");
        }
    }

    public static GameTimer? FindTimer(string id) => Registry.GetValueOrDefault(id);

    public static void UnregisterTimer(string id)
    {
        if (!Registry.Remove(id))
        {
            EngineLog.Error("指定的计时器不存在-[" + id + "]");
        }
    }

    public static void InitGoldTimer() => _goldTimer = FindTimer(GoldTimerID) ?? GameTimer.CreateTimer(GoldTimerID);

    public static bool InGoldCollingDown() => _goldTimer is { Running: true };

    public static void AddGoldTimerListener(Action<float> listener)
    {
        // Before InitGoldTimer the listener is dropped silently, not queued.
        if (_goldTimer is not null)
        {
            _goldTimer.OnTime += listener;
        }
    }

    public static void RemoveGoldTimerListener(Action<float> listener)
    {
        if (_goldTimer is not null)
        {
            _goldTimer.OnTime -= listener;
        }
    }

    /// <summary>Advances every timer by the time since the previous call; the first call only records the time.</summary>
    public static void Advance(float now)
    {
        if (lastTime >= 0)
        {
            var increment = now - lastTime;
            // A timer's listener may start or stop timers: tick the timers registered when the pass began.
            TickList.Clear();
            TickList.AddRange(Registry.Values);
            foreach (var timer in TickList)
            {
                // An earlier listener in this pass may have removed or replaced this timer, so it
                // must still be the one registered. The lookup uses timerID, so a timer registered
                // under a different id is not ticked.
                if (Registry.TryGetValue(timer.timerID, out var registered) && ReferenceEquals(registered, timer))
                {
                    timer.Tick(increment);
                }
            }

            // Emptied so the reused list does not keep removed timers alive.
            TickList.Clear();
        }

        lastTime = now;
    }

    public static void Reset()
    {
        Registry.Clear();
        TickList.Clear();
        lastTime = -1;
        _goldTimer = null;
        Countdown = 300;
        OnGoldTimerEnd = null;
    }

    protected override void OnCreate() => Nodes.Persist(Node);

    protected override void OnUpdate() => Advance(Clock.Time);
}
