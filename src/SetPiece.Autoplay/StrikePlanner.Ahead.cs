using System.Numerics;

namespace SetPiece.Autoplay;

public static partial class StrikePlanner
{
    /// <summary>
    /// A row of strikes planned as <see cref="Search.PlanReachable"/> plans them, for a caller that walks the row in order
    /// and may stop anywhere. The first is planned on the caller's thread alone (often the walk stops there); once the
    /// second is asked for, the planner's crew plans the rest ahead while the caller takes the next free share whenever
    /// the strike it waits for is not ready. A share is a run of neighbours with the same aim and curl: their searches
    /// over the power fly the same strikes, so one thread takes them all. Planning reads only values copied from the
    /// scene up front, so every strike has the same bits whichever thread planned it. Dispose when the walk ends: the
    /// crew then stops taking new ones.
    /// </summary>
    public sealed class Ahead : IDisposable
    {
        // How long the caller spins for a strike still being planned on another thread before planning it itself.
        private const int SpinsBeforeTaking = 64;

        private readonly Search _search;
        private readonly Rig _rig;
        private readonly Vector3 _from;
        private readonly IReadOnlyList<(Vector3 Aim, float Power, float Curl)> _asks;
        private readonly float _crossZ;
        private readonly bool _cross;
        private readonly PlannedStrike[] _plans;
        private readonly Vector3[] _crossings;
        private readonly int[] _done;
        // Where each share starts, and the row's end after the last.
        private readonly int[] _shares;
        private int _next;
        private volatile bool _stopped;
        private bool _posted;

        internal Ahead(Search search, in Rig rig, Vector3 from, IReadOnlyList<(Vector3 Aim, float Power, float Curl)> asks, float? crossZ)
        {
            _search = search;
            _rig = rig;
            _from = from;
            _asks = asks;
            _cross = crossZ.HasValue;
            _crossZ = crossZ.GetValueOrDefault();
            _plans = new PlannedStrike[asks.Count];
            _crossings = new Vector3[asks.Count];
            _done = new int[asks.Count];
            var starts = new List<int>();
            for (var i = 0; i < asks.Count; i++)
            {
                if (i == 0 || !SameAimAndCurl(asks[i - 1], asks[i])) starts.Add(i);
            }
            starts.Add(asks.Count);
            _shares = starts.ToArray();
        }

        private static bool SameAimAndCurl((Vector3 Aim, float Power, float Curl) a, (Vector3 Aim, float Power, float Curl) b) =>
            SameBits(a.Aim.X, b.Aim.X) && SameBits(a.Aim.Y, b.Aim.Y) && SameBits(a.Aim.Z, b.Aim.Z) && SameBits(a.Curl, b.Curl);

        private int Shares => _shares.Length - 1;

        public int Count => _plans.Length;

        /// <summary>
        /// The strike for ask <paramref name="index"/>, with where it crosses the plane asked for (when it is reachable and
        /// a plane was asked for; the launch point otherwise).
        /// </summary>
        public PlannedStrike Get(int index, out Vector3 crossing)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
            if (!_posted)
            {
                if (index == 0)
                {
                    if (_done[0] == 0) Run(0);
                    crossing = _crossings[0];
                    return _plans[0];
                }
                _posted = true;
                Crew.Post(this);
            }
            var spins = 0;
            while (Volatile.Read(ref _done[index]) == 0)
            {
                var free = Interlocked.Increment(ref _next) - 1;
                if (free < Shares)
                {
                    RunShare(free);
                    continue;
                }
                if (++spins <= SpinsBeforeTaking)
                {
                    Thread.SpinWait(32);
                    continue;
                }
                // Its thread is slow to finish (or was put off the core): plan it here too.
                return Plan(index, out crossing);
            }
            crossing = _crossings[index];
            return _plans[index];
        }

        public void Dispose()
        {
            _stopped = true;
            Crew.Leave(this);
        }

        // A crew thread's part: free shares, in order, until none is left or the walk has ended.
        private void Work()
        {
            while (!_stopped)
            {
                var free = Interlocked.Increment(ref _next) - 1;
                if (free >= Shares) return;
                RunShare(free);
            }
        }

        private void RunShare(int share)
        {
            for (var i = _shares[share]; i < _shares[share + 1] && !_stopped; i++)
            {
                if (Volatile.Read(ref _done[i]) == 0) Run(i);
            }
        }

        // Only a share's taker writes its strikes, but for the first, which the caller plans before any share is taken.
        private void Run(int index)
        {
            _plans[index] = Plan(index, out _crossings[index]);
            Volatile.Write(ref _done[index], 1);
        }

        private PlannedStrike Plan(int index, out Vector3 crossing)
        {
            var (aim, power, curl) = _asks[index];
            var plan = _search.PlanReachable(_rig, _from, aim, power, curl);
            crossing = _cross && plan.Reachable ? Predict(_from, plan.Strike, _rig.Body, _crossZ) : _from;
            return plan;
        }

        /// <summary>
        /// The threads that plan ahead: started at the first row, they wait for one and take its strikes with the
        /// caller. One row at a time; a row asked for while another holds the crew is planned by its caller alone.
        /// </summary>
        private static class Crew
        {
            private const int Most = 11;
            private static readonly int Size = Math.Clamp(Environment.ProcessorCount - 2, 0, Most);
            private static readonly SemaphoreSlim Wake = new(0);
            private static Ahead? _row;
            private static int _started;

            public static void Post(Ahead row)
            {
                if (Size == 0 || Interlocked.CompareExchange(ref _row, row, null) is not null) return;
                if (Interlocked.Exchange(ref _started, 1) == 0)
                {
                    for (var i = 0; i < Size; i++) new Thread(Work) { IsBackground = true, Name = "Strike planner" }.Start();
                }
                Wake.Release(Size);
            }

            public static void Leave(Ahead row) => Interlocked.CompareExchange(ref _row, null, row);

            private static void Work()
            {
                while (true)
                {
                    Wake.Wait();
                    try
                    {
                        Volatile.Read(ref _row)?.Work();
                    }
                    catch (Exception)
                    {
                        // The strike it was planning stays undone: the caller plans it and meets the fault on its own thread.
                    }
                }
            }
        }
    }
}
