namespace ResourceManager;

public sealed partial class UpdateManager
{
    /// <summary>Byte accounting and the set of active downloads of one run.</summary>
    public sealed class DownSizeHelper
    {
        /// <summary>The run is being cancelled; no new download may start.</summary>
        public volatile bool isCannel;
        private long m_totalNeedSize;
        private long m_curDownSize;
        private readonly HashSet<DownFile> downMap = [];
        private readonly object _lock = new();

        public DownSizeHelper(long totalNeedSize) => m_totalNeedSize = totalNeedSize;

        public void AddNeedDownSize(long n)
        {
            lock (_lock) m_totalNeedSize += n;
        }

        public long GetNeedDownSize() => Interlocked.Read(ref m_totalNeedSize);

        /// <summary>False when the run is being cancelled; else the download joins the active set.</summary>
        public bool AddDowner(DownFile downer)
        {
            lock (_lock)
            {
                if (isCannel) return false;
                downMap.Add(downer);
                return true;
            }
        }

        /// <summary>The transfer has ended: its item counts as <paramref name="size"/> bytes done.</summary>
        public void RemoveDowner(DownFile downer, long size)
        {
            lock (_lock)
            {
                m_curDownSize += size;
                downMap.Remove(downer);
            }
        }

        /// <summary>Puts <paramref name="next"/> in the place of <paramref name="previous"/>; false when the run is being cancelled.</summary>
        internal bool ReplaceDowner(DownFile previous, DownFile next)
        {
            lock (_lock)
            {
                if (isCannel) return false;
                downMap.Remove(previous);
                downMap.Add(next);
                return true;
            }
        }

        public long GetCurDownSize()
        {
            lock (_lock)
            {
                var size = m_curDownSize;
                foreach (var downer in downMap) size += downer.GetTotalDownSize();
                return size;
            }
        }

        public void Foreach(Action<DownFile> cb)
        {
            ArgumentNullException.ThrowIfNull(cb);
            lock (_lock)
            {
                foreach (var downer in downMap) cb(downer);
            }
        }

        /// <summary>Every active download has ended its attempt.</summary>
        public bool IsFinish()
        {
            lock (_lock)
            {
                foreach (var downer in downMap)
                {
                    if (!downer.isDone) return false;
                }
                return true;
            }
        }

        /// <summary>Refuses new downloads, cancels the running ones and calls <paramref name="cb"/> once they have all ended.</summary>
        public async void CancelAsync(Action? cb)
        {
            isCannel = true;
            lock (_lock)
            {
                foreach (var downer in downMap) downer.Cannel();
            }
            if (cb is null) return;
            while (!IsFinish()) await Task.Delay(1).ConfigureAwait(true);
            cb();
        }
    }
}
