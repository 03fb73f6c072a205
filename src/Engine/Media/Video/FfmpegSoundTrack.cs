using System.Diagnostics;
using Engine.Platform;

namespace Engine.Media.Video;

/// <summary>
/// One sound track of a decoding: a ring of about a second of <see cref="PcmFormat"/> samples,
/// filled by the decoding's reader as ffmpeg's stream brings them and read by the sound device's
/// thread, which only copies out. The sound is handed out only as far as the picture has been
/// read: ffmpeg ends the sound at the picture's end only to the sound's own packet, a few
/// hundredths of a second over, and what lies past the last frame is dropped at the end.
/// <para>
/// The stream interleaves the picture and every track, so while the reader waits for room here
/// nothing else moves. It waits while the sound is played (the ring empties at the pace of the
/// picture) and while the player takes no frames (paused: what is here is what it plays next). A
/// full ring that nobody has read for <see cref="Unplayed"/> while the player takes frames (no
/// sound device, a paused player stepped through frame by frame, a track nobody listens to) has
/// its oldest sound dropped instead, as much as the next samples need.
/// </para>
/// </summary>
internal sealed class FfmpegSoundTrack : IPcmSource
{
    /// <summary>Samples the ring holds: one second of both channels.</summary>
    public const int Capacity = PcmFormat.SampleRate * PcmFormat.Channels;

    /// <summary>How long a full ring goes unread before its sound counts as not played (a device reads every few milliseconds).</summary>
    public static readonly TimeSpan Unplayed = TimeSpan.FromMilliseconds(250);

    // Guards the ring and the flags; the decoding's reader waits on it for room.
    private readonly object _gate = new();
    private float[]? _ring = RingShelf.Take() ?? new float[Capacity];
    private int _head;
    private int _count;
    // Samples (both channels) written into the ring since the start, and how many of them may be read: up to the end of the last frame read.
    private long _written;
    private long _readable;
    private long _lastRead = Stopwatch.GetTimestamp();
    private bool _ended;
    private bool _stopped;
    // 1 while the reader waits here for room; set before it looks at the player, so that a frame asked for meanwhile wakes it.
    private int _waiting;

    public int Read(Span<float> into)
    {
        lock (_gate)
        {
            if (_ring is null) return 0;
            var held = (int)Math.Clamp(_written - _readable, 0, _count);
            int n = Math.Min(_count - held, into.Length - into.Length % PcmFormat.Channels);
            if (n == 0) return 0;
            int first = Math.Min(n, Capacity - _head);
            _ring.AsSpan(_head, first).CopyTo(into);
            _ring.AsSpan(0, n - first).CopyTo(into[first..]);
            Drop(n);
            _lastRead = Stopwatch.GetTimestamp();
            return n;
        }
    }

    public bool Ended
    {
        get
        {
            lock (_gate) return _ended && _count == 0;
        }
    }

    /// <summary>
    /// The decoding's reader: copies whole sample frames into the ring as room comes, or drops the
    /// oldest where they are not played (see the class). False once the track is stopped.
    /// </summary>
    public bool Write(ReadOnlySpan<float> samples, FfmpegDecoding picture)
    {
        while (samples.Length > 0)
        {
            lock (_gate)
            {
                while (_count == Capacity && !_stopped)
                {
                    Interlocked.Exchange(ref _waiting, 1);
                    var unread = Stopwatch.GetElapsedTime(_lastRead);
                    if (unread >= Unplayed && picture.Consuming(Unplayed))
                    {
                        Drop(Math.Min(_count, samples.Length));
                        break;
                    }
                    // Woken by a read, by the player asking for a frame, or once the ring has gone unread long enough.
                    if (unread >= Unplayed) Monitor.Wait(_gate);
                    else Monitor.Wait(_gate, Unplayed - unread);
                }
                Volatile.Write(ref _waiting, 0);
                if (_stopped || _ring is null) return false;
                int tail = (_head + _count) % Capacity;
                int n = Math.Min(samples.Length, Math.Min(Capacity - _count, Capacity - tail));
                samples[..n].CopyTo(_ring.AsSpan(tail, n));
                _count += n;
                _written += n;
                samples = samples[n..];
            }
        }
        return true;
    }

    /// <summary>The picture has been read this far: the sound up to it, in samples (both channels) from the decoding's start, may be played.</summary>
    public void PictureAt(long samples)
    {
        lock (_gate) _readable = samples;
    }

    /// <summary>Nothing more will come, and the sound stops where the picture does (samples from the decoding's start, both channels).</summary>
    public void EndAt(long samples)
    {
        lock (_gate)
        {
            var over = (int)Math.Clamp(_written - samples, 0, _count);
            _count -= over;
            _written -= over;
            _readable = _written;
            _ended = true;
        }
    }

    /// <summary>The player asked for a frame or handed one back: a reader waiting for room here looks again whether to drop.</summary>
    public void PictureAsked()
    {
        // The player's time is written before this flag is read, as the reader writes the flag before it reads the time.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _waiting) == 0) return;
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>Wakes a reader waiting here and makes every later write fail.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = _ended = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Once the reader has gone: the ring goes on the shelf for the next decoding.</summary>
    public void Release()
    {
        float[]? ring;
        lock (_gate)
        {
            ring = _ring;
            _ring = null;
            _count = 0;
        }
        if (ring is not null) RingShelf.Put(ring);
    }

    private void Drop(int samples)
    {
        _head = (_head + samples) % Capacity;
        _count -= samples;
        Monitor.PulseAll(_gate);
    }
}

/// <summary>
/// Sample rings left by stopped sound tracks, for the next decoding: a seek takes one instead of
/// leaving a new 375 KB array behind (on the large object heap) for every track at every seek.
/// </summary>
internal static class RingShelf
{
    private const int Capacity = 4;
    private static readonly Stack<float[]> Shelf = new(Capacity);

    public static float[]? Take()
    {
        lock (Shelf) return Shelf.TryPop(out var ring) ? ring : null;
    }

    public static void Put(float[] ring)
    {
        lock (Shelf)
        {
            if (Shelf.Count < Capacity) Shelf.Push(ring);
        }
    }
}
