using Tubrio.Game.Services;

namespace Tubrio.Game.Levels;

public interface ILevelArriver
{
    void OnLevelArrive(int level);
}

public interface ILevelPasser
{
    void OnLevelPass(int level);
}

public sealed class NullLevelArriver : ILevelArriver
{
    public void OnLevelArrive(int level)
    {
    }
}

/// <summary>Tells the registered listeners that a level was started or won; a listener's exception reaches the caller.</summary>
public sealed class LevelProgressNotifier : LazySingleton<LevelProgressNotifier>
{
    private readonly List<ILevelPasser> _levelPassers = [];
    private readonly List<ILevelArriver> _levelArrivers = [];

    private LevelProgressNotifier()
    {
        AddArriver(new NullLevelArriver());
    }

    /// <summary>Pending level operations; the level entry waits until it is 0.</summary>
    public static int OperationCount { get; set; }

    public void AddPasser(ILevelPasser passer) => _levelPassers.Add(passer);

    public void AddArriver(ILevelArriver arriver) => _levelArrivers.Add(arriver);

    public void RemovePasser(ILevelPasser passer) => _levelPassers.Remove(passer);

    public void RemoveArriver(ILevelArriver arriver) => _levelArrivers.Remove(arriver);

    public void NotifyArrive(int level)
    {
        foreach (var arriver in _levelArrivers)
        {
            arriver.OnLevelArrive(level);
        }
    }

    public void NotifyPass(int level)
    {
        foreach (var passer in _levelPassers)
        {
            passer.OnLevelPass(level);
        }
    }
}
