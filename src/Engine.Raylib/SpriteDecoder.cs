using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Turns sprite files into pictures with their whole mipmap chain, on the CPU. Asking the GL driver to make the
/// mipmaps instead waits for everything it is still drawing, which on a software renderer stalls the frame by
/// tens of milliseconds for every new sprite. Sprites named in advance (<see cref="Prefetch"/>) are decoded on a
/// background thread while the window shows the loading screen; one asked for before its turn is decoded at
/// once on the caller's thread, and one being decoded is waited for, so nothing is decoded twice.
/// </summary>
sealed class SpriteDecoder : IDisposable
{
    enum State { Queued, Decoding, Done, Taken }

    sealed class Entry
    {
        public required string File;
        public State State;
        public Image Image;
        public bool Ok;
    }

    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Queue<Entry> queue = new();
    Thread? worker;
    bool disposed;

    /// <summary>Decodes these sprites (resource path, file) in the background, in this order.</summary>
    public void Prefetch(IEnumerable<(string path, string file)> sprites)
    {
        lock (gate)
        {
            if (disposed) return;
            foreach (var (path, file) in sprites)
            {
                if (entries.ContainsKey(path)) continue;
                var e = new Entry { File = file };
                entries[path] = e;
                queue.Enqueue(e);
            }
            if (worker != null || queue.Count == 0) return;
            worker = new Thread(Work) { IsBackground = true, Name = "sprite decoder", Priority = ThreadPriority.BelowNormal };
            worker.Start();
        }
    }

    void Work()
    {
        while (true)
        {
            Entry e;
            lock (gate)
            {
                while (queue.Count > 0 && queue.Peek().State != State.Queued) queue.Dequeue();
                if (disposed || queue.Count == 0) { worker = null; return; }
                e = queue.Dequeue();
                e.State = State.Decoding;
            }
            var ok = Decode(e.File, out var image);
            lock (gate)
            {
                e.Image = image;
                e.Ok = ok;
                e.State = State.Done;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>The decoded picture of a sprite, mipmaps included; false when the file cannot be read. The caller owns the picture.</summary>
    public bool Take(string path, string file, out Image image)
    {
        Entry? e;
        lock (gate)
        {
            if (!entries.TryGetValue(path, out e) || e.State == State.Taken)
            {
                e = null;
            }
            else
            {
                while (e.State == State.Decoding) Monitor.Wait(gate);
                if (e.State == State.Done)
                {
                    e.State = State.Taken;
                    image = e.Image;
                    e.Image = default;
                    return e.Ok;
                }
                e.State = State.Taken; // still queued: decoded here instead
            }
        }
        return Decode(file, out image);
    }

    static bool Decode(string file, out Image image)
    {
        image = RL.LoadImage(file);
        if (!RL.IsImageValid(image)) return false;
        RL.ImageMipmaps(ref image);
        return true;
    }

    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            disposed = true;
            running = worker;
        }
        running?.Join();
        lock (gate)
        {
            foreach (var e in entries.Values)
                if (e.State == State.Done && e.Ok) RL.UnloadImage(e.Image);
            entries.Clear();
            queue.Clear();
        }
    }
}
