// PoolManager: every pooled effect and stage object, made before play and only moved, shown and hidden
// during it.
//
// Notes:
//   Seventeen pools, each a first-in first-out queue of inactive objects kept under this component's own
//   object and filled from one template. A get takes the object given back longest ago (or makes one
//   when the queue is empty), places it at the anchor and shows it; a return hides it and queues it again.
//   Placements: "beside" ends as a child of the anchor's parent, "inside" as a child of the anchor,
//   "under the grandparent" as a child of the anchor's parent's parent; only the world position is set,
//   so rotation and scale stay as the object last had them.
//   Nothing is checked: callers give each object back once, to the pool it came from.
//   The stage top-up may be spread over the first frames (topUpPerFrame objects a frame at most, and no
//   more than topUpBudgetMs of the frame's time), so the first frame does not wait for every stage's items
//   and no later frame pays more than a sliver of it; a pool that runs dry meanwhile makes its object on
//   the spot, as it always may. Each pool counts the objects it has made, and the top-up makes up to that
//   count, so the pools end up the same whenever it runs.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The object pools of the game scene.</summary>
public sealed class PoolManager : Component
{
    /// <summary>The one pool manager.</summary>
    public static PoolManager inst = null!;

    enum Placement
    {
        Beside,
        Inside,
        UnderGrandparent,
    }

    /// <summary>One pool: a template and the queue of its idle objects.</summary>
    sealed class Pool
    {
        public readonly Queue<SceneObject> Queue = new();
        public readonly Placement Place;

        /// <summary>How many objects this pool has made in all (idle or out).</summary>
        public int Made;

        public Pool(Placement place) => Place = place;

        /// <summary>How many objects the pool had to make during play, when its queue ran dry.</summary>
        public int MadeInPlay;
    }

    // Templates (scene data).
    public Prefab? _boom, _coin, _hit, _lowJump, _coinBoom, _powerBoom, _cookie, _fire, _exp, _brickBoom, _balloon, _block, _door, _rocket, _ex, _great, _good;

    readonly Pool booms = new(Placement.Beside), coins = new(Placement.Inside), hits = new(Placement.Beside), lowJumps = new(Placement.Beside),
        coinBooms = new(Placement.Beside), powerBooms = new(Placement.Beside), cookies = new(Placement.Beside), fires = new(Placement.UnderGrandparent),
        exps = new(Placement.Beside), brickBooms = new(Placement.Beside), balloons = new(Placement.Inside), blocks = new(Placement.Inside),
        doors = new(Placement.Inside), rockets = new(Placement.Inside), exs = new(Placement.Beside), greats = new(Placement.Beside), goods = new(Placement.Beside);

    /// <summary>Objects the stage top-up makes per frame once the scene runs; 0 makes them all at the call.</summary>
    public int topUpPerFrame;

    // What the stage top-up still owes: each pool with the count it is to reach, in the order asked.
    readonly List<(Pool Pool, Prefab? Template, int Count)> owed = new();

    /// <summary>Whether the stage top-up still has objects to make.</summary>
    public bool TopUpPending => owed.Count > 0;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    /// <summary>The most wall time, in milliseconds, a frame's share of the spread top-up may take: the share
    /// stops early at the first object made past it (0: no limit but topUpPerFrame).</summary>
    public double topUpBudgetMs = DefaultTopUpBudgetMs;

    /// <summary>A frame's share of the spread top-up: a quarter of a millisecond, a few objects.</summary>
    public const double DefaultTopUpBudgetMs = 0.25;

    /// <summary>Each frame while the stage top-up owes objects: make the frame's share.</summary>
    protected override void Update()
    {
        if (owed.Count > 0) TopUpStep(topUpPerFrame, topUpBudgetMs);
    }

    // Fill the effect pools: cnt rounds of one object each for boom, hit, low jump, coin boom, power boom,
    // cookie, fire, explosion, rocket, balloon, good, great and ex.
    public void Initialize_FX(int cnt)
    {
        for (int i = 0; i < cnt; i++)
        {
            Fill(booms, _boom);
            Fill(hits, _hit);
            Fill(lowJumps, _lowJump);
            Fill(coinBooms, _coinBoom);
            Fill(powerBooms, _powerBoom);
            Fill(cookies, _cookie);
            Fill(fires, _fire);
            Fill(exps, _exp);
            Fill(rockets, _rocket);
            Fill(balloons, _balloon);
            Fill(goods, _good);
            Fill(greats, _great);
            Fill(exs, _ex);
        }
    }

