namespace Tubrio.Game.Levels;

public static class SolverHost
{
    /// <summary>Solved paths by canonical state key, and the keys still waiting for one.</summary>
    public sealed class SolutionCache
    {
        private readonly Dictionary<string, List<SolverTransition>?> _cacheDic = [];
        private readonly List<string> _preCalculateList = [];

        public IReadOnlyList<string> PendingKeys => _preCalculateList;

        public void Store(string key, List<SolverTransition>? path) => _cacheDic[key] = path;

        public bool Request(string key)
        {
            if (_preCalculateList.Contains(key))
            {
                return false;
            }

            _preCalculateList.Add(key);
            return true;
        }

        public bool HasSolution(string key) => _cacheDic.TryGetValue(key, out var path) && path is not null;

        /// <summary>The first move after the root of the cached path, (-1, -1) when there is none.</summary>
        public (int From, int To) NextMove(string key)
        {
            if (!_cacheDic.TryGetValue(key, out var path) || path is null || path.Count < 2)
            {
                return (-1, -1);
            }

            return (path[1].fromBottleIndex, path[1].toBottleIndex);
        }

        public void Clear()
        {
            _cacheDic.Clear();
            _preCalculateList.Clear();
        }
    }
}
