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
        public SpriteParts Parts;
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
            var ok = Decode(e.File, out var image, out var parts);
            lock (gate)
            {
                e.Image = image;
                e.Parts = parts;
                e.Ok = ok;
                e.State = State.Done;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>The decoded picture of a sprite, mipmaps included; false when the file cannot be read. The caller owns the picture.</summary>
    public bool Take(string path, string file, out Image image, out SpriteParts parts)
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
                    parts = e.Parts;
                    e.Image = default;
                    return e.Ok;
                }
                e.State = State.Taken; // still queued: decoded here instead
            }
        }
        return Decode(file, out image, out parts);
    }

    static bool Decode(string file, out Image image, out SpriteParts parts)
    {
        parts = default;
        image = RL.LoadImage(file);
        if (!RL.IsImageValid(image)) return false;
        RL.ImageMipmaps(ref image);
        // Splitting a large sprite takes a good part of a frame: it is done here, off the frame, with the decoding.
        if (image.Width * image.Height >= SpriteMesh.MinArea && Texels(image) is { } rgba)
        {
            var mesh = SpriteMesh.Of(rgba, image.Width, image.Height);
            if (mesh != null) parts = new SpriteParts(mesh, null);
            else
            {
                var alpha = new byte[rgba.Length / 4];
                for (var i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
                parts = new SpriteParts(null, SpriteCoverage.Of(alpha, image.Width, image.Height));
            }
        }
        return true;
    }

    /// <summary>The picture's texels as RGBA bytes, row by row from the top; null when they cannot be read.</summary>
    static unsafe byte[]? Texels(Image image)
    {
        var colors = RL.LoadImageColors(image);
        if (colors == null) return null;
        try
        {
            var n = image.Width * image.Height;
            var rgba = new byte[n * 4];
            for (var i = 0; i < n; i++)
            {
                var c = colors[i];
                rgba[i * 4] = c.R; rgba[i * 4 + 1] = c.G; rgba[i * 4 + 2] = c.B; rgba[i * 4 + 3] = c.A;
            }
            return rgba;
        }
        finally { RL.UnloadImageColors(colors); }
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

/// <summary>How a decoded sprite is drawn in parts: smooth quads and textured parts, or only the parts that show something; both null to draw it whole.</summary>
readonly record struct SpriteParts(SpriteMesh? Mesh, Rectangle[]? Coverage);
