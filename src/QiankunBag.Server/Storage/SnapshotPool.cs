using System.Text;

namespace QiankunBag.Server.Storage;

/// <summary>
/// The kept snapshots of every rank, in memory: downloads choose from here in constant time, and the
/// database is only written to. Rows are applied in the order of their ids, and the same two rules
/// decide what is kept on every server instance (the newest few of each uploader, then the newest of
/// the rank), so instances that have seen the same rows keep the same ones.
/// An opponent is chosen first among the rank's uploaders, then among that uploader's builds, so one
/// client cannot crowd out the others however often it uploads.
/// </summary>
public sealed class SnapshotPool
{
    private readonly RankPool[] _ranks;
    private readonly int _maxPerRank;
    private readonly int _maxPerUploader;
    private long _lastId;

    public SnapshotPool(int maxPerRank, int maxPerUploader)
    {
        if (maxPerRank < 1)
            throw new ArgumentOutOfRangeException(nameof(maxPerRank));
        if (maxPerUploader < 1)
            throw new ArgumentOutOfRangeException(nameof(maxPerUploader));
        _maxPerRank = maxPerRank;
        _maxPerUploader = maxPerUploader;
        _ranks = new RankPool[Rank.RealmCount * Rank.StageCount];
        for (var i = 0; i < _ranks.Length; i++)
            _ranks[i] = new RankPool();
    }

    /// <summary>The highest row id applied so far; rows up to it are known.</summary>
    public long LastId => Interlocked.Read(ref _lastId);

    /// <summary>
    /// Takes one stored row. Rows at or below <see cref="LastId"/> are already known and skipped.
    /// The ids of the rows this pushes out are added to <paramref name="evicted"/>.
    /// </summary>
    public void Apply(long id, Rank rank, string uploader, string body, ICollection<long> evicted)
    {
        if (id <= LastId)
            return;
        Interlocked.Exchange(ref _lastId, id);
        // Rows stored before uploaders were recorded each count as an uploader of their own, so none
        // of them is pushed out by the others.
        var key = uploader.Length > 0 ? uploader : "#" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _ranks[rank.WinsToReach].Add(new Entry(id, key, Encoding.UTF8.GetBytes(body)), _maxPerUploader, _maxPerRank, evicted);
    }

    /// <summary>
    /// The UTF-8 text of one kept snapshot of the rank, or null when it has none or the draw went to a generated
    /// opponent (<see cref="FairShare"/>: a rank of fewer than <paramref name="minUploaders"/> uploaders).
    /// </summary>
    public byte[]? Pick(Rank rank, int minUploaders = 1) => _ranks[rank.WinsToReach].Pick(minUploaders);

    public int Count(Rank rank) => _ranks[rank.WinsToReach].Count;

    public int Uploaders(Rank rank) => _ranks[rank.WinsToReach].UploaderCount;

    private sealed record Entry(long Id, string Uploader, byte[] Body);

    private sealed class UploaderBuilds(string key)
    {
        public string Key { get; } = key;

        /// <summary>Oldest first.</summary>
        public List<Entry> Builds { get; } = [];

        /// <summary>Where this uploader sits in the rank's list, for removal by swapping with the last.</summary>
        public int Slot { get; set; }
    }

    private sealed class RankPool
    {
        private readonly Lock _lock = new();
        private readonly Dictionary<string, UploaderBuilds> _byKey = new(StringComparer.Ordinal);
        private readonly List<UploaderBuilds> _uploaders = [];
        // every kept entry by id, so the rank's oldest is found without a scan
        private readonly SortedDictionary<long, Entry> _live = [];
        // what downloads choose from: each uploader's bodies, rebuilt after a change by the first
        // download that needs it, so downloads of an unchanged rank take no lock at all
        private volatile byte[][][]? _view;

        public int Count
        {
            get { lock (_lock) return _live.Count; }
        }

        public int UploaderCount
        {
            get { lock (_lock) return _uploaders.Count; }
        }

        public void Add(Entry entry, int maxPerUploader, int maxPerRank, ICollection<long> evicted)
        {
            lock (_lock)
            {
                if (!_byKey.TryGetValue(entry.Uploader, out var builds))
                {
                    builds = new UploaderBuilds(entry.Uploader) { Slot = _uploaders.Count };
                    _byKey.Add(entry.Uploader, builds);
                    _uploaders.Add(builds);
                }
                _view = null;
                builds.Builds.Add(entry);
                _live.Add(entry.Id, entry);

                if (builds.Builds.Count > maxPerUploader)
                    Remove(builds, 0, evicted);

                while (_live.Count > maxPerRank)
                {
                    var oldest = _live.First().Value;
                    // an uploader's builds are in id order, so the rank's oldest is its owner's oldest
                    Remove(_byKey[oldest.Uploader], 0, evicted);
                }
            }
        }

        public byte[]? Pick(int minUploaders)
        {
            var view = _view ?? Rebuild();
            var uploader = FairShare.Draw(view.Length, minUploaders, Random.Shared);
            if (uploader < 0)
                return null;
            var builds = view[uploader];
            return builds[Random.Shared.Next(builds.Length)];
        }

        private byte[][][] Rebuild()
        {
            lock (_lock)
            {
                return _view ??= _uploaders.Select(u => u.Builds.Select(b => b.Body).ToArray()).ToArray();
            }
        }

        private void Remove(UploaderBuilds owner, int index, ICollection<long> evicted)
        {
            var entry = owner.Builds[index];
            owner.Builds.RemoveAt(index);
            _live.Remove(entry.Id);
            evicted.Add(entry.Id);
            if (owner.Builds.Count > 0)
                return;

            _byKey.Remove(owner.Key);
            var last = _uploaders[^1];
            _uploaders[owner.Slot] = last;
            last.Slot = owner.Slot;
            _uploaders.RemoveAt(_uploaders.Count - 1);
        }
    }
}