    // Fill the item pools: cnt rounds of one object each for brick boom, coin, block and door. When the
    // top-up is spread, the brick bursts (an effect, wanted at once) are made now and the stage items owed
    // round by round, so the items among themselves are made in the same order.
    public void Initialize_Items(int cnt)
    {
        if (topUpPerFrame > 0)
        {
            for (int i = 0; i < cnt; i++) Fill(brickBooms, _brickBoom);
            int c = coins.Made, b = blocks.Made, d = doors.Made;
            for (int i = 1; i <= cnt; i++)
            {
                TopUp(coins, _coin, c + i);
                TopUp(blocks, _block, b + i);
                TopUp(doors, _door, d + i);
            }
            return;
        }
        for (int i = 0; i < cnt; i++)
        {
            Fill(brickBooms, _brickBoom);
            Fill(coins, _coin);
            Fill(blocks, _block);
            Fill(doors, _door);
        }
    }

    // Top the item pools up to what every stage places at its reset (coins, blocks, balloons, doors, rockets),
    // added up: a stage left behind keeps its objects out of the pools until it is reset again, so no stage
    // switch has to make pooled objects in play.
    public void ReserveForStages(List<SceneObject> stages)
    {
        int coinNeed = 0, blockNeed = 0, balloonNeed = 0, doorNeed = 0, rocketNeed = 0;
        foreach (var s in stages)
        {
            var u = s.GetComponent<StageUpdater>();
            if (u == null) continue;
            coinNeed += u.coins.Count;
            blockNeed += u.objs.blocks.Count;
            balloonNeed += u.objs.balloons.Count;
            doorNeed += u.objs.doors.Count;
            rocketNeed += u.objs.rockets.Count;
        }
        TopUp(coins, _coin, coinNeed);
        TopUp(blocks, _block, blockNeed);
        TopUp(balloons, _balloon, balloonNeed);
        TopUp(doors, _door, doorNeed);
        TopUp(rockets, _rocket, rocketNeed);
        // The effects are counted from the balloon men, so they wait for the items when those are spread.
        reserveStages = stages;
        if (owed.Count == 0) ReserveForEffects();
    }

    List<SceneObject>? reserveStages;

    // Top the effect pools up to what a stage can need at once, and give every object effects are shown
    // beside room for them; made at once, after the item top-up.
    void ReserveForEffects()
    {
        var stages = reserveStages;
        reserveStages = null;
        if (stages == null) return;
        ReserveEffects();
        // Effects land beside what they are shown at: the figure's parts, the pads, the stage itself.
        int room = EffectRoom();
        foreach (var s in stages) s.GetComponent<StageUpdater>()?.Prepare(room);
        var main = MainSystem.inst;
        if (main == null || main.IsDestroyed || main.playerRigs.Count == 0) return;
        var figure = main.ReturnHip().Parent;
        figure?.ReserveChildren(figure.ChildCount + room);
    }

    // How many pooled effects there are in all: the most that can ever stand beside one object at once.
    int EffectRoom()
    {
        int n = 0;
        foreach (var pool in All())
            if (pool != coins && pool != blocks && pool != balloons && pool != doors && pool != rockets) n += pool.Queue.Count;
        return n;
    }

    /// <summary>Seconds between the landing effects of a trail (MainSystem's FX_Hit_v2).</summary>
    public const float TrailSpacing = 0.1f;

    // Top the effect pools up to what a stage can need at once, so that no effect is made in play:
    //   landing effects: two trails rising side by side (a red or power launch starts one while the last
    //   is still rising), each with as many alive as the spacing fits into one effect's life;
    //   cookie bursts: the balloon men's. A man's reset shows a burst at each balloon just before he goes
    //   back to his pool, and those bursts stay under him, inactive, until he is handed out again; so every
    //   pooled man may hold one round of them, and the man being popped shows another.
    void ReserveEffects()
    {
        int spare = lowJumps.Queue.Count;
        float life = EffectLife(lowJumps);
        int perTrail = (int)MathF.Ceiling(life / TrailSpacing) + 1;
        TopUpNow(lowJumps, _lowJump, spare + 2 * perTrail);

        int perMan = 0;
        foreach (var man in balloons.Queue)
        {
            var jelly = man.GetComponentInChildren<PopJellyMan>(includeInactive: true);
            if (jelly != null) perMan = Math.Max(perMan, jelly.balloon.Transform.ChildCount);
        }
        TopUpNow(cookies, _cookie, cookies.Queue.Count + (balloons.Made + 1) * perMan);
    }

    // How long one copy of a pool's effect plays, in seconds: its cycle or its longest particle life (1 s
    // when the pool holds none to look at).
    static float EffectLife(Pool pool)
    {
        foreach (var copy in pool.Queue)
        {
            var effect = copy.GetComponentInChildren<ParticleEffect>(includeInactive: true);
            if (effect != null) return MathF.Max(effect.Duration, effect.Lifetime.Y);
        }
        return 1f;
    }

