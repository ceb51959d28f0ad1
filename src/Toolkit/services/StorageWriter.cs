using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Writes a storage's bucket files on a thread of its own, one durable write after another, so the game's
/// frames never wait for the disk. A file asked for again before it was written is written once, with
/// its latest content.
/// </summary>
internal sealed class StorageWriter
{
    readonly object _gate = new();
    readonly Queue<string> _order = new();
    readonly Dictionary<string, byte[]> _latest = new();
    bool _writing;
    Thread? _thread;

    public void Enqueue(string path, byte[] bytes)
    {
        lock (_gate)
        {
            if (!_latest.ContainsKey(path)) _order.Enqueue(path);
            _latest[path] = bytes;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "storage writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Returns once everything handed over so far is on the disk.</summary>
    public void Drain()
    {
        lock (_gate)
            while (_order.Count > 0 || _writing) Monitor.Wait(_gate);
    }

    void Run()
    {
        while (true)
        {
            string path;
            byte[] bytes;
            lock (_gate)
            {
                // Idle for a while: the thread ends (the next write starts another), so a storage that is
                // let go leaves no thread behind.
                while (_order.Count == 0)
                    if (!Monitor.Wait(_gate, 2000) && _order.Count == 0)
                    {
                        _thread = null;
                        return;
                    }
                path = _order.Dequeue();
                bytes = _latest[path];
                _latest.Remove(path);
                _writing = true;
            }
            try { DurableFile.Write(path, bytes); } // logs its own error line
            catch (Exception e) { Log.Error("Storage: cannot write " + path + ": " + e.Message); }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
