/*
 * Keeps two recycling pools whose factories build bottles and balls from the board templates,
 * parented to this component. Initialize has to run before the first spawn or despawn, because
 * both pools are null until then. A spawn takes an object from its pool; a despawn resets its look
 * and puts it back, and the callbacks switch its node off until it is reused.
 */
using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Board;

/// <summary>Makes and recycles the bottle and ball objects of the board: at most 10 idle bottles and 30 idle balls.</summary>
public sealed class GamePool : Component
{
    public RecyclePool<BottleEntity> bottlePool = null!;
    public RecyclePool<BallEntity> ballPool = null!;

    /// <summary>
    /// Counts bottles built, not spawned: reuse leaves it alone, and Initialize does not set it
    /// back to zero.
    /// </summary>
    public int BottlesMade { get; private set; }

    public int BallsMade { get; private set; }

    public void Initialize()
    {
        // Initialising again must not orphan the idle objects of the pools it replaces.
        Drain(bottlePool);
        Drain(ballPool);
        bottlePool = new RecyclePool<BottleEntity>(10, CreateBottle)
        {
            OnReuse = static b => b.Node.SetActive(true),
            OnRecycle = static b => b.Node.SetActive(false),
            OnRelease = static b => b.transformation.ReleaseToPool(),
        };
        ballPool = new RecyclePool<BallEntity>(30, CreateBall)
        {
            OnReuse = static b => b.Node.SetActive(true),
            OnRecycle = static b => b.Node.SetActive(false),
            OnRelease = static b => b.transformation.ReleaseToPool(),
        };
    }

    public BottleEntity CreateBottle()
    {
        var bottle = BoardTemplates.CreateBottle(Transform);
        bottle.Transform.LocalScale = System.Numerics.Vector3.One;
        BottlesMade++;
        return bottle;
    }

    public BallEntity CreateBall()
    {
        var ball = BoardTemplates.CreateBall(Transform);
        ball.Transform.LocalScale = System.Numerics.Vector3.One;
        BallsMade++;
        return ball;
    }

    public BottleEntity SpawnBottle() => bottlePool.Get();

    public BallEntity SpawnBall() => ballPool.Get();

    public void DespawnBottle(BottleEntity bottle)
    {
        // Reset comes before Put, since the bottle belongs to the pool afterwards.
        bottle.ResetView();
        bottlePool.Put(bottle);
    }

    public void DespawnBall(BallEntity ball)
    {
        ball.ResetScale();
        ballPool.Put(ball);
    }

    /// <summary>
    /// Releases idle objects only; one still on the board goes into the new pool when it is
    /// despawned. The loop relies on Get taking an idle object while there are some.
    /// </summary>
    private static void Drain<T>(RecyclePool<T>? pool)
        where T : Component
    {
        if (pool is null)
        {
            return;
        }

        while (pool.IdleCount > 0)
        {
            var item = pool.Get();
            if (item is BottleEntity bottle)
            {
                bottle.transformation.ReleaseToPool();
            }
            else if (item is BallEntity ball)
            {
                ball.transformation.ReleaseToPool();
            }
        }
    }
}