    // How many objects the pools made in play because a queue ran dry (0 when the reserves are right).
    public int MadeInPlay()
    {
        int n = 0;
        foreach (var pool in All()) n += pool.MadeInPlay;
        return n;
    }

    // Every pool, in the order they are declared (for counting; not for play).
    IEnumerable<Pool> All()
    {
        yield return booms;
        yield return coins;
        yield return hits;
        yield return lowJumps;
        yield return coinBooms;
        yield return powerBooms;
        yield return cookies;
        yield return fires;
        yield return exps;
        yield return brickBooms;
        yield return balloons;
        yield return blocks;
        yield return doors;
        yield return rockets;
        yield return exs;
        yield return greats;
        yield return goods;
    }

    // Fill a pool until it has made at least n objects: now, or over the next frames when spread.
    void TopUp(Pool pool, Prefab? template, int n)
    {
        if (pool.Made >= n) return;
        owed.Add((pool, template, n));
        if (topUpPerFrame <= 0) TopUpStep(int.MaxValue);
    }

    // Fill a pool now until it has made at least n objects.
    void TopUpNow(Pool pool, Prefab? template, int n)
    {
        while (pool.Made < n) Fill(pool, template);
    }

    // Make up to max of the objects the stage top-up still owes, stopping once budgetMs of wall time have
    // gone (0: no limit); true when it owes nothing more. Which frame makes an object changes nothing in
    // play: each pool is filled in its own order up to its count, and an object a stage takes before its
    // pool is filled is made on the spot.
    public bool TopUpStep(int max, double budgetMs = 0)
    {
        long start = budgetMs > 0 ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        bool made = false;
        while (max > 0 && owed.Count > 0)
        {
            // At least one object a frame, however short the budget.
            if (made && budgetMs > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
            var (pool, template, n) = owed[0];
            if (pool.Made >= n)
            {
                owed.RemoveAt(0);
                continue;
            }
            Fill(pool, template);
            made = true;
            max--;
        }
        while (owed.Count > 0 && owed[0].Pool.Made >= owed[0].Count) owed.RemoveAt(0);
        if (owed.Count > 0) return false;
        ReserveForEffects();
        return true;
    }

    // How many idle objects a pool holds, by pool name ("boom", "low jump", ...), for diagnostics and the soak check.
    public int IdleCount(string pool) => PoolByName(pool).Queue.Count;

    // ---------------------------------------------------------------- get and return, one pair per pool

    public static SceneObject GetBoom(Transform t) => inst.Get(inst.booms, inst._boom, t);
    public static void ReturnBoom(SceneObject obj) => inst.Return(inst.booms, obj);
    public static SceneObject GetCoin(Transform t, TransData? at = null) => inst.Get(inst.coins, inst._coin, t, at);
    public static void ReturnCoin(SceneObject obj) => inst.Return(inst.coins, obj);
    public static SceneObject GetHit(Transform t) => inst.Get(inst.hits, inst._hit, t);
    public static void ReturnHit(SceneObject obj) => inst.Return(inst.hits, obj);
    public static SceneObject GetLow(Transform t) => inst.Get(inst.lowJumps, inst._lowJump, t);
    public static void ReturnLow(SceneObject obj) => inst.Return(inst.lowJumps, obj);
    public static SceneObject GetCoinBoom(Transform t) => inst.Get(inst.coinBooms, inst._coinBoom, t);
    public static void ReturnCoinBoom(SceneObject obj) => inst.Return(inst.coinBooms, obj);
    public static SceneObject GetPowerBoom(Transform t) => inst.Get(inst.powerBooms, inst._powerBoom, t);
    public static void ReturnPowerBoom(SceneObject obj) => inst.Return(inst.powerBooms, obj);
    public static SceneObject GetCookie(Transform t) => inst.Get(inst.cookies, inst._cookie, t);
    public static void ReturnCookie(SceneObject obj) => inst.Return(inst.cookies, obj);
    public static SceneObject GetExp(Transform t) => inst.Get(inst.exps, inst._exp, t);
    public static void ReturnExp(SceneObject obj) => inst.Return(inst.exps, obj);
    public static SceneObject GetBB(Transform t) => inst.Get(inst.brickBooms, inst._brickBoom, t);
    public static void ReturnBB(SceneObject obj) => inst.Return(inst.brickBooms, obj);
    public static SceneObject GetBalloon(Transform t, TransData? at = null) => inst.Get(inst.balloons, inst._balloon, t, at);
    public static void ReturnBalloon(SceneObject obj)
    {
        obj.GetComponentInChildren<PopJellyMan>(includeInactive: true)?.Rearm();
        inst.Return(inst.balloons, obj);
    }
    public static SceneObject GetRocket(Transform t, TransData? at = null) => inst.Get(inst.rockets, inst._rocket, t, at);
    public static void ReturnRocket(SceneObject obj)
    {
        obj.GetComponentInChildren<RocketItemController>(includeInactive: true)?.Rearm();
        inst.Return(inst.rockets, obj);
    }
    public static SceneObject GetJEX(Transform t) => inst.Get(inst.exs, inst._ex, t);
    public static void ReturnJEX(SceneObject obj) => inst.Return(inst.exs, obj);
    public static SceneObject GetJG(Transform t) => inst.Get(inst.greats, inst._great, t);
    public static void ReturnJG(SceneObject obj) => inst.Return(inst.greats, obj);
    public static SceneObject GetJGo(Transform t) => inst.Get(inst.goods, inst._good, t);
    public static void ReturnJGo(SceneObject obj) => inst.Return(inst.goods, obj);

    // Take a fire effect, under the anchor's grandparent, and start its sound.
    public static SceneObject GetFire(Transform t)
    {
        var obj = inst.Get(inst.fires, inst._fire, t);
        obj.GetComponent<AudioSource>()?.Play();
        return obj;
    }

    // Give a fire effect back.
    public static void ReturnFire(SceneObject obj) => inst.Return(inst.fires, obj);

    // Take a breakable block, inside the anchor, re-armed.
    public static SceneObject GetBlock(Transform t, TransData? at = null)
    {
        var obj = inst.Get(inst.blocks, inst._block, t, at);
        obj.GetComponent<Explosioner>()?.ResetBlock();
        return obj;
    }

    // Give a breakable block back.
    public static void ReturnBlock(SceneObject obj) => inst.Return(inst.blocks, obj);

    // Take a double door, inside the anchor.
    public static SceneObject GetDoor(Transform t, TransData? at = null) => inst.Get(inst.doors, inst._door, t, at);

    // Give a double door back, closed first.
    public static void ReturnDoor(SceneObject obj)
    {
        obj.GetComponent<DoorManager>()?.ResetDoor();
        inst.Return(inst.doors, obj);
    }

    // ---------------------------------------------------------------- the pool operations

    readonly List<ParticleEffect> effects = new();

    void Fill(Pool pool, Prefab? template)
    {
        pool.Queue.Enqueue(Create(template));
        pool.Made++;
    }

    // Build one object from a template: a copy at the template's pose, hidden, under this object.
    SceneObject Create(Prefab? template)
    {
        if (template == null) throw new InvalidOperationException($"pool template missing on '{Name}'");
        var obj = template.Instantiate();
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, true);
        // Its colliders' shapes and its effects' particles are made now, so that taking it from the pool in
        // play makes none.
        EngineLoop.Current?.Physics.Prepare(obj);
        obj.GetComponentsInChildren(effects, includeInactive: true);
        foreach (var e in effects) e.Prepare();
        effects.Clear();
        obj.GetComponentInChildren<PopJellyMan>(includeInactive: true)?.ReserveBursts();
        return obj;
    }

