using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests;

/// <summary>
/// Plays moves on a level by the game's rules, independently of the solver: the whole top run pours as
/// far as there is room, locked bottles obey their type and are released by completions.
/// </summary>
internal sealed class LevelReplay
{
    private readonly List<List<BallColor>> _bottles;
    private readonly BottleType[] _types;
    private readonly BallColor[] _covers;
    private readonly int _height;
    private readonly IReadOnlyList<int>? _rows;

    /// <param name="rows">each bottle's grid row; without them only the first two bottles share a row</param>
    public LevelReplay(NormalLevel level, IReadOnlyList<int>? rows = null)
    {
        _rows = rows;
        _height = level.bottleHeight;
        _bottles = level.bottles.Select(b => (b.balls ?? []).Select(x => x.color).ToList()).ToList();
        _types = new BottleType[_bottles.Count];
        _covers = new BallColor[_bottles.Count];
        for (var i = 0; i < _bottles.Count && level.bottlesType is { } t && i < t.Length; i++)
        {
            (_types[i], _covers[i]) = BottleTypeEntry.Parse(t[i]);
        }
    }

    public string? Move(int from, int to)
    {
        if (from == to || from < 0 || to < 0 || from >= _bottles.Count || to >= _bottles.Count)
        {
            return $"bad indices {from}->{to}";
        }

        if (_types[from] != BottleType.Normal)
        {
            return $"source {from} is {_types[from]}";
        }

        if (_types[to] is not (BottleType.Normal or BottleType.Glue))
        {
            return $"target {to} is {_types[to]}";
        }

        var source = _bottles[from];
        var target = _bottles[to];
        if (source.Count == 0)
        {
            return $"source {from} is empty";
        }

        var color = source[^1];
        if (target.Count >= _height || (target.Count > 0 && target[^1] != color))
        {
            return $"target {to} does not take {color}";
        }

        var run = 0;
        for (var k = source.Count - 1; k >= 0 && source[k] == color; k--)
        {
            run++;
        }

        var count = Math.Min(run, _height - target.Count);
        for (var i = 0; i < count; i++)
        {
            source.RemoveAt(source.Count - 1);
            target.Add(color);
        }

        if (IsCompleted(to))
        {
            Release(to);
        }

        return null;
    }

    public bool IsWon => Enumerable.Range(0, _bottles.Count).All(i => _bottles[i].Count == 0 || IsCompleted(i));

    private bool IsCompleted(int i) => _bottles[i].Count == _height && _bottles[i].All(c => c == _bottles[i][^1]);

    // Without a grid, only the first two bottles are known to share a row.
    private bool SameRow(int a, int b) => _rows is null ? Math.Min(a, b) == 0 && Math.Max(a, b) == 1 : _rows[a] == _rows[b];

    private void Release(int i)
    {
        var top = _bottles[i][^1];
        if (_types[i] == BottleType.Glue)
        {
            _types[i] = BottleType.Normal;
        }

        // The first bottle opens the second on any row; others open their row neighbours.
        if (i == 0 && _bottles.Count > 1 && _types[1] == BottleType.Gesso)
        {
            _types[1] = BottleType.Normal;
        }

        foreach (var n in new[] { i - 1, i + 1 })
        {
            if (i > 0 && n >= 0 && n < _bottles.Count && _types[n] == BottleType.Gesso && SameRow(i, n))
            {
                _types[n] = BottleType.Normal;
            }
        }

        for (var k = 0; k < _types.Length; k++)
        {
            if (_types[k] == BottleType.Cover && _covers[k] == top)
            {
                _types[k] = BottleType.Normal;
            }
        }
    }
}
