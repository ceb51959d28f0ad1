using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Flushes bucket files that were already replaced on a thread of its own, then their folders, so the
/// game's frames never wait for the disk. A file handed over again before its turn is flushed once.
/// </summary>
internal sealed class StorageFlusher
{
    readonly object _gate = new();
    readonly List<string> _pending = new();
    bool _busy;
    Thread? _thread;

    public void Enqueue(List<string> files)
    {
        lock (_gate)
        {
            foreach (var f in files)
                if (!_pending.Contains(f)) _pending.Add(f);
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "storage flusher" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Returns once everything handed over so far is on the disk.</summary>
    public void Drain()
    {
        lock (_gate)
            while (_pending.Count > 0 || _busy) Monitor.Wait(_gate);
    }

    void Run()
    {
        var batch = new List<string>();
        var folders = new List<string>();
        while (true)
        {
            lock (_gate)
            {
                // Idle for a while: the thread ends (the next hand-over starts another), so a storage that is
                // let go leaves no thread behind.
                while (_pending.Count == 0)
                    if (!Monitor.Wait(_gate, 2000) && _pending.Count == 0)
                    {
                        _thread = null;
                        return;
                    }
                batch.AddRange(_pending);
                _pending.Clear();
                _busy = true;
            }
            try
            {
                // The files' contents first, then the renames that put them in place.
                foreach (var f in batch)
                {
                    DurableFile.Sync(f); // logs its own error line
                    var dir = Path.GetDirectoryName(f)!;
                    if (!folders.Contains(dir)) folders.Add(dir);
                }
                foreach (var dir in folders) DurableFile.SyncDirectory(dir);
            }
            catch (Exception e) { Log.Error("Storage: cannot flush the saved files to disk: " + e.Message); }
            finally
            {
                batch.Clear();
                folders.Clear();
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