    // Take an object from the pool under the anchor (per the pool's placement), at the anchor's position or
    // at the given world pose. The pose is set before the object is switched on: its colliders go into the
    // physics tree where they will stay, rather than all of a stage's coins first at one point.
    SceneObject Get(Pool pool, Prefab? template, Transform t, TransData? at = null)
    {
        SceneObject obj;
        if (pool.Queue.Count > 0) obj = pool.Queue.Dequeue();
        else
        {
            obj = Create(template);
            pool.Made++;
            pool.MadeInPlay++;
        }
        var parent = pool.Place switch
        {
            Placement.Inside => t,
            Placement.Beside => t.Parent,
            _ => t.Parent?.Parent,
        };
        obj.Transform.SetParent(parent, true);
        if (at != null) obj.Transform.SetPositionAndRotation(at.pos, at.rot);
        else obj.Transform.Position = t.Position;
        obj.SetActive(true);
        return obj;
    }

    void Return(Pool pool, SceneObject obj)
    {
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, true);
        pool.Queue.Enqueue(obj);
    }

    Pool PoolByName(string name) => name switch
    {
        "boom" => booms,
        "coin" => coins,
        "hit" => hits,
        "low jump" => lowJumps,
        "coin boom" => coinBooms,
        "power boom" => powerBooms,
        "cookie" => cookies,
        "fire" => fires,
        "explosion" => exps,
        "brick boom" => brickBooms,
        "balloon" => balloons,
        "block" => blocks,
        "door" => doors,
        "rocket" => rockets,
        "ex" => exs,
        "great" => greats,
        "good" => goods,
        _ => throw new ArgumentException($"no pool named '{name}'", nameof(name)),
    };
}
